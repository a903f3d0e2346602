/*
 * Turns an enum value into a freshly synthesised array of samples. A case makes a buffer sized in
 * seconds, has the SoundDesign helpers layer sounds into it at given start times, and may then
 * reshape the whole buffer with Drive or a gain loop. Such a pass affects everything written
 * before it, so the order of steps is part of the sound. SoundBank runs both Render methods as
 * parallel work items, which works because they share no mutable fields here and create their own
 * buffers, noise and filters. DC removal, edge fades and loudness follow in SoundBank, so levels
 * here matter only relative to each other.
 */
using static Hexloom.SoundDesign;

namespace Hexloom;

/// <summary>The enemy screams, one per family: formant voices, each bent its own way.</summary>
internal static class ScreamDesigns
{
    /// <summary>
    /// Takes the six scream values; None and the music values end in the exception below. SoundBank
    /// passes the result through Finish as a one-shot, so its edges get faded there.
    /// </summary>
    public static float[] Render(AudioType type)
    {
        switch (type)
        {
            case AudioType.ScreamStickman:
            {
                // A startled "hey!": quick rise, bright vowel, falling off.
                var x = Buffer(0.55f);
                // The pitch goes from 260 Hz to 520 at u = 0.31 and is back at 260 by u = 0.625.
                // The Min then holds the sine at zero; without it the sine would turn negative and
                // pull the pitch down to about 13 Hz at u = 1.
                Voice(x, 0, 0.5f, u => 260 + 260 * MathF.Sin(MathF.PI * MathF.Min(1, u * 1.6f)), E, Ae, 0.12f, 0.01f, 1f, 11);
                return x;
            }
            case AudioType.ScreamZombie:
            {
                // A long, low groan with rasp that sags in pitch.
                var x = Buffer(1.3f);
                // The pitch falls from 105 Hz to about 80 at u = 1, with a slow 12 Hz sway on top
                // of the straight fall.
                Voice(x, 0, 1.25f, u => 105 - 30 * u + 12 * MathF.Sin(u * 9f), U, A, 0.35f, 0.03f, 1f, 12, 0.9f);
                Drive(x, 2.5f);
                return x;
            }
            case AudioType.ScreamSkeleton:
            {
                // A hollow shriek over a clatter of bones.
                var x = Buffer(0.9f);
                // The pitch arcs from 620 Hz up to 1000 at u = 0.5 and back.
                Voice(x, 0.05f, 0.7f, u => 620 + 380 * MathF.Sin(MathF.PI * u), O, U, 0.4f, 0.04f, 0.7f, 13, 1.3f);
                // Start offsets repeat every three hits and base pitches every four (900, 1070,
                // 1240, 1410 Hz), so no two of the nine hits share the same pair and the clatter
                // doesn't sound like a regular roll. The last one starts at 0.376 s.
                for (int k = 0; k < 9; k++)
                    Modes(x, k * 0.045f + (k % 3) * 0.008f, 900 + 170 * (k % 4), [1f, 2.7f, 5.1f], [0.02f, 0.012f, 0.007f], [1f, 0.5f, 0.3f], 0.35f);
                return x;
            }
            case AudioType.ScreamPumpkin:
            {
                // A deep cackle: four "ha"s, each a little lower.
                var x = Buffer(1.1f);
                for (int k = 0; k < 4; k++)
                {
                    // Gives 190, 168, 146 and 124 Hz. Each "ha" then slides from 1.1 to 0.9 times
                    // its own value, so the first goes from 209 to 171 Hz.
                    float p = 190 - 22 * k;
                    Voice(x, k * 0.24f, 0.2f, u => p * (1.1f - 0.2f * u), A, O, 0.2f, 0f, 1f, (uint)(20 + k), 0.85f);
                }
                // Runs once after the loop, so all four syllables go through the same drive.
                Drive(x, 1.8f);
                return x;
            }
            case AudioType.ScreamSiren:
            {
                // A wail that climbs and falls twice.
                var x = Buffer(1.3f);
                // One full sine cycle, started at its lowest point: 520 Hz at u = 0, 1040 at u =
                // 0.5 and 520 again at u = 1.
                Voice(x, 0, 1.25f, u => 520 + 260 * MathF.Sin(MathF.PI * 2f * u - 0.5f * MathF.PI) + 260, I, A, 0.08f, 0.015f, 1f, 14, 1.15f);
                return x;
            }
            case AudioType.ScreamAlien:
            {
                // A warbling voice, ring-modulated into something not quite human.
                var x = Buffer(1f);
                // The warble is 200 Hz deep at first and shrinks with (1 - u), so the voice
                // settles on a steady 300 Hz.
                Voice(x, 0, 0.95f, u => 300 + 200 * MathF.Sin(u * 30f) * (1 - u), O, I, 0.1f, 0.05f, 1f, 15, 1.2f);
                double ring = 0;
                // The gain swings between 0.1 and 1 at 73 Hz. It stays above zero, so the voice is
                // roughened but its sign is never flipped. The phase is a running double, advanced
                // by a fraction of a cycle per sample.
                for (int i = 0; i < x.Length; i++) { x[i] *= 0.55f + 0.45f * Hexloom.Engine.Audio.Synth.Osc.Sine(ring); ring += 73.0 / SampleRate; }
                return x;
            }
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a scream");
        }
    }
}

/// <summary>The sound effects: cuts, coins, spells, hits, jingles and buttons.</summary>
internal static class EffectDesigns
{
    /// <summary>Length of the stroke loop.</summary>
    public const float WhooshLoopSeconds = 1f;

    /// <summary>
    /// SoundBank calls this for every value of SoundEffect. StrokeWhoosh alone is finished there as
    /// a loop; another looping effect would need the same treatment in SoundBank, or its edges
    /// would be faded and the seam heard.
    /// </summary>
    public static float[] Render(SoundEffect effect)
    {
        switch (effect)
        {
            case SoundEffect.StrokeWhoosh: return WhooshLoop();
            case SoundEffect.KnifeLaunch:
            {
                var x = Buffer(0.32f);
                Hiss(x, 0, 0.3f, 0.03f, 0.09f, 3500, 900, 2.5f, Pass.Band, 1.6f, 31);
                Glide(x, 0, 0.2f, 1800, 700, 's', 0.01f, 0.1f, 0.08f);
                return x;
            }
            case SoundEffect.CutWood:
            {
                // A thunk of the body, the crack of fibres and the ring of the plank.
                var x = Buffer(0.4f);
                Thump(x, 0, 220, 110, 0.02f, 0.05f, 0.7f);
                Hiss(x, 0, 0.12f, 0.001f, 0.025f, 2500, 1200, 1.4f, Pass.Band, 1.5f, 32);
                // The three arrays pair up by index: ratio, decay and gain of one partial. The
                // second partial here is 410 * 1.58 = 648 Hz, dying in 0.045 s at gain 0.6, so
                // they must keep equal lengths.
                Modes(x, 0, 410, [1f, 1.58f, 2.42f, 3.9f], [0.06f, 0.045f, 0.03f, 0.02f], [1f, 0.6f, 0.4f, 0.25f], 0.4f);
                return x;
            }
            case SoundEffect.CutMetal:
            {
                var x = Buffer(1.1f);
                // The ratios are not whole numbers, which gives a clang instead of a note, and the
                // higher partials die sooner (0.45 s down to 0.07 s), so the ring darkens as it
                // fades.
                Modes(x, 0, 620, [1f, 2.76f, 5.4f, 8.93f, 13.3f], [0.45f, 0.3f, 0.2f, 0.12f, 0.07f], [1f, 0.7f, 0.45f, 0.3f, 0.2f], 0.45f);
                Hiss(x, 0, 0.25f, 0.001f, 0.05f, 7000, 3000, 1.5f, Pass.High, 0.4f, 33);
                return x;
            }
            case SoundEffect.CutFlesh:
            {
                // A wet slice: low, wobbling noise and a soft thud.
                var x = Buffer(0.4f);
                Hiss(x, 0, 0.35f, 0.005f, 0.09f, 1400, 300, 3f, Pass.Low, 1.4f, 34);
                Thump(x, 0, 140, 70, 0.03f, 0.07f, 0.6f);
                // A 23 Hz wobble with a gain from 0.4 to 1. Coming after both layers, it shakes
                // the thud as well as the noise.
                for (int i = 0; i < x.Length; i++) x[i] *= 0.7f + 0.3f * MathF.Sin(MathF.Tau * 23f * i / SampleRate);
                return x;
            }
            case SoundEffect.CutChain:
            {
                // Two bright clinks of links parting.
                var x = Buffer(0.5f);
                // Both clinks use the same partials, so they sound like the same material; the
                // second is only higher, later and quieter.
                float[] r = [1f, 2.3f, 3.9f, 6.1f], taus = [0.12f, 0.08f, 0.05f, 0.03f], g = [1f, 0.6f, 0.45f, 0.3f];
                Modes(x, 0, 1900, r, taus, g, 0.45f);
                Modes(x, 0.07f, 2350, r, taus, g, 0.3f);
                Hiss(x, 0, 0.05f, 0.0005f, 0.01f, 9000, 6000, 1f, Pass.High, 0.6f, 35);
                return x;
            }
            case SoundEffect.CoinFly:
            {
                var x = Buffer(0.22f);
                Glide(x, 0, 0.2f, 900, 2200, 't', 0.01f, 0.08f, 0.4f);
                Hiss(x, 0, 0.2f, 0.02f, 0.08f, 5000, 9000, 1f, Pass.High, 0.25f, 36);
                return x;
            }
            case SoundEffect.CoinLand:
            {
                var x = Buffer(0.45f);
                Bell(x, 0, 2093, 2.76f, 1.4f, 0.12f, 0.6f);
                Bell(x, 0.0f, 3136, 1.5f, 0.5f, 0.07f, 0.25f);
                return x;
            }
            case SoundEffect.ChestOpen:
            {
                // A creaking lid, then a sparkle rising out of the box.
                var x = Buffer(1.3f);
                // The creak gets its own buffer so that its 31 Hz flutter can't reach the sparkle.
                // It must stay no longer than x, since the adding loop runs over the creak's
                // length.
                var creak = Buffer(0.5f);
                Glide(creak, 0, 0.45f, 90, 140, 'w', 0.05f, 0.1f, 0.5f, 1200);
                for (int i = 0; i < creak.Length; i++) creak[i] *= 0.6f + 0.4f * MathF.Sin(MathF.Tau * 31f * i / SampleRate);
                for (int i = 0; i < creak.Length; i++) x[i] += creak[i];
                float[] notes = [1046.5f, 1318.5f, 1568f, 2093f, 2637f];
                // The bells start from 0.4 s to 0.72 s, the first one just under the creak's last
                // 0.05 s.
                for (int k = 0; k < notes.Length; k++) Bell(x, 0.4f + k * 0.08f, notes[k], 3.5f, 1.2f, 0.25f, 0.28f);
                return x;
            }
            case SoundEffect.FireballCast:
            {
                var x = Buffer(0.7f);
                Hiss(x, 0, 0.65f, 0.15f, 0.3f, 300, 2400, 1.2f, Pass.Low, 1.4f, 37);
                Thump(x, 0, 90, 60, 0.2f, 0.3f, 0.3f);
                return x;
            }
            case SoundEffect.FireballImpact:
            {
                // A boom that small speakers still carry: the thump stays above 55 Hz, the roar and crackle on top.
                var x = Buffer(1.2f);
                Thump(x, 0, 140, 58, 0.1f, 0.3f, 0.7f);
                Hiss(x, 0, 1.15f, 0.004f, 0.3f, 3000, 250, 0.9f, Pass.Low, 1.8f, 38);
                Hiss(x, 0.01f, 0.6f, 0.002f, 0.12f, 6000, 1800, 1.2f, Pass.Band, 0.9f, 52);
                // Drives thump, roar and crackle together, so it has to follow all three.
                Drive(x, 2f);
                return x;
            }
            case SoundEffect.LightningCast:
            {
                var x = Buffer(0.45f);
                Glide(x, 0, 0.4f, 2400, 180, 'q', 0.005f, 0.1f, 0.25f, 5000);
                Hiss(x, 0, 0.4f, 0.002f, 0.1f, 6000, 2000, 2f, Pass.Band, 0.9f, 39);
                // Crackle: random gating of the noise.
                var n = new Hexloom.Engine.Audio.Synth.Noise(40);
                // One random draw sets the gain of a whole block of 220 samples, either full or a
                // quarter, and the abrupt steps between blocks make the crackle. The Min cuts the
                // last block short at the end of the buffer. The glide is gated along with the
                // noise.
                for (int i = 0; i < x.Length; i += 220) { float g = n.Next() > 0.2f ? 1f : 0.25f; for (int j = i; j < Math.Min(x.Length, i + 220); j++) x[j] *= g; }
                return x;
            }
            case SoundEffect.LightningImpact:
            {
                var x = Buffer(1.4f);
                Hiss(x, 0, 0.2f, 0.0005f, 0.03f, 9000, 3000, 0.8f, Pass.High, 1.2f, 41);
                Hiss(x, 0.02f, 1.35f, 0.05f, 0.45f, 400, 90, 0.8f, Pass.Low, 1.8f, 42);
                Thump(x, 0, 80, 35, 0.1f, 0.4f, 0.6f);
                return x;
            }
            case SoundEffect.TornadoCast:
            {
                var x = Buffer(1.2f);
                var noise = new Hexloom.Engine.Audio.Synth.Noise(43);
                var f = new Hexloom.Engine.Audio.Synth.Svf();
                for (int i = 0; i < x.Length; i++)
                {
                    // The 1.2 here and in the fade below must match the buffer length. In a longer
                    // buffer (1.2 - t) would go negative, and the sound would come back inverted
                    // and growing.
                    float t = i / (float)SampleRate, u = t / 1.2f;
                    // The centre rises from 500 towards 1400 Hz with a swing of 400 either way, so
                    // it stays at 100 Hz or above. As the rate factor is itself multiplied by t,
                    // the swing speeds up from 2 to about 10 turns a second.
                    float fc = 500 + 900 * u + 400 * MathF.Sin(MathF.Tau * (2f + 4f * u) * t);
                    // Retunes every eighth sample to save work; the filter still has to tick on
                    // every sample. Index 0 qualifies, so it is tuned before its first tick.
                    if ((i & 7) == 0) f.Tune(fc, 4f, SampleRate);
                    f.Tick(noise.Next());
                    // Fades in over the first 0.2 s and out over the last 0.3 s.
                    x[i] = f.Band * MathF.Min(1f, t / 0.2f) * MathF.Min(1f, (1.2f - t) / 0.3f);
                }
                return x;
            }
            case SoundEffect.TornadoImpact:
            {
                var x = Buffer(0.8f);
                Hiss(x, 0, 0.75f, 0.02f, 0.25f, 1600, 300, 2f, Pass.Band, 1.5f, 44);
                Thump(x, 0, 100, 55, 0.05f, 0.15f, 0.5f);
                return x;
            }
            case SoundEffect.IceCast:
            {
                var x = Buffer(0.9f);
                float[] notes = [2637f, 3520f, 3136f, 4186f, 3951f];
                for (int k = 0; k < notes.Length; k++) Bell(x, k * 0.06f, notes[k], 4.1f, 0.9f, 0.18f, 0.3f);
                Hiss(x, 0, 0.85f, 0.2f, 0.3f, 8000, 11000, 1f, Pass.High, 0.35f, 45);
                return x;
            }
            case SoundEffect.IceImpact:
            {
                // Shattering: a fast scatter of glassy clicks over a bright crash.
                var x = Buffer(0.9f);
                var n = new Hexloom.Engine.Audio.Synth.Noise(46);
                for (int k = 0; k < 18; k++)
                {
                    // Maps the noise from -1..1 to 0..1 and squares it, which crowds the clicks
                    // towards the start: a draw of 0 lands at 0.1 s, a draw of 1 at 0.4 s.
                    float at = 0.4f * MathF.Pow((n.Next() + 1f) * 0.5f, 2f);
                    // The base pitch falls between 2500 and 5000 Hz. Time and pitch come from the
                    // same noise in turn, so an extra draw or a swapped order changes the whole
                    // scatter.
                    Modes(x, at, 2500 + 2500 * (n.Next() + 1f) * 0.5f, [1f, 2.4f], [0.03f, 0.015f], [1f, 0.5f], 0.18f);
                }
                Hiss(x, 0, 0.5f, 0.001f, 0.12f, 9000, 5000, 0.8f, Pass.High, 0.9f, 47);
                return x;
            }
            case SoundEffect.BossHit:
            {
                var x = Buffer(0.5f);
                Thump(x, 0, 160, 55, 0.04f, 0.12f, 1f);
                Hiss(x, 0, 0.2f, 0.001f, 0.04f, 2200, 800, 1.2f, Pass.Band, 1.2f, 48);
                Drive(x, 2.5f);
                return x;
            }
            case SoundEffect.PlayerHit:
            {
                var x = Buffer(0.5f);
                Thump(x, 0, 110, 60, 0.03f, 0.1f, 0.8f);
                Voice(x, 0.02f, 0.3f, u => 180 - 60 * u, U, O, 0.3f, 0f, 0.8f, 49, 0.95f);
                return x;
            }
            case SoundEffect.LevelWon:
            {
                // A rising major arpeggio landing on a held chord.
                var x = Buffer(1.45f);
                float[] notes = [523.3f, 659.3f, 784f, 1046.5f];
                for (int k = 0; k < notes.Length; k++) Bell(x, k * 0.11f, notes[k], 2f, 1.5f, 0.3f, 0.35f);
                // The chord enters at 0.44 s, one 0.11 s step after the last bell, so it lands on
                // the beat. Equal start and end frequencies make each glide a held note.
                foreach (var hz in new[] { 523.3f, 659.3f, 784f }) Glide(x, 0.44f, 0.95f, hz, hz, 't', 0.02f, 0.5f, 0.16f);
                return x;
            }
            case SoundEffect.LevelLost:
            {
                // A falling minor phrase that sinks into a low hum.
                var x = Buffer(1.45f);
                float[] notes = [392f, 349.2f, 311.1f, 233.1f];
                // Notes start 0.22 s apart and the first three last 0.24 s, so each overlaps the
                // next by 0.02 s and leaves no gap. Only the fourth bends, from 233.1 to about 226
                // Hz.
                for (int k = 0; k < notes.Length; k++) Glide(x, k * 0.22f, k == 3 ? 0.8f : 0.24f, notes[k], notes[k] * (k == 3 ? 0.97f : 1f), 'w', 0.01f, 0.08f, 0.3f, 1400);
                return x;
            }
            case SoundEffect.ButtonPress:
            {
                var x = Buffer(0.09f);
                Thump(x, 0, 900, 500, 0.01f, 0.018f, 0.8f);
                Hiss(x, 0, 0.02f, 0.0005f, 0.004f, 4000, 3000, 1f, Pass.Band, 0.4f, 50);
                return x;
            }
            // SoundBank lists its effects with Enum.GetValues, so a new SoundEffect without a case
            // here makes the whole bank fail to render.
            default: throw new ArgumentOutOfRangeException(nameof(effect), effect, null);
        }
    }

    /// <summary>Breathy, band-passed air; its end is cross-faded into its start so it loops seamlessly.</summary>
    private static float[] WhooshLoop()
    {
        // The fade is a fifth of a second. The loop must be at least that long for the cross-fade
        // to finish.
        int loop = (int)(WhooshLoopSeconds * SampleRate), fade = SampleRate / 5;
        // The extra samples are what the noise would have played just after the loop's end; they
        // are blended into its start below.
        var raw = new float[loop + fade];
        var noise = new Hexloom.Engine.Audio.Synth.Noise(51);
        var f = new Hexloom.Engine.Audio.Synth.Svf();
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The centre moves between 600 and 1600 Hz. At 1.7 turns a second the sweep doesn't
            // close after one second, so the cross-fade has to hide that jump too.
            if ((i & 7) == 0) f.Tune(1100 + 500 * MathF.Sin(MathF.Tau * 1.7f * t), 1.3f, SampleRate);
            f.Tick(noise.Next());
            raw[i] = f.Band;
        }
        var x = new float[loop];
        for (int i = 0; i < loop; i++)
        {
            if (i < fade)
            {
                // Equal-power: noise halves are uncorrelated.
                float w = MathF.Sin(0.5f * MathF.PI * i / fade);
                // At i = 0 the weights are 0 and 1, so x[0] is raw[loop], the sample that directly
                // follows the loop's last one, and the wrap is continuous. By i = fade the start
                // has taken over completely. The squared weights add up to 1, which keeps the
                // noise level even.
                x[i] = raw[i] * w + raw[loop + i] * MathF.Cos(0.5f * MathF.PI * i / fade);
            }
            else x[i] = raw[i];
        }
        return x;
    }
}
