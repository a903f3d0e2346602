using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Scene objects made of world art, for pieces whose parts move apart (a lid opens, bars fall, links
/// swing). Parts are plain mesh objects with names; behaviour is added by whoever uses them.
/// </summary>
public static class ArtObjects
{
    /// <summary>A mesh object drawn with the world's shared materials.</summary>
    public static SceneObject Spawn(World world, string name, ArtMesh art, Vector3 localPosition, Transform? parent = null, bool isStatic = false, Quaternion? localRotation = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (localRotation is { } q) o.Transform.LocalRotation = q;
        o.AddComponent<MeshFilter>().Mesh = art.Mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Materials = WorldMaterials.Of(world).For(art);
        r.Static = isStatic;
        return o;
    }

    private static ArtMesh? s_link;
    private static ArtMesh? s_bar;

    /// <summary>Shared link mesh: every chain uses the same one.</summary>
    public static ArtMesh LinkMesh => s_link ??= WorldArt.ChainLink();

    /// <summary>A chain hanging down from its origin: links "Link 0" … named from the top, turned 90° in turn.</summary>
    public static SceneObject Chain(World world, int links, Vector3 localPosition, Transform? parent = null, string name = "Chain")
    {
        var root = world.CreateObject(name, parent);
        root.Transform.LocalPosition = localPosition;
        for (int i = 0; i < Math.Max(1, links); i++)
        {
            var (p, q) = WorldArt.ChainLinkPose(i);
            Spawn(world, $"Link {i}", LinkMesh, p, root.Transform, localRotation: q);
        }
        return root;
    }

    /// <summary>A chain from <paramref name="from"/> to <paramref name="to"/> (local points), links enough to span it.</summary>
    public static SceneObject ChainBetween(World world, Vector3 from, Vector3 to, Transform? parent = null, string name = "Chain")
    {
        var d = to - from;
        float len = d.Length();
        var chain = Chain(world, WorldArt.ChainLinkCount(len), from, parent, name);
        if (len > 1e-4f)
        {
            // Links hang along -Y; turn that onto the span.
            var down = -Vector3.UnitY;
            var dir = d / len;
            var axis = Vector3.Cross(down, dir);
            float dot = Math.Clamp(Vector3.Dot(down, dir), -1f, 1f);
            chain.Transform.LocalRotation = axis.LengthSquared() < 1e-8f
                ? (dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
        }
        return chain;
    }

    public readonly record struct ChestParts(SceneObject Root, SceneObject Body, SceneObject Lid);

    /// <summary>A chest: "Body" with its "Lid" as a child at the hinge (turn the lid about its X to open it).</summary>
    public static ChestParts Chest(World world, Vector3 localPosition, Transform? parent = null)
    {
        var root = world.CreateObject("Chest", parent);
        root.Transform.LocalPosition = localPosition;
        var body = Spawn(world, "Body", WorldArt.ChestBody(), Vector3.Zero, root.Transform);
        var lid = Spawn(world, "Lid", WorldArt.ChestLid(), WorldArt.ChestHinge, body.Transform);
        return new ChestParts(root, body, lid);
    }

    /// <summary>A chest hung from four chains meeting at a point above it.</summary>
    public static ChestParts HangingChest(World world, Vector3 localPosition, float chainLength = 1.4f, Transform? parent = null)
    {
        var parts = Chest(world, localPosition, parent);
        var s = WorldArt.ChestSize;
        var top = new Vector3(0, s.Y + WorldArt.ChestLidHeight + chainLength, 0);
        foreach (var (x, z, i) in new[] { (-1f, -1f, 0), (1f, -1f, 1), (-1f, 1f, 2), (1f, 1f, 3) })
            ChainBetween(world, top, new Vector3(x * s.X * 0.42f, s.Y * 0.9f, z * s.Z * 0.42f), parts.Root.Transform, $"Chain {i}");
        return parts;
    }

    public readonly record struct CageParts(SceneObject Root, SceneObject Floor, SceneObject Roof, SceneObject Bars, SceneObject? Captive);

    /// <summary>A cage: "Floor", "Roof" and "Bars" (each bar its own object, so it can fall loose), a captive inside, and a chain up from the hook.</summary>
    public static CageParts Cage(World world, Vector3 localPosition, Transform? parent = null, bool withCaptive = true, int chainLinks = 8)
    {
        var root = world.CreateObject("Cage", parent);
        root.Transform.LocalPosition = localPosition;
        var floor = Spawn(world, "Floor", WorldArt.CageFloor(), Vector3.Zero, root.Transform);
        var roof = Spawn(world, "Roof", WorldArt.CageRoof(), new Vector3(0, WorldArt.CageHeight + 0.1f, 0), root.Transform);
        var bars = world.CreateObject("Bars", root.Transform);
        s_bar ??= WorldArt.CageBar();
        for (int i = 0; i < WorldArt.CageBarCount; i++)
            Spawn(world, $"Bar {i}", s_bar, WorldArt.CageBarPosition(i), bars.Transform);
        SceneObject? captive = withCaptive ? Spawn(world, "Captive", WorldArt.CaptiveFigure(), new Vector3(0, 0.1f, 0), root.Transform) : null;
        if (chainLinks > 0) Chain(world, chainLinks, new Vector3(0, WorldArt.CageHookHeight + chainLinks * WorldArt.ChainLinkPitch, 0), root.Transform);
        return new CageParts(root, floor, roof, bars, captive);
    }

    public readonly record struct PlatformParts(SceneObject Root, SceneObject Platform, SceneObject[] Chains);

    /// <summary>A plank platform (child 0) hung on four chains, one from each anchor straight up.</summary>
    public static PlatformParts ChainPlatform(World world, Vector3 localPosition, float chainLength = 2f, Transform? parent = null)
    {
        var root = world.CreateObject("Chain Platform", parent);
        root.Transform.LocalPosition = localPosition;
        var platform = Spawn(world, "Platform", WorldArt.ChainPlatform(), Vector3.Zero, root.Transform);
        var chains = new SceneObject[4];
        int links = WorldArt.ChainLinkCount(chainLength);
        for (int i = 0; i < 4; i++)
            chains[i] = Chain(world, links, WorldArt.PlatformAnchor(i) + new Vector3(0, links * WorldArt.ChainLinkPitch + 0.06f, 0), root.Transform, $"Chain {i}");
        return new PlatformParts(root, platform, chains);
    }

    /// <summary>A portal: the stone "Ring" and its glowing "Disc" as a child, so the disc can spin or fade alone.</summary>
    public static SceneObject Portal(World world, Vector3 localPosition, Transform? parent = null)
    {
        var ring = Spawn(world, "Portal", WorldArt.PortalRing(), localPosition, parent);
        Spawn(world, "Disc", WorldArt.PortalDisc(), WorldArt.PortalCentre, ring.Transform);
        return ring;
    }

    /// <summary>The sky material put in the world's render settings.</summary>
    public static void UseSky(World world) => RenderSettings.Of(world).SetSky(WorldMaterials.Of(world).Sky);
}
