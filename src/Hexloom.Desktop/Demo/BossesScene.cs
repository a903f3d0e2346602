using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// "bosses": the four bosses in a row (pumpkin-head, alien, skeleton boss, siren-head), and in front of them an
/// armed skeleton that starts shooting (muzzle flash and the red screen flash, first shot about frame 92) and a caged
/// captive whose chains are cut at frame 120, so it lands, the bars fly off and it cheers.
/// </summary>
public static class BossesScene
{
    public const string Name = "bosses";

    public static void Build(World world)
    {
        var settings = RenderSettings.Of(world);
        settings.SkyTop = Color.FromHex("#3B4E8C");
        settings.SkyMid = Color.FromHex("#9DB5DE");
        settings.SkyBottom = Color.FromHex("#E6DCC4");
        settings.AmbientColor = Color.FromHex("#6A7090");
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -0.9f, 0.5f));
        sun.AddComponent<DirectionalLight>().Color = Color.FromHex("#FFF1DC");

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainTag;
        camObj.Transform.Position = new Vector3(0f, 2.1f, -6.2f);
        camObj.Transform.Rotation = MathUtil.Euler(7f, 0f, 0f);
        camObj.AddComponent<Camera>().FieldOfView = 62f;

        var ground = DemoArt.MeshObject(world, "Ground", Primitives.Plane(40f, 40f), DemoArt.Lit("stone", Color.FromHex("#8A8F80")), new Vector3(0f, 0f, 10f), isStatic: true);
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.02f, 40f);
        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        ShotGradient.Build(world);

        var root = Path.Combine(Path.GetTempPath(), "hexloom-bosses", ContentLoader.FolderName);
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        File.WriteAllText(Path.Combine(root, "Levels", "BossesDemo.json"), LevelJson);
        var template = new LevelLibrary(world, new ContentLoader(root)).GetTemplate("Levels/BossesDemo")
            ?? throw new InvalidOperationException("the bosses level did not build");
        var level = world.Instantiate(template);
        level.AddComponent<Director>()._camera = camObj.Transform;
    }

    private const string LevelJson = """
        {
          "objects": [
            { "id": "start", "archetype": "StartPoint", "position": [0, 0, -6] },
            { "id": "gate", "archetype": "Barrier", "position": [0, 1, -12] },
            { "id": "pumpkin", "archetype": "PumpkinBoss", "position": [-2.25, 0, 4], "rotation": [0, 180, 0] },
            { "id": "alien", "archetype": "AlienBoss", "position": [-0.75, 0, 4], "rotation": [0, 180, 0] },
            { "id": "skeletonBoss", "archetype": "SkeletonBoss", "position": [0.75, 0, 4], "rotation": [0, 180, 0] },
            { "id": "siren", "archetype": "SirenBoss", "position": [2.25, 0, 4], "rotation": [0, 180, 0] },
            { "id": "gunner", "archetype": "Skeleton", "position": [-0.9, 0, 0], "rotation": [0, 160, 0], "values": { "armed": 1, "speed": 0 } },
            { "id": "cage", "archetype": "Cage", "position": [1.0, -1.3, 0.5], "rotation": [0, 180, 0], "values": { "seed": 1 } }
          ],
          "startPoint": "start",
          "startBarrier": "gate",
          "tasks": [ { "type": "Kill", "goals": ["gunner"] } ]
        }
        """;

    private sealed class Director : Behaviour
    {
        internal Transform? _camera;
        private int _frame;

        protected override void Update()
        {
            _frame++;
            // Screenshots are taken by frame count at an uncapped rate: keep game time at 1/60 s a frame, so a
            // frame number means the same moment on any machine.
            float real = World.Time.UnscaledDeltaTime;
            if (real > 1e-5f) World.Time.TimeScale = Math.Clamp(1f / 60f / real, 0.02f, 50f);
            if (_frame == 2)
            {
                var gunner = Owner.FindChild("gunner")!;
                gunner.GetComponent<Enemy>()!.StartReaching(_camera!);
                var weapon = gunner.GetComponentInChildren<Weapon>();
                if (weapon != null) weapon.ShootingDelay = 1.2f;
                Owner.FindChild("cage")!.GetComponent<TeenCut>()!.StartReaching(_camera!);
            }
            if (_frame == 120)
                foreach (var chain in Owner.FindChild("cage")!.GetComponentsInChildren<EntireChain>()) chain.Links[0].PrepareForSlicing(true, true);
        }
    }
}
