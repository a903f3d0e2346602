using BenchmarkDotNet.Attributes;
using Hexloom.Engine;

namespace Hexloom.Bench;

/// <summary>What a tap in the skin shop costs: putting a skin on the preview hands (meshes, skinning, added shapes),
/// and painting the lobby's icon atlas once at start-up.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class LobbyBenchmarks
{
    private World _world = null!;
    private int _next;

    private static readonly HandsType[] Skins =
        [HandsType.MaleBasic, HandsType.CatPawRed, HandsType.IronMan, HandsType.Infinity, HandsType.Batman, HandsType.Sirenhead];

    [GlobalSetup]
    public void Setup() => _world = new World(new WorldOptions());

    [Benchmark]
    public int DressPreviewHands()
    {
        var type = Skins[_next++ % Skins.Length];
        var (hands, right, _) = HandSkinLibrary.BuildPair(_world, null, type);
        int vertices = right.Deformer!.Mesh!.VertexCount;
        _world.DestroyImmediate(hands);
        return vertices;
    }

    [Benchmark]
    public int PaintLobbyIcons() => new LobbyIcons().Atlas.Width;
}
