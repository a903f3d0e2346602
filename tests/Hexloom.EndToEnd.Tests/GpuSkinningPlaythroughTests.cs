using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;
using Hexloom.Replays;

namespace Hexloom.EndToEnd.Tests;

/// <summary>
/// A level played under a renderer that poses skins itself: the creatures' vertices are skinned on the CPU only when
/// something reads them, and the level ends exactly where it ends without such a renderer.
/// </summary>
public class GpuSkinningPlaythroughTests
{
    /// <summary>Walks the draw list each frame as a backend would and notes how every deformer it meets was posed.</summary>
    private sealed class PosingRenderer : ISkinningRenderer
    {
        private readonly DrawList _list = new();
        public Dictionary<SkinnedMeshDeformer, (int skins, int poses)> Seen { get; } = new(ReferenceEqualityComparer.Instance);
        public int GpuItems { get; private set; }

        public bool PosesSkins => true;
        public int MaxSkinBones => 48;

        public void Render(World world)
        {
            var registry = RenderRegistry.Of(world);
            _list.Build(registry.MeshRenderers, registry.MainCamera?.Transform.Position ?? default);
            foreach (var r in registry.MeshRenderers)
                if (r.Owner.GetComponent<SkinnedMeshDeformer>() is { Enabled: true } d && ReferenceEquals(r.Mesh, d.Mesh))
                    Seen[d] = (d.SkinCount, d.PoseCount);
            foreach (var item in _list.Items)
                if (item.Renderer.Owner.GetComponent<SkinnedMeshDeformer>() is { PosedOnGpu: true }) GpuItems++;
        }
    }

    private static (AutoPlayResult result, string hash) Play(int level, IRenderer? renderer)
    {
        using var f = new PlayFixture();
        var world = AutoplaySession.CreateWorld(level, f.DataPath, Content.Repo, new WorldOptions { Renderer = renderer });
        world.Log.AddSink(f.Log);
        var player = new AutoPlayer(world, AutoPlayMode.Normal, content: Content.Repo).Attach();
        while (player.Result == null) world.Tick(AutoplaySession.Frame); // each tick ends with the renderer's frame
        Assert.Empty(f.Errors);
        return (player.Result, StateHash.Compute(world));
    }

    [Fact]
    public void Creatures_posed_by_the_renderer_skin_nothing_per_frame_and_the_level_ends_in_the_same_state()
    {
        var plain = Play(9, null);
        Assert.True(plain.result.Won, plain.result.Reason);

        var renderer = new PosingRenderer();
        var posed = Play(9, renderer);
        Assert.Equal(plain.hash, posed.hash);
        Assert.Equal(plain.result.ToJson(), posed.result.ToJson());

        // Every creature and hand walked or stood through the level on bone matrices alone: the only CPU skins are
        // the bakes of the cut ones, which happen after the last frame that drew them.
        Assert.True(renderer.Seen.Count >= 5, $"only {renderer.Seen.Count} skinned meshes were drawn");
        Assert.True(renderer.Seen.Values.Sum(v => v.poses) > 1000, $"{renderer.Seen.Values.Sum(v => v.poses)} poses in all");
        Assert.True(renderer.GpuItems > 1000, $"{renderer.GpuItems} draw items posed by the renderer");
        var skinned = renderer.Seen.Where(kv => kv.Value.skins > 0).Select(kv => $"{kv.Key.Owner.Name}: {kv.Value.skins} skins in {kv.Value.poses} poses").ToList();
        Assert.True(skinned.Count == 0, "skinned on the CPU while posed by the renderer:\n" + string.Join("\n", skinned));
    }
}
