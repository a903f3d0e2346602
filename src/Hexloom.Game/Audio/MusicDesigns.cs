/*
 * Describes each music loop as a StepSequencer: a tempo, 64 steps, and a list of instruments with
 * their notes. Design picks the builder for a type; the builder writes out its chords, turns them
 * into notes with Pads, BassLine, Arp or Melody, and gives drums a pattern string. No sound is
 * made here: SoundBank asks the finished sequencer for its tracks in pieces of up to 32 notes,
 * renders them in parallel and sums them. Pitches are MIDI note numbers, and times and lengths are
 * counted in steps.
 */
using Hexloom.Engine.Audio.Synth;
using Drum = Hexloom.Engine.Audio.Synth.DrumSynth.DrumKind;

namespace Hexloom;

/// <summary>
/// One music loop per level family: four bars of bass, chords and drums (and a little colour on top), each
/// family with its own key, tempo and instruments.
/// </summary>
internal static class MusicDesigns
{
    /// <summary>
    /// Steps in a bar. The drum strings, the melody positions and Skeleton's shift of 8 are written
    /// out for 16, so changing this alone would pull them out of line.
    /// </summary>
    private const int Bar = 16;

    /// <summary>
    /// Builds a new sequencer on each call. SoundBank calls it for the types in its MusicTypes
    /// list, so a new loop needs an entry there as well as an arm here.
    /// </summary>
    public static StepSequencer Design(AudioType type) => type switch
    {
        AudioType.MainStickman => Stickman(),
        AudioType.MainZombie => Zombie(),
        AudioType.MainSkeleton => Skeleton(),
        AudioType.MainSiren => Siren(),
        AudioType.MainPumpkin => Pumpkin(),
        AudioType.MainAlien => Alien(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a music loop"),
    };

    // Chords as root + intervals; one chord a bar.
    private static int[] Major(int root) => [root, root + 4, root + 7];
    /// <summary>
    /// Minor(59) gives 59, 62, 66; the middle note lies one semitone lower than in Major.
    /// </summary>
    private static int[] Minor(int root) => [root, root + 3, root + 7];
    /// <summary>
    /// Four notes instead of three, which matters to Arp: index 3 is the seventh here, but the root
    /// an octave up in a triad.
    /// </summary>
    private static int[] Dom7(int root) => [root, root + 4, root + 7, root + 10];

    /// <summary>
    /// One chord per bar. The default length of 15 steps leaves one step free before the next chord
    /// starts.
    /// </summary>
    private static IEnumerable<SeqNote> Pads(int[][] chords, float lengthSteps = Bar - 1, float velocity = 0.5f)
    {
        for (int b = 0; b < chords.Length; b++)
            foreach (var m in chords[b]) yield return new SeqNote(b * Bar, lengthSteps, m, velocity);
    }

    /// <summary>A bass line from a per-bar rhythm: 'x' the root, 'o' the octave, '5' the fifth, '-' holds nothing.</summary>
    private static IEnumerable<SeqNote> BassLine(int[] roots, string rhythm, float length = 1.6f)
    {
        // The rhythm restarts at every bar, and one shorter than a bar repeats within it. It must
        // not be empty, as the remainder by its length would then divide by zero.
        for (int b = 0; b < roots.Length; b++)
            for (int s = 0; s < Bar; s++)
            {
                // For a root of 38, 'x' gives 38, 'o' 50 and '5' 45. Any other character gives -1,
                // which the next line drops as a rest.
                int m = rhythm[s % rhythm.Length] switch { 'x' => roots[b], 'o' => roots[b] + 12, '5' => roots[b] + 7, _ => -1 };
                // Notes on every fourth step are played at full velocity and the others at 0.8,
                // which marks the beat. A length above 1 can run into the next note.
                if (m >= 0) yield return new SeqNote(b * Bar + s, length, m, s % 4 == 0 ? 1f : 0.8f);
            }
    }

    /// <summary>Arpeggiates each bar's chord in the given step order, one note every <paramref name="every"/> steps.</summary>
    private static IEnumerable<SeqNote> Arp(int[][] chords, int[] order, int every, int octave, float length, float velocity)
    {
        // Counts notes across the whole loop and is not reset at a bar. Stickman plays 8 notes a
        // bar from an order of 6, so its second bar begins at order[2] and the figure shifts
        // against the chords; an order of 8 with 16 notes a bar starts afresh each time.
        int k = 0;
        for (int b = 0; b < chords.Length; b++)
            for (int s = 0; s < Bar; s += every, k++)
            {
                var c = chords[b];
                int idx = order[k % order.Length];
                // An index past the chord's end wraps to its first notes an octave higher. With
                // the triad 62, 66, 69 and octave 1, index 0 gives 74 and index 3 gives 62 + 24 =
                // 86. Indices must not be negative.
                int m = c[idx % c.Length] + 12 * (octave + idx / c.Length);
                // The first note of each half bar gets full velocity, the rest three quarters of
                // it.
                yield return new SeqNote(b * Bar + s, length, m, s % 8 == 0 ? velocity : velocity * 0.75f);
            }
    }

    /// <summary>
    /// Steps count from the start of the loop, not of a bar, so bar three begins at 32. Every note
    /// gets the same velocity.
    /// </summary>
    private static IEnumerable<SeqNote> Melody(params (float step, float len, int midi)[] notes) =>
        notes.Select(n => new SeqNote(n.step, n.len, n.midi, 0.8f));

    // Bright and bouncy: D major, plucked arpeggios over a round bass.
    private static StepSequencer Stickman()
    {
        int[][] chords = [Major(62), Minor(59), Major(55), Major(57)];
        // Each root lies two octaves below its chord's (62 - 24 = 38). Chords and roots are
        // matched by bar index, so change them together.
        int[] roots = [38, 35, 31, 33];
        return new StepSequencer(124, 4 * Bar)
            .Add(new BassSynth { Cutoff = 260, EnvelopeHz = 1200, Gain = 0.5f }, BassLine(roots, "x.x.o.x.x.x.o.5."))
            .Add(new PadSynth { Cutoff = 1600, Softness = 0.4f, Gain = 0.16f }, Pads(chords))
            .Add(new PluckSynth { Damping = 0.35f, Decay = 0.3f, Gain = 0.3f }, Arp(chords, [0, 1, 2, 3, 2, 1], 2, 1, 1.5f, 0.9f))
            .Add(new DrumSynth { Kind = Drum.Kick, Gain = 0.8f }, "x...x...x...x...")
            .Add(new DrumSynth { Kind = Drum.Clap, Gain = 0.35f }, "....x.......x...")
            .Add(new DrumSynth { Kind = Drum.Hat, Gain = 0.25f }, "..x...x...x...xo")
            .Add(new DrumSynth { Kind = Drum.Shaker, Gain = 0.18f }, "oxoxoxoxoxoxoxox");
    }

    // Slow and lurching: E minor, half-time drums with a swing, a dark organ and a low square bass.
    private static StepSequencer Zombie()
    {
        int[][] chords = [Minor(52), Major(48), Minor(57), Dom7(47)];
        // The second and fourth roots sit one octave below their chords, the others two, which
        // keeps the bass between 28 and 36.
        int[] roots = [28, 36, 33, 35];
        // The lead's last note, 63, is the third of the closing Dom7(47) an octave up, so it pulls
        // back to the E minor of the first bar.
        return new StepSequencer(96, 4 * Bar) { Swing = 0.18f }
            .Add(new BassSynth { Square = true, Cutoff = 180, EnvelopeHz = 700, FilterDecay = 0.2f, Gain = 0.5f }, BassLine(roots, "x..x..x...x.5..o", 2.5f))
            .Add(new PadSynth { Cutoff = 900, Detune = 0.01f, Softness = 0.6f, Attack = 0.2f, Release = 0.5f, Gain = 0.22f }, Pads(chords))
            .Add(new LeadSynth { Width = 0.5f, Cutoff = 1400, Vibrato = 0.025f, Gain = 0.16f },
                Melody((0, 6, 64), (8, 4, 67), (12, 4, 66), (16, 10, 64), (32, 6, 69), (40, 4, 67), (44, 4, 64), (48, 12, 63)))
            .Add(new DrumSynth { Kind = Drum.Kick, Tone = 42, Gain = 0.85f }, "x.....x.x.......")
            .Add(new DrumSynth { Kind = Drum.Snare, Gain = 0.4f }, "........x.......")
            .Add(new DrumSynth { Kind = Drum.Tom, Tone = 90, Gain = 0.35f }, "..............xo")
            .Add(new DrumSynth { Kind = Drum.Hat, Gain = 0.2f }, "x.o.x.o.x.o.x.o.");
    }

    // Quick and rattling: A minor with a raised seventh, xylophone-like bells and a shaker like dry bones.
    private static StepSequencer Skeleton()
    {
        // The closing Major(52) contains 56, the raised seventh of A minor, which leads back to
        // the start.
        int[][] chords = [Minor(57), Major(53), Minor(62), Major(52)];
        int[] roots = [33, 29, 38, 28];
        // The pad strikes twice a bar for 3 steps. The second, softer set is the same chords,
        // copied with their steps moved by 8.
        return new StepSequencer(132, 4 * Bar)
            .Add(new BassSynth { Cutoff = 320, EnvelopeHz = 1600, FilterDecay = 0.06f, Gain = 0.45f }, BassLine(roots, "x.xx..x.x.xx..o.", 1f))
            .Add(new PadSynth { Cutoff = 1200, Attack = 0.02f, Release = 0.2f, Gain = 0.12f }, Pads(chords, 3, 0.6f).Concat(Pads(chords, 3, 0.5f).Select(n => n with { Step = n.Step + 8 })))
            .Add(new FmSynth { Ratio = 4f, Index = 1.8f, Decay = 0.12f, Gain = 0.28f }, Arp(chords, [0, 2, 1, 3, 2, 4, 3, 1], 1, 1, 0.8f, 0.8f))
            .Add(new DrumSynth { Kind = Drum.Kick, Gain = 0.75f }, "x.......x.x.....")
            .Add(new DrumSynth { Kind = Drum.Snare, Gain = 0.35f }, "....x.......x..o")
            .Add(new DrumSynth { Kind = Drum.Shaker, Gain = 0.3f }, "xoxxoxoxxoxoxxox");
    }

    // Urgent: F sharp minor, pulsing sixteenth bass, four-on-the-floor and a two-note wailing lead.
    private static StepSequencer Siren()
    {
        int[][] chords = [Minor(54), Major(50), Major(52), Major(49)];
        int[] roots = [30, 26, 28, 25];
        // The lead plays two notes a bar, 8 steps apart and 7 long. All are notes of that bar's
        // chord, so a changed chord needs new lead notes.
        return new StepSequencer(140, 4 * Bar)
            .Add(new BassSynth { Cutoff = 240, EnvelopeHz = 1800, FilterDecay = 0.05f, Resonance = 2f, Gain = 0.42f }, BassLine(roots, "xxoxxxoxxxoxx5ox", 0.8f))
            .Add(new PadSynth { Cutoff = 2200, Detune = 0.008f, Attack = 0.15f, Gain = 0.13f }, Pads(chords))
            .Add(new LeadSynth { Width = 0.25f, Cutoff = 2600, Vibrato = 0.02f, Gain = 0.14f },
                Melody((0, 7, 73), (8, 7, 78), (16, 7, 74), (24, 7, 78), (32, 7, 76), (40, 7, 80), (48, 7, 73), (56, 7, 77)))
            .Add(new DrumSynth { Kind = Drum.Kick, Gain = 0.8f }, "x...x...x...x...")
            .Add(new DrumSynth { Kind = Drum.Snare, Gain = 0.35f }, "....x.......x.x.")
            .Add(new DrumSynth { Kind = Drum.OpenHat, Gain = 0.2f }, "..x...x...x...x.");
    }

    // Spooky and theatrical: D minor organ, a walking bass and rolling toms.
    private static StepSequencer Pumpkin()
    {
        // There is no roots array: the bass is written out by hand, one note every 4 steps, with
        // the chord's root at the start of each bar. A changed chord must be followed there. The
        // arpeggio uses indices 0 to 2 only, so it leaves out the seventh of the last chord.
        int[][] chords = [Minor(62), Major(58), Minor(55), Dom7(57)];
        return new StepSequencer(112, 4 * Bar) { Swing = 0.12f }
            .Add(new BassSynth { Square = true, Cutoff = 220, EnvelopeHz = 900, Gain = 0.45f },
                Melody((0, 3, 38), (4, 3, 41), (8, 3, 45), (12, 3, 44), (16, 3, 46), (20, 3, 41), (24, 3, 46), (28, 3, 45),
                       (32, 3, 43), (36, 3, 46), (40, 3, 50), (44, 3, 49), (48, 3, 45), (52, 3, 49), (56, 3, 52), (60, 3, 44)))
            .Add(new PadSynth { Cutoff = 1400, Softness = 0.85f, Detune = 0.004f, Attack = 0.03f, Gain = 0.24f }, Pads(chords))
            .Add(new FmSynth { Ratio = 2f, Index = 1.2f, Decay = 0.25f, Gain = 0.2f }, Arp(chords, [2, 1, 0, 1], 4, 1, 2f, 0.8f))
            .Add(new DrumSynth { Kind = Drum.Kick, Tone = 46, Gain = 0.75f }, "x.......x.......")
            .Add(new DrumSynth { Kind = Drum.Tom, Tone = 110, Gain = 0.3f }, "....x..o....x.oo")
            .Add(new DrumSynth { Kind = Drum.Hat, Gain = 0.18f }, "..x...x...x...x.");
    }

    // Floating and strange: C lydian over a held bass, bleeping FM arpeggios and a dry clap.
    private static StepSequencer Alien()
    {
        // With four notes in each chord, index 3 of the arpeggio is a real chord note and nothing
        // wraps.
        int[][] chords = [[60, 64, 67, 71], [62, 66, 69, 74], [64, 67, 71, 74], [62, 66, 69, 72]];
        // The second bar keeps the bass on 36 under a chord built on 62; that held C gives the
        // loop its floating sound.
        int[] roots = [36, 36, 40, 38];
        return new StepSequencer(120, 4 * Bar)
            .Add(new BassSynth { Cutoff = 200, EnvelopeHz = 600, FilterDecay = 0.3f, Resonance = 2.5f, Gain = 0.45f }, BassLine(roots, "x......5..x...o.", 3f))
            .Add(new PadSynth { Cutoff = 2400, Detune = 0.012f, Attack = 0.25f, Release = 0.4f, Gain = 0.14f }, Pads(chords))
            .Add(new FmSynth { Ratio = 1.41f, Index = 3f, Decay = 0.09f, IndexDecay = 0.6f, Gain = 0.22f }, Arp(chords, [0, 3, 1, 2, 3, 0, 2, 1], 1, 1, 0.6f, 0.7f))
            .Add(new DrumSynth { Kind = Drum.Kick, Gain = 0.75f }, "x.....x...x.....")
            .Add(new DrumSynth { Kind = Drum.Clap, Gain = 0.3f }, "....x.......x...")
            .Add(new DrumSynth { Kind = Drum.Hat, Gain = 0.2f }, "x.xox.xox.xox.xo");
    }
}
