/*
 * Assembles a small playable level around one zombie and plays a fixed script on it. Build creates
 * the camera, the scenery, the audio and the spell effects, loads the level from the JSON below,
 * and hands the caster, the crates and the slow-motion object to a Director. The Director counts
 * its own updates: crates break at frame 2, slow motion is switched on at 54 and the spell is cast
 * at 60. It also times the frames before and after the cast and logs one summary line at frame
 * 260.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Ui;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// One spell cast at a runed zombie in a ruined courtyard, seen from the player's eyes: "spells-fireball",
/// "spells-lightning", "spells-tornado", "spells-ice". A crate and a barrel beside the zombie are broken at the start
/// (debris for the tornado to pick up); the cast starts at frame 60. The zombie is the game's own, so it
/// freezes, shatters and slows time as in play.
/// </summary>
public static class SpellsScene
{
    /// <summary>
    /// Also sizes the timing array and sets when slow motion joins. It must be at least 32: at 31
    /// the array for the time before the cast is empty and its median lookup throws, and below that
    /// the array cannot be created.
    /// </summary>
    public const int CastFrame = 60;

    public static readonly (string name, SpellType spell)[] Variants =
    [
        ("spells-fireball", SpellType.Fireball), ("spells-lightning", SpellType.Lightnings),
        ("spells-tornado", SpellType.Tornado), ("spells-ice", SpellType.Ice),
    ];

    public static void Build(World world, SpellType spell)
    {
        ArtObjects.UseSky(world);
        var settings = RenderSettings.Of(world);
        settings.SkyMidPoint = 0.42f;
        settings.FogEnabled = true;
        settings.FogColor = Color.FromHex("#C9D3E0");
        settings.FogStart = 14f;
        settings.FogEnd = 60f;
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.45f, -0.8f, 0.55f));
        sun.AddComponent<DirectionalLight>();

        var player = world.CreateObject("Player").Transform;
        // A child of the player, so the local position is the eye height of 1.7 above the player's
        // origin.
        var camObj = world.CreateObject("Main Camera", player);
        camObj.Tag = Camera.MainTag;
        camObj.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        camObj.Transform.LocalRotation = MathUtil.Euler(8f, 0f, 0f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 140f;

        Stage(world);
        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        AudioSceneLayout.Build(world);

        // Stops the build with an exception when no content folder is found, since the spells
        // loaded next come from it.
        var content = ContentLoader.FindDefault() ?? throw new DirectoryNotFoundException("content");
        var spells = SpellLibrary.Load(content);
        world.CreateObject("RuneViewHandler").AddComponent<RuneViewHandler>().Configure(spells, UiSprites.Default);
        SpellEffectsLayout.Build(world, player);
        // Slow motion joins once the crates' own burst is over, so only the spell's burst slows time.
        var slowMotion = world.CreateObject("TimeSpeed");
        // Deactivated before the component is added, so TimeSpeed does not become active until the
        // Director switches the object on.
        slowMotion.SetActive(false);
        slowMotion.AddComponent<TimeSpeed>();

        // The process id in the folder name keeps two demos running at once from sharing a scratch
        // level. Replace is case-sensitive: it fills in the upper-case RUNE with the rune of the
        // chosen spell and leaves the "rune" key alone.
        var level = DemoArt.ScratchLevel(world, $"hexloom-spells-{Environment.ProcessId}", "SpellsDemo", LevelJson.Replace("RUNE", SpellCaster.RuneOf(spell).ToString()));
        // The lookups here and for the crates below depend on the ids in LevelJson. After a rename
        // there, they would find nothing and fail at this point.
        var enemy = level.FindChild("zombie")!.GetComponent<Enemy>()!;

        // Opens all four spells whichever one is shown, so the cast does not depend on earlier
        // progress.
        SavedData.Fireball = SavedData.Lightnings = SavedData.Tornado = SavedData.Ice = true;
        // The caster's hands, with the spell's particles on them while it is cast.
        var hands = HandsLayout.Build(world, camObj.Transform);
        // The goal is a delegate that returns the same zombie each time it is asked.
        var caster = new SpellCaster(spells) { CurrentGoal = () => enemy, Hands = hands };
        var director = level.AddComponent<Director>();
        director.Caster = caster;
        director.Spell = spell;
        director.SlowMotion = slowMotion;
        director.Crates = [level.FindChild("crateLeft")!, level.FindChild("crateRight")!];
    }

    /// <summary>
    /// Rotations here are in degrees, unlike the radians used in Stage. The zombie at z 5 is turned
    /// by 180 to face the player, and it is the goal of the only task.
    /// </summary>
    private const string LevelJson = """
        {
          "objects": [
            { "id": "start", "archetype": "StartPoint", "position": [0, 0, -3] },
            { "id": "gate", "archetype": "Barrier", "position": [0, 1, -14] },
            { "id": "floor", "archetype": "Ground", "position": [0, 0, 6], "values": { "width": 40, "depth": 40 } },
            { "id": "zombie", "archetype": "Zombie", "position": [0, 0, 5], "rotation": [0, 180, 0], "values": { "rune": "RUNE" } },
            { "id": "crateLeft", "archetype": "Crate", "position": [-1.15, 0, 4.6], "rotation": [0, 20, 0] },
            { "id": "crateRight", "archetype": "Barrel", "position": [1.3, 0, 5.4], "rotation": [0, -35, 0] }
          ],
          "startPoint": "start",
          "startBarrier": "gate",
          "tasks": [ { "type": "Kill", "goals": ["zombie"] } ]
        }
        """;

    /// <summary>A ruined courtyard: a flagstone path between broken columns and a wall, trees and rocks round it, a town far off.</summary>
    private static void Stage(World world)
    {
        var t = world.CreateObject("Stage").Transform;
        // Spawns one static piece under the Stage object. The yaw is in radians, and the single
        // scale applies to all three axes.
        void Static(string name, ArtMesh art, Vector3 at, float yaw = 0f, float scale = 1f)
        {
            var o = ArtObjects.Spawn(world, name, art, at, t, isStatic: true, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            o.Transform.LocalScale = new Vector3(scale);
        }

        var ground = new ArtBuilder("ground").Shade(1f, 1f, 0f, 1f);
        ground.Box(ArtMaterial.Ground, new Vector3(0, -0.5f, 30f), new Vector3(140f, 1f, 120f));
        // The box's top is at 0 in its own space, so this lowers the ground to 0.02 under the
        // path, and the two do not share a plane.
        Static("Ground", ground.Build(), new Vector3(0, -0.02f, 0));
        Static("Path", WorldArt.PathSegment(30f, 2.6f), new Vector3(0, 0, -3f));

        // The courtyard behind the zombie: a wall with a gap, broken columns either side.
        Static("Wall Left", WorldArt.Wall(5f, 2.6f), new Vector3(-4.2f, 0, 10.5f), 0.12f);
        Static("Wall Right", WorldArt.Wall(5f, 3.4f), new Vector3(4.4f, 0, 11f), -0.1f);
        Static("Column L1", WorldArt.Column(2.8f, 0.4f), new Vector3(-2.5f, 0, 7.5f));
        Static("Column L2", WorldArt.Column(1.2f, 0.4f), new Vector3(-3.1f, 0, 3.5f), 0.6f);
        Static("Column R1", WorldArt.Column(1.9f, 0.4f), new Vector3(2.6f, 0, 8f));
        Static("Column R2", WorldArt.Column(3.2f, 0.4f), new Vector3(3.3f, 0, 4f), 1.1f);
        Static("Steps", WorldArt.Steps(3), new Vector3(0, 0, 12f));
        Static("Crystals", WorldArt.Crystals(2), new Vector3(-1.9f, 0, 8.6f), 0.4f, 0.9f);
        Static("Crystals 2", WorldArt.Crystals(5), new Vector3(2.1f, 0, 9.2f), 2f, 0.7f);
        Static("Barrel", WorldArt.Barrel(), new Vector3(-1.9f, 0, 1.2f), 0.3f);
        Static("Barrel 2", WorldArt.Barrel(), new Vector3(2.05f, 0, 5.1f), 1.3f);

        // A fixed seed gives the same courtyard on each run. The trees draw first, four numbers
        // each, then the rocks with two each, then the back trees, so an extra draw early on
        // shifts everything after it.
        var rnd = new Random(9);
        for (int i = 0; i < 12; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Keeps the trees 4.8 to 8.8 from the centre line, outside the columns, on alternating
            // sides.
            float x = side * (4.8f + (float)rnd.NextDouble() * 4f);
            float z = -1f + i * 2.2f + (float)rnd.NextDouble();
            Static($"Tree {i}", WorldArt.Tree(i), new Vector3(x, 0, z), (float)rnd.NextDouble() * 6f, 0.9f + (float)rnd.NextDouble() * 0.4f);
        }
        // Rocks lie 1.7 to 3.9 from the centre line, beside the path, and run from z 0.5 to 11.7.
        // The index doubles as the yaw in radians, which turns each one differently without
        // another draw.
        for (int i = 0; i < 8; i++)
            Static($"Rock {i}", WorldArt.Rock(i, 0.35f + (float)rnd.NextDouble() * 0.5f),
                new Vector3((i % 2 == 0 ? -1 : 1) * (1.7f + (float)rnd.NextDouble() * 2.2f), -0.05f, 0.5f + i * 1.6f), i);
        // A wood behind the wall, the town's roofs far off.
        for (int i = 0; i < 9; i++)
            Static($"Back Tree {i}", WorldArt.Tree(i + 20), new Vector3(-9f + i * 2.3f + (float)rnd.NextDouble(), 0, 15f + (float)rnd.NextDouble() * 4f),
                (float)rnd.NextDouble() * 6f, 1.2f + (float)rnd.NextDouble() * 0.5f);
        // At z 85 the skyline is inside the camera's far clip of 140 but past the fog's end at 60.
        Static("Skyline Far", WorldArt.Skyline(220f, 46, 1, 2), new Vector3(0, 0, 85f));
    }

    /// <summary>
    /// Runs the script from a frame count and not from time, so the steps fall on the same frames
    /// at any speed. Build sets the fields right after adding the component, before the first step
    /// at frame 2.
    /// </summary>
    private sealed class Director : Behaviour
    {
        public SpellCaster? Caster;
        public SpellType Spell;
        public SceneObject? SlowMotion;
        public SceneObject[] Crates = [];
        private int _frame;
        // Wall time per frame (the window draws uncapped under --frames), before the cast and while it plays.
        private readonly double[] _before = new double[CastFrame - 31];
        private readonly double[] _during = new double[MeasuredFrames];
        private readonly System.Diagnostics.Stopwatch _clock = new();
        private const int MeasuredFrames = 200;

        /// <summary>
        /// Measures before acting, so the cost of a step such as the cast falls into the next
        /// frame's sample.
        /// </summary>
        protected override void Update()
        {
            _frame++;
            Measure();
            if (_frame == 2)
                foreach (var crate in Crates)
                {
                    // The prop's part leaves its placement when it is cut: take it first.
                    var splitter = crate.GetComponentInChildren<PieceSplitter>();
                    crate.GetComponentInChildren<Props>()?.PrepareForSlicing(false, true);
                    // Breaks the prop from a point 0.4 above its base. A crate without a splitter
                    // is skipped.
                    splitter?.Shatter(crate.Transform.Position + new Vector3(0f, 0.4f, 0f), 2);
                }
            // Frame 54: long after the crates broke at frame 2, and six frames before the cast.
            if (_frame == CastFrame - 6) SlowMotion?.SetActive(true);
            if (_frame == CastFrame) Caster?.CastSpellByType(Spell);
        }

        /// <summary>
        /// Stores the wall time between two successive calls. The first call reads zero because the
        /// clock has not started, but that value lands in neither array.
        /// </summary>
        private void Measure()
        {
            double ms = _clock.Elapsed.TotalMilliseconds;
            _clock.Restart();
            // Frames 31 to 59 fill the 29 slots, which leaves out the start-up and the breaking
            // crates.
            int i = _frame - 31;
            if (i >= 0 && i < _before.Length) _before[i] = ms;
            // Frames 61 to 260 fill the 200 slots. Frame 60 belongs to neither array; the sample
            // read at 61 is the first to contain the cast.
            int j = _frame - CastFrame - 1;
            if (j >= 0 && j < _during.Length) _during[j] = ms;
            // Passes only on the call that fills the last slot, so the summary is logged once.
            if (j != _during.Length - 1) return;
            static (double median, double p99) Stats(double[] v)
            {
                // Sorts a copy, which leaves the samples in frame order.
                var sorted = (double[])v.Clone();
                Array.Sort(sorted);
                // With 200 samples the median is index 100, the upper of the two middle ones, and
                // p99 is index 197, the third largest. With 29 samples p99 is index 28, simply the
                // slowest frame.
                return (sorted[sorted.Length / 2], sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)]);
            }
            var (b50, b99) = Stats(_before);
            var (d50, d99) = Stats(_during);
            // The invariant culture keeps a point as the decimal sign on any machine, so logs can
            // be compared.
            World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[SpellsScene]: {Spell} frame ms before the cast median {b50:F2} p99 {b99:F2}; over the {MeasuredFrames} frames of the cast median {d50:F2} p99 {d99:F2}; {World.ObjectCount} objects"));
        }
    }
}
