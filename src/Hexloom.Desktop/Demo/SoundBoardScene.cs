/*
 * Lays out a board of buttons over a small 3D backdrop and wires each one to the audio player or
 * the vibration handler. Build's local functions share a cursor made of a row height and a column,
 * so the order of the Section, Button and EndRow calls is the layout. A sound button starts its
 * clip and then calls Show, which writes the clip's name and length and has DrawWave repaint one
 * shared texture. The swept stroke sound and an optional delayed shake run as routines, because
 * they last over several frames.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Audio;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Haptic;
using Hexloom.Platform;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// "sound-board": a button for every music loop, scream and effect, to hear them one at a time, and one
/// for every haptic kind, to see its camera shake on the little scene at the top. The last clip's waveform
/// is drawn under the title.
/// </summary>
public static class SoundBoardScene
{
    public const string Name = "sound-board";

    public static void Build(World world)
    {
        Backdrop(world);
        var player = AudioSceneLayout.Build(world);
        // The haptic buttons reach this component through VibrationHandler.Instance when pressed.
        // Without it they would still change the label but shake nothing.
        world.CreateObject("VibrationHandler").AddComponent<VibrationHandler>();
        var bank = SoundBank.Default;

        var sprites = UiSprites.Default;
        var canvas = Canvas.Create(world, "SoundBoard", sortOrder: 10, layer: Layers.UIRaycast);
        var ink = Color.FromHex("#F4F1FF");
        var shade = UiFactory.CreateImage(canvas, "Shade", null, new Color(0.07f, 0.06f, 0.13f, 0.88f));
        // Covers 560 to 1920, the part behind the buttons, and leaves the strip above it open for
        // the backdrop.
        shade.RectTransform.PlaceFromTopLeft(0, 560, 1080, 1360);
        shade.RaycastTarget = false;

        var title = Label(canvas, "Title", "Sound board", 0, 20, 1080, 80, 64, ink);
        title.Outline = true;
        var now = Label(canvas, "Now", "press a button", 0, 100, 1080, 50, 36, ink);
        now.Outline = true;
        // One column of this texture stands for one slice of the clip. It is stretched over a 1000
        // by 110 rectangle, so its size sets the detail of the waveform and not its size on
        // screen.
        var wave = new Texture("waveform", 512, 96);
        var waveImage = UiFactory.CreateRect(canvas, "Waveform").Owner.AddComponent<RawImage>();
        waveImage.Texture = wave;
        waveImage.RaycastTarget = false;
        waveImage.Owner.GetComponent<RectTransform>()!.PlaceFromTopLeft(40, 150, 1000, 110);

        // Gives the label and waveform something to show before the first press; nothing is played
        // here. Show uses the label and the texture, so both have to exist by now.
        Show("MainStickman (press a button)", bank.Clip(AudioType.MainStickman));

        float y = 575;
        void Section(string name)
        {
            Label(canvas, name, name, 40, y, 1000, 50, 38, Color.FromHex("#BFB4FF"), TextAnchor.MiddleLeft);
            y += 55;
        }
        int column = 0;
        // Places a button at the cursor and moves on. The four columns start at 40, 292, 544 and
        // 796, each button 240 wide with a gap of 12. After the fourth, the cursor drops by 84:
        // the height of 74 plus 10.
        void Button(string label, Color color, Action press)
        {
            var b = UiFactory.CreateButton(canvas, label, sprites.Panel, color, label, 30f);
            b.Owner.Layer = Layers.UIRaycast;
            b.Owner.GetComponent<RectTransform>()!.PlaceFromTopLeft(40 + column * 252, y, 240, 74);
            b.OnClick.AddListener(press);
            if (++column == 4) { column = 0; y += 84; }
        }
        // Closes a section. A full row has already wrapped, so the row height is added only for a
        // part-filled one. Five buttons move the cursor 84 by wrapping, then 84 and 10 here, 178
        // in all.
        void EndRow()
        {
            if (column != 0) { column = 0; y += 84; }
            y += 10;
        }
        void Show(string what, AudioClip clip)
        {
            now.Value = $"{what}: {clip.Length:0.00} s";
            DrawWave(wave, clip);
        }

        Section("Music (press again to stop)");
        foreach (var type in SoundBank.MusicTypes)
        {
            var t = type;
            // The caption drops the first four characters of the enum name, so "MainStickman"
            // would read "Stickman". A music type with a name shorter than four characters would
            // throw here.
            Button(t.ToString()[4..], Color.FromHex("#3F7BCB"), () =>
            {
                var source = player.TrackOf(t)?._source;
                bool playingThis = source is { IsPlaying: true } && source.Clip == bank.Clip(t);
                // A track can be playing a different clip, so being busy is not enough: the clip
                // must match as well before a press counts as a stop. A missing track gives a null
                // source, which fails the pattern and leads to playing.
                if (playingThis) { player.StopAudio(t); now.Value = $"{t}: stopped"; return; }
                // Silences the other sources first, so that two loops are not heard together.
                player.StopAllAudioSources();
                player.PlayAudio(t);
                Show(t.ToString(), bank.Clip(t));
            });
        }
        EndRow();
        Section("Screams");
        foreach (var type in SoundBank.ScreamTypes)
        {
            var t = type;
            // Cuts six characters from the name for the caption, so scream types need names at
            // least that long. Nothing is stopped first here, unlike for music.
            Button(t.ToString()[6..], Color.FromHex("#B0457A"), () => { player.PlayAudio(t); Show(t.ToString(), bank.Clip(t)); });
        }
        EndRow();
        Section("Effects");
        foreach (var effect in SoundBank.Effects)
        {
            var e = effect;
            if (e == SoundEffect.StrokeWhoosh)
            {
                // The whoosh follows a stroke: sweep a pretend stroke's speed up and down over a second.
                Button("Stroke", Color.FromHex("#3E9E6B"), () =>
                {
                    world.Routines.StartGlobal(FakeStroke(world, player));
                    Show("StrokeWhoosh (loop, speed-driven)", bank.Clip(e));
                });
                continue;
            }
            Button(e.ToString(), Color.FromHex("#3E9E6B"), () => { player.PlaySound(e); Show(e.ToString(), bank.Clip(e)); });
        }
        EndRow();
        Section("Haptics (camera shake)");
        // Lists the enum itself, so a new haptic kind gets a button without a change here. Until
        // it has its own case in the switch below, it plays the rigid impact.
        foreach (var kind in Enum.GetValues<HapticKind>())
        {
            var k = kind;
            Button(k.ToString(), Color.FromHex("#8A6A2E"), () =>
            {
                var h = VibrationHandler.Instance;
                switch (k)
                {
                    case HapticKind.Selection: h?.SelectionHaptic(false); break;
                    case HapticKind.Success: h?.SuccessHaptic(); break;
                    case HapticKind.Warning: h?.WarningHaptic(); break;
                    case HapticKind.Failure: h?.FailureHaptic(); break;
                    case HapticKind.LightImpact: h?.LightImpactHaptic(); break;
                    case HapticKind.MediumImpact: h?.MediumImpactHaptic(); break;
                    case HapticKind.HeavyImpact: h?.HeavyImpactHaptic(); break;
                    case HapticKind.SoftImpact: h?.SoftImpactHaptic(); break;
                    default: h?.RigidImpactHaptic(); break;
                }
                now.Value = $"haptic: {k}";
            });
        }
        EndRow();

        // A screenshot of the board shows the heaviest shake mid-way, if asked for.
        if (Environment.GetEnvironmentVariable("SOUND_BOARD_SHAKE") is { Length: > 0 } shake && Enum.TryParse<HapticKind>(shake, out var kindToShow))
            world.Routines.StartGlobal(ShakeSoon(world, kindToShow));
    }

    /// <summary>
    /// Started only if SOUND_BOARD_SHAKE is set and parses as a haptic kind, with letter case
    /// counting; other values are ignored. The twenty yields let the scene run for a while before
    /// the shake begins.
    /// </summary>
    private static IEnumerator<object?> ShakeSoon(World world, HapticKind kind)
    {
        for (int i = 0; i < 20; i++) yield return null;
        VibrationHandler.Instance?.Haptics.Play(kind, continuous: true);
    }

    /// <summary>
    /// Feeds the player half a sine wave over 1.2 seconds: zero at the start, 3 at 0.6 seconds, and
    /// close to zero at the end. Unscaled time keeps the length the same when game time is slowed.
    /// </summary>
    private static IEnumerator<object?> FakeStroke(World world, AudioPlayer player)
    {
        for (float t = 0f; t < 1.2f; t += world.Time.UnscaledDeltaTime)
        {
            player.StrokeSpeed(3f * MathF.Sin(MathF.PI * t / 1.2f));
            yield return null;
        }
    }

    /// <summary>
    /// Draws the clip as one vertical band per column, from the lowest to the highest sample in
    /// that column's slice. Each pixel is written, so nothing of the previous clip remains.
    /// </summary>
    private static void DrawWave(Texture tex, AudioClip clip)
    {
        int w = tex.Width, h = tex.Height;
        var bg = new Color(0.1f, 0.09f, 0.18f, 0.9f);
        var fg = Color.FromHex("#9FE3B8");
        var mid = new Color(1f, 1f, 1f, 0.25f);
        var samples = clip.Samples;
        for (int x = 0; x < w; x++)
        {
            // The product is taken as a long because it can pass the int range: five million
            // samples times 511 is over 2.5 billion. The slice holds at least one sample even when
            // the clip is shorter than the texture: with 100 samples, column 1 covers sample 0
            // only.
            int a = (int)((long)samples.Length * x / w), b = Math.Max(a + 1, (int)((long)samples.Length * (x + 1) / w));
            float lo = 0f, hi = 0f;
            // Both limits start at zero, so the band always touches the centre. The length check
            // matters for an empty clip, which then draws as a flat line.
            for (int i = a; i < b && i < samples.Length; i++) { float v = samples[i] / 32767f; lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
            // Maps +1 to row 0 and -1 to the last row. With a height of 96, silence gives row 47
            // for both ends, just above the faint centre line at row 48.
            int y0 = (int)((1f - hi) * 0.5f * (h - 1)), y1 = (int)((1f - lo) * 0.5f * (h - 1));
            for (int y = 0; y < h; y++) tex.SetPixel(x, y, y >= y0 && y <= y1 ? fg : y == h / 2 ? mid : bg);
        }
        tex.MarkChanged();
    }

    private static void Backdrop(World world)
    {
        ArtObjects.UseSky(world);
        RenderSettings.Of(world).SkyMidPoint = 0.45f;
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.45f, -0.8f, 0.55f));
        sun.AddComponent<DirectionalLight>();
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainTag;
        // Looking down past the props, so they stand in the strip above the buttons.
        camObj.Transform.Position = new Vector3(0f, 1.5f, -6.5f);
        // The aim drops 3.7 over 8 units of depth, a downward tilt of about 25 degrees.
        camObj.Transform.LookAt(new Vector3(0f, -2.2f, 1.5f));
        camObj.AddComponent<Camera>().FieldOfView = 62f;

        var scenery = world.CreateObject("Scenery").Transform;
        var ground = new ArtBuilder("ground").Shade(1f, 1f, 0f, 1f);
        ground.Box(ArtMaterial.Ground, new Vector3(0, -0.5f, 20f), new Vector3(60f, 1f, 60f));
        // The box's top is at 0 in its own space, so this offset puts the ground 0.05 below the
        // base of the props.
        ArtObjects.Spawn(world, "Ground", ground.Build(), new Vector3(0, -0.05f, 0), scenery, isStatic: true, Quaternion.Identity);
        ArtObjects.Spawn(world, "Barrel", WorldArt.Barrel(), new Vector3(-1.2f, 0, 0.6f), scenery, isStatic: true, Quaternion.Identity);
        ArtObjects.Spawn(world, "Crate", WorldArt.Crate(), new Vector3(1.1f, 0, 0.9f), scenery, isStatic: true, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        ArtObjects.Spawn(world, "Vase", WorldArt.Vase(), new Vector3(0.1f, 0, 2.2f), scenery, isStatic: true, Quaternion.Identity);
    }

    private static Text Label(Component parent, string name, string value, float x, float y, float w, float h, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(parent, name, value, size, color, align);
        t.RectTransform.PlaceFromTopLeft(x, y, w, h);
        return t;
    }
}
