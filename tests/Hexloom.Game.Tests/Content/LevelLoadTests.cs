/*
 * These tests follow creature blueprints and level templates from first request to reuse.
 * CreatureBlueprints is a static cache keyed by kind and seed, so the tests that need fresh
 * entries take seeds from their own ranges (91_001, 92_000, 93_001 and up). LevelLibrary sits
 * above it: Prefetch prepares the blueprints, GetTemplate builds from them, and LevelHandler has
 * the bonus level built some frames after its main level starts. Identity checks (Same, NotSame)
 * show what is shared, while AssertSameMesh shows that separately built meshes are alike.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;
using Hexloom.Game.Tests.Cutting;

namespace Hexloom.Game.Tests.Content;

/// <summary>What a level's start reuses and makes ahead: shared creature blueprints, the lazy bonus level, the prefetch.</summary>
public class LevelLoadTests
{
    /// <summary>
    /// Gives one key per CreatureKind plus the captive's, which has no kind and so needs its own
    /// factory call when it is rebuilt below.
    /// </summary>
    private static IEnumerable<CreatureBlueprints.Key> EveryFamily(int seed) =>
        Enum.GetValues<CreatureKind>().Select(k => new CreatureBlueprints.Key(k, seed)).Append(CreatureBlueprints.Key.Captive(seed));

    /// <summary>
    /// Compares contents, not references, so two independent builds can match. The submesh counts
    /// are compared before the loop, so a mismatch is reported as such before any index list is
    /// read.
    /// </summary>
    private static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Positions, actual.Positions);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Colors, actual.Colors);
        Assert.Equal(expected.Uvs, actual.Uvs);
        Assert.Equal(expected.SubMeshCount, actual.SubMeshCount);
        for (int s = 0; s < expected.SubMeshCount; s++) Assert.Equal(expected.Indices(s), actual.Indices(s));
    }

    [Fact]
    public void BlueprintsMadeOnWorkerThreads_AreTheOnesMadeHere()
    {
        // Seeds no shipped level uses, so nothing is cached from before.
        var keys = EveryFamily(91_001).Concat(EveryFamily(91_002)).ToList();
        // If another test had already taken these seeds, Prepare would have nothing to make and
        // the comparison would prove little.
        Assert.All(keys, k => Assert.False(CreatureBlueprints.IsKnown(k)));
        CreatureBlueprints.Prepare(keys);
        foreach (var key in keys)
        {
            var shared = CreatureBlueprints.Get(key);
            Assert.Same(shared, CreatureBlueprints.Get(key));
            // Built directly by the generator on the test's own thread, bypassing the cache, to
            // give an independent reference.
            var here = key.Kind is { } kind ? CreatureGenerator.Create(kind, key.Seed) : CreatureGenerator.Captive(key.Seed);
            AssertSameMesh(here.Skin.BindPose, shared.Skin.BindPose);
            Assert.Equal(here.Skin.Weights, shared.Skin.Weights);
            Assert.Equal(here.Skin.InverseBindMatrices, shared.Skin.InverseBindMatrices);
            Assert.Equal(here.Height, shared.Height);
            // The controller is checked by identity: two separate builds of a creature must still
            // hand out one controller object.
            Assert.Same(here.Controller, shared.Controller);
        }
        // Two seeds of a family are two creatures.
        Assert.NotEqual(CreatureBlueprints.Get(CreatureKind.Zombie, 91_001).Skin.BindPose.Colors,
            CreatureBlueprints.Get(CreatureKind.Zombie, 91_002).Skin.BindPose.Colors);
    }

    [Fact]
    public void TheOldestBlueprintsMakeWayAndAreMadeAgainAlike()
    {
        var first = CreatureBlueprints.Get(CreatureKind.Stickman, 92_000);
        // The first blueprint plus Capacity further seeds make Capacity + 1 distinct keys, one
        // more than fits, so the oldest has to go.
        for (int i = 1; i <= CreatureBlueprints.Capacity; i++) CreatureBlueprints.Get(CreatureKind.Stickman, 92_000 + i);
        // This must come before the next Get, which would make the blueprint again and hide the
        // eviction.
        Assert.False(CreatureBlueprints.IsKnown(new CreatureBlueprints.Key(CreatureKind.Stickman, 92_000)));
        var again = CreatureBlueprints.Get(CreatureKind.Stickman, 92_000);
        Assert.NotSame(first, again);
        AssertSameMesh(first.Skin.BindPose, again.Skin.BindPose);
    }

    [Fact]
    public void CreaturesSharingABlueprint_SkinTheirOwnMeshes_AndACutLeavesTheBlueprintAsItWas()
    {
        using var f = new GameFixture();
        var s = new CutScene(f);
        var a = s.Place("Zombie", new Vector3(-1, 0, 4), new { seed = 93_001 });
        // The same kind and seed give the same key, so both zombies draw on one blueprint.
        var b = s.Place("Zombie", new Vector3(1, 0, 4), new { seed = 93_001 });
        s.Tick(3);
        var skin = CreatureBlueprints.Get(CreatureKind.Zombie, 93_001).Skin;
        // The clone and the version number record the bind pose before the cut. The live object
        // could not serve as its own reference afterwards.
        var bind = skin.BindPose.Clone();
        int bindVersion = skin.BindPose.Version;
        var da = a.GetComponentInChildren<SkinnedMeshDeformer>()!;
        var db = b.GetComponentInChildren<SkinnedMeshDeformer>()!;
        Assert.Same(skin, da.Skin);
        Assert.Same(skin, db.Skin);
        Assert.NotSame(da.Mesh, db.Mesh);
        Assert.NotSame(skin.BindPose, da.Mesh);

        var bMesh = db.Mesh!;
        a.GetComponent<MeshHandler>()!.PrepareForSlicing(true, true);
        s.Seconds(0.5f);
        // At least two body pieces under the root prove that the cut really happened; without
        // that, an unchanged blueprint would mean nothing.
        Assert.True(a.Transform.Root.Children.Count(t => t.Owner.Name == "Body piece") >= 2);
        Assert.Equal(bindVersion, skin.BindPose.Version);
        AssertSameMesh(bind, skin.BindPose);
        // The other keeps skinning its own whole mesh.
        Assert.Same(db, b.GetComponentInChildren<SkinnedMeshDeformer>());
        Assert.Same(bMesh, db.Mesh);
        // A full vertex count shows that the second zombie lost nothing to its neighbour's cut.
        Assert.Equal(skin.BindPose.VertexCount, bMesh.VertexCount);
    }

    [Fact]
    public void Prefetch_PreparesEveryCreatureTheLevelAndItsBonusLevelsBuild()
    {
        using var f = new GameFixture();
        var library = new LevelLibrary(f.NewWorld(), GameFixture.RepoContent);
        // Level 5 has a cage and a portal to a bonus level with its own boss.
        library.Prefetch("Levels/Level_5");
        var main = library.GetTemplate("Levels/Level_5")!;
        var portal = main.GetComponentInChildren<Portal>(includeInactive: true)!;
        var bonus = portal.BonusLevelTemplate!.Owner;
        Assert.NotSame(main, bonus);

        var skins = new[] { main, bonus }.SelectMany(t => t.GetComponentsInChildren<SkinnedMeshDeformer>(includeInactive: true)).Select(d => d.Skin!).ToList();
        // Assert.All passes on an empty list, so a minimum count keeps the last check meaningful.
        Assert.True(skins.Count >= 8, $"{skins.Count} creatures");
        Assert.Contains(skins, k => k.BindPose.Name == "Captive");
        Assert.Contains(skins, k => k.BindPose.Name == "SirenBoss");
        // Every creature built is one the prefetch made: the build asked for nothing it had not foreseen.
        var prefetched = new[] { "Levels/Level_5", portal.BonusLevelTemplate!.Owner.Name }
            .SelectMany(n => LevelLibrary.CreatureKeys(LevelJson.Parse(GameFixture.RepoContent.ReadText(n, ".json")!)))
            .Select(k => CreatureBlueprints.Get(k).Skin).ToHashSet();
        // The keys are worked out again from both levels' JSON and looked up in the cache. A
        // creature built from a key that CreatureKeys does not list would have a skin outside this
        // set.
        Assert.All(skins, k => Assert.Contains(k, prefetched));
    }

    [Fact]
    public void ABonusLevelIsBuiltAfterItsLevelStarts_NotWithIt_AndIsTheSameTemplateAskedForDirectly()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var library = new LevelLibrary(w, GameFixture.TestContent);
        // The library, settings and audio layout are in the world before the LevelHandler is
        // added, and one tick passes before it is asked for a level.
        w.SetService(library);
        w.CreateObject("GlobalSettings").AddComponent<GlobalSettings>();
        AudioSceneLayout.Build(w);
        var handler = w.CreateObject("LevelHandler").AddComponent<LevelHandler>();
        w.Tick(1f / 60f);

        handler.HandleLevelLifecycle(3);
        const string bonusName = "Levels/BonusLevel_1";
        Assert.True(library.IsLoaded("Levels/Level_3"));
        // Must be checked before any further tick, since the frames that follow are what bring the
        // bonus level in.
        Assert.False(library.IsLoaded(bonusName));
        for (int i = 0; i < LevelHandler.BonusLevelsAfterFrames; i++) w.Tick(1f / 60f);
        Assert.True(library.IsLoaded(bonusName));

        var portal = handler.CurrentLevel!.Owner.GetComponentInChildren<Portal>()!;
        // Asking by name after the delayed build must return the template already made, not a
        // second one.
        var direct = library.GetTemplate(bonusName)!.GetComponent<Level>()!;
        Assert.Same(direct, portal.BonusLevelTemplate);
        // A copy of the level reaches the same template, and entering it plays a copy, not the template.
        var template = library.GetTemplate("Levels/Level_3")!.GetComponentInChildren<Portal>(includeInactive: true)!;
        Assert.Same(direct, template.BonusLevelTemplate);
        handler.ChangeCurrentLevelToBonus(portal.BonusLevelTemplate!, handler.CurrentLevel.StartPoint!);
        Assert.NotSame(direct, handler.CurrentLevel);
        // Equal child counts show that the level being played is a full copy of the bonus
        // template.
        Assert.Equal(direct.Owner.Transform.Children.Count, handler.CurrentLevel!.Owner.Transform.Children.Count);
    }
}
