using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;
using Hexloom.Game.Tests;

namespace Hexloom.Tests.Look;

public class LevelLookTests
{
    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameFixture.RepoContent.List("Levels", ".json")) data.Add(name);
        return data;
    }

    /// <summary>What may move: a creature or a marker. Everything else a level draws is static scenery.</summary>
    private static bool UnderDynamicLook(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.Owner.GetComponent<CreatureLook>() != null || p.Owner.GetComponent<MarkerLook>() != null) return true;
        return false;
    }

    private static void AssertSharedAndStatic(World w, SceneObject root, int atLeast)
    {
        var shared = WorldMaterials.Of(w).All.ToHashSet();
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.True(renderers.Length >= atLeast, $"{root.Name}: only {renderers.Length} renderers");
        foreach (var r in renderers)
        {
            Assert.NotEmpty(r.Materials);
            Assert.All(r.Materials, m => Assert.True(shared.Contains(m), $"{r.Owner.Name} draws with its own material {m.Name}"));
            Assert.Null(r.PropertyBlock);
            // A gate bursts into pieces when it is cut: were it static, its going would rebuild every static batch.
            if (r.Owner.GetComponent<BarrierBreak>() != null) Assert.False(r.Static, $"{r.Owner.Name} breaks but is static");
            else if (!UnderDynamicLook(r.Transform)) Assert.True(r.Static, $"{r.Owner.Name} is scenery but not static");
        }
    }

    /// <summary>What the level's look made: the paths, the scenery and every placement's "Look" child.</summary>
    private static List<SceneObject> LevelLooks(SceneObject level)
    {
        var looks = new List<SceneObject> { level.FindChild("Paths")!, level.FindChild(LevelScenery.RootName)! };
        foreach (var placement in level.Transform.Children)
            if (placement.Find(LevelArt.LookName) is { } look) looks.Add(look.Owner);
        return looks;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void A_level_instance_is_dressed_only_with_the_shared_materials_and_its_scenery_is_static(string name)
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var template = new LevelLibrary(w, GameFixture.RepoContent).GetTemplate(name)!;
        var instance = w.Instantiate(template);
        var looks = LevelLooks(instance);
        foreach (var look in looks) AssertSharedAndStatic(w, look, atLeast: 1);
        // Every placement LevelArt knows is dressed, unless its archetype drew itself.
        foreach (var placement in instance.Transform.Children)
            if (LevelArt.Archetypes.Contains(placement.Owner.Tag))
                Assert.True(placement.Find(LevelArt.LookName) != null || placement.Owner.GetComponentsInChildren<MeshRenderer>().Length > 0,
                    $"{placement.Owner.Name} ({placement.Owner.Tag}) has no look");
        var paths = instance.FindChild("Paths")!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(paths);
        // Paved somewhere: set pieces are drawn in other materials, but every level has ground to run on.
        Assert.Contains(paths, r => r.Materials.Contains(WorldMaterials.Of(w)[ArtMaterial.Path]));
    }

    [Fact]
    public void The_game_scene_world_is_shared_static_scenery_and_batches_into_few_materials()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        var surroundings = w.Roots.Single(o => o.Name == "Surroundings");
        // The world is one ground; trees, buildings and skylines come with the level.
        AssertSharedAndStatic(w, surroundings, atLeast: 1);
        Assert.Single(surroundings.GetComponentsInChildren<MeshRenderer>());
        var looks = LevelLooks(GameStartup.Instance!.LevelHandler.LevelInstance!);
        Assert.True(looks.Count >= 6);
        AssertSharedAndStatic(w, looks[1], atLeast: 4);
        foreach (var look in looks) AssertSharedAndStatic(w, look, atLeast: 1);
        // One batch per material: the whole static world stays within a dozen or so draw calls.
        var materials = looks.Append(surroundings).SelectMany(o => o.GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.Static).SelectMany(r => r.Materials).Distinct().Count();
        Assert.InRange(materials, 3, 16);
    }

    [Fact]
    public void The_test_enemy_is_a_generated_creature_whose_copies_each_skin_and_animate_their_own_mesh()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var template = new LevelLibrary(w, GameFixture.TestContent).GetTemplate("Levels/Level_1")!;
        var a = w.Instantiate(template);
        var b = w.Instantiate(template);
        w.Tick(1f / 60f);

        SceneObject Look(SceneObject level) => level.FindChild("enemy1")!.FindChild("Look")!;
        var lookA = Look(a);
        var lookB = Look(b);
        var meshA = lookA.GetComponent<MeshFilter>()!.Mesh;
        Assert.NotNull(meshA);
        Assert.Same(lookA.GetComponent<SkinnedMeshDeformer>()!.Mesh, meshA);
        Assert.NotSame(meshA, lookB.GetComponent<MeshFilter>()!.Mesh);
        var mats = WorldMaterials.Of(w);
        Assert.Equal(new[] { mats[ArtMaterial.Creature], mats[ArtMaterial.CreatureAccent], mats[ArtMaterial.Outline] }, lookA.GetComponent<MeshRenderer>()!.Materials);
        // The primitive figure is gone: the creature is the enemy's only look.
        Assert.Single(a.FindChild("enemy1")!.GetComponentsInChildren<MeshRenderer>());

        var animator = lookA.GetComponent<Animator>()!;
        Assert.Equal(EnemyAnimationNames.Idle, animator.CurrentStateName);
        var target = w.CreateObject("Character");
        target.Transform.Position = new Vector3(0f, 0f, -20f);
        a.FindChild("enemy1")!.GetComponent<TestEnemy>()!.StartReaching(target.Transform);
        TestWorld.Run(w, 0.5f);
        Assert.True(lookA.GetComponent<CreatureLook>()!.Walking);
        Assert.Equal(EnemyAnimationNames.Walk, animator.CurrentStateName);
        Assert.Equal(EnemyAnimationNames.Idle, lookB.GetComponent<Animator>()!.CurrentStateName);
    }

    private static SceneObject Decorated(World w, string archetype, string valuesJson, bool withOwnLook = false)
    {
        var obj = w.CreateObject(archetype);
        obj.Transform.LocalPosition = new Vector3(0f, 1f, 4f);
        if (withOwnLook)
        {
            var own = w.CreateObject("Own", obj.Transform);
            own.AddComponent<MeshFilter>().Mesh = Hexloom.Engine.Kits.Primitives.Cube();
            own.AddComponent<MeshRenderer>().Material = new Material(ShaderKind.Lit, "own");
        }
        var placement = new LevelPlacement
        {
            Id = "x", Archetype = archetype,
            Values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(valuesJson),
        };
        var ctx = new ArchetypeContext(w, obj, placement, _ => null, _ => null, _ => null, new List<Action>());
        LevelArt.Decorate(w, obj, archetype, ctx);
        return obj;
    }

    [Theory]
    [InlineData("""{ "width": 3 }""", 1f, ArtMaterial.Wood)]
    [InlineData("""{ "width": 6 }""", 2f, ArtMaterial.Wood)]
    [InlineData("""{ "width": 4.5, "style": "Energy" }""", 1.5f, ArtMaterial.Energy)]
    public void A_barrier_gate_spans_its_width_and_stands_on_the_ground_below_its_placement(string values, float stretch, ArtMaterial made)
    {
        var w = new World();
        var gate = Decorated(w, "Barrier", values).GetComponentsInChildren<MeshRenderer>().Single();
        Assert.Equal(stretch, gate.Transform.LocalScale.X, 3);
        Assert.Equal(0f, gate.Transform.Position.Y, 3);
        Assert.Contains(WorldMaterials.Of(w)[made], gate.Materials);
    }

    [Fact]
    public void An_archetype_that_built_its_own_look_is_not_drawn_a_second_time()
    {
        var w = new World();
        Assert.Single(Decorated(w, "Crate", "{}", withOwnLook: true).GetComponentsInChildren<MeshRenderer>());
        var crate = Decorated(w, "Crate", "{}").GetComponentsInChildren<MeshRenderer>().Single();
        Assert.Contains(WorldMaterials.Of(w)[ArtMaterial.WoodDark], crate.Materials);
    }

    /// <summary>A content folder with 27 main templates (copies of level 1) and the repository's bonus level.</summary>
    private static ContentLoader TwentySevenLevels(GameFixture f)
    {
        var levels = Directory.CreateDirectory(Path.Combine(f.DataPath, "content", "Levels")).FullName;
        var repo = Path.Combine(GameFixture.RepoContent.Root, "Levels");
        var level1 = File.ReadAllText(Path.Combine(repo, "Level_1.json"));
        for (int i = 1; i <= 27; i++) File.WriteAllText(Path.Combine(levels, $"Level_{i}.json"), level1);
        File.Copy(Path.Combine(repo, "BonusLevel_1.json"), Path.Combine(levels, "BonusLevel_1.json"));
        return new ContentLoader(Path.Combine(f.DataPath, "content"));
    }

    [Fact]
    public void The_world_takes_the_palette_of_each_block_of_levels_as_it_is_loaded_and_of_the_bonus_level()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        w.SetService(new LevelLibrary(w, TwentySevenLevels(f)));
        var handler = w.CreateObject("LevelHandler").AddComponent<LevelHandler>();
        GameLook.Build(w, w.CreateObject("Character"));
        var mats = WorldMaterials.Of(w);
        var table = PaletteData.DefaultTable();
        var rs = RenderSettings.Of(w);

        void AssertPalette(PaletteType type, string when)
        {
            var p = table.Single(d => d.PaletteType == type);
            Assert.True(p.GroundColor == mats[ArtMaterial.Ground].Color, $"{when}: ground is not {type}'s");
            Assert.True(p.BuildingFloorMain == mats[ArtMaterial.Path].Color, $"{when}: path is not {type}'s");
            Assert.True(p.BgBuildingsColor01 == mats[ArtMaterial.Skyline01].Color, $"{when}: skyline is not {type}'s");
            Assert.True(p.FogColor == rs.FogColor && p.BgTopColor == rs.SkyTop && p.AmbientColor == rs.AmbientColor, $"{when}: sky, fog or light is not {type}'s");
        }

        // Before any level: the first block's.
        AssertPalette(PaletteType.Orange, "at start");
        var seen = new List<Color>();
        foreach (var (level, palette) in new[]
        {
            (1, PaletteType.Orange), (4, PaletteType.Beige), (7, PaletteType.White), (12, PaletteType.Orange),
            (15, PaletteType.Beige), (27, PaletteType.White), (28, PaletteType.Orange), (31, PaletteType.Beige),
        })
        {
            handler.HandleLevelLifecycle(level);
            AssertPalette(palette, $"level {level}");
            seen.Add(mats[ArtMaterial.Ground].Color);
        }
        Assert.Equal(3, seen.Distinct().Count());

        var bonus = w.GetService<LevelLibrary>()!.GetTemplate("Levels/BonusLevel_1")!.GetComponent<Level>()!;
        handler.ChangeCurrentLevelToBonus(bonus, handler.CurrentLevel!.StartPoint!);
        AssertPalette(PaletteType.DarkBlue, "bonus level");
        handler.ReturnToMainLevel();
        AssertPalette(PaletteType.Beige, "back from the bonus level of level 31");
    }
}
