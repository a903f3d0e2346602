using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Autoplay;

/// <summary>One thing to draw a stroke across: a whole body, or one chain from its first to its last link.</summary>
public readonly record struct CutTarget(Bounds Bounds, bool IsChain, Vector3 ChainTop, Vector3 ChainBottom);

/// <summary>
/// What a person sees of a goal: its chains (groups of objects named "Link…"), else its body, from the colliders
/// a stroke can cut (layers Cuttable and Enemy) or, failing those, from what is drawn. Chains count as cut once
/// their group has lost a link, which is what cutting a link does to it.
/// </summary>
public sealed class TargetFinder
{
    public static readonly int CuttableMask = Layers.Mask(Layers.Cuttable, Layers.Enemy);

    private readonly Dictionary<Transform, int> _linksSeen = new();
    private readonly List<Collider> _colliders = new();

    /// <summary>The targets of a goal still worth a stroke; empty when there is nothing left to cut.</summary>
    public List<CutTarget> Find(Goal goal)
    {
        var result = new List<CutTarget>();
        _colliders.Clear();
        goal.Owner.GetComponentsInChildren(_colliders);

        var chains = new List<Transform>();
        foreach (var c in _colliders)
            if (IsLink(c.Owner) && c.Transform.Parent is { } group && !chains.Contains(group)) chains.Add(group);
        if (chains.Count > 0)
        {
            foreach (var group in chains)
            {
                int links = LiveLinks(group, out var top, out var bottom, out var box);
                if (!_linksSeen.TryGetValue(group, out int first)) _linksSeen[group] = first = links;
                if (links == 0 || links < first) continue; // this chain is already cut
                result.Add(new CutTarget(box, true, top, bottom));
            }
            return result;
        }

        var body = Bounds.Empty;
        foreach (var c in _colliders)
        {
            if (!c.Enabled || !c.Owner.ActiveInHierarchy || (CuttableMask & (1 << c.Owner.Layer)) == 0) continue;
            body = Union(body, c.Bounds);
        }
        if (body.IsEmpty) body = DrawnBounds(goal.Owner);
        if (!body.IsEmpty) result.Add(new CutTarget(body, false, default, default));
        return result;
    }

    /// <summary>
    /// The runes still standing between the player and a goal: those of its live runed enemies and unopened runed
    /// chests, each once, in the order they are found.
    /// </summary>
    public static List<RuneType> RunesNeeded(Goal goal)
    {
        var runes = new List<RuneType>();
        foreach (var e in goal.Owner.GetComponentsInChildren<EnemyRuned>())
            if (e.IsAlive && e.RuneType != RuneType.None && !runes.Contains(e.RuneType)) runes.Add(e.RuneType);
        // A runed-chests goal names its chests; they need not sit below it.
        IEnumerable<ChestRuned?> chests = goal is RunedChestsGoal group ? group.Chests : goal.Owner.GetComponentsInChildren<ChestRuned>();
        foreach (var c in chests)
            if (c is { IsDestroyed: false, IsOpened: false } && c.Owner.ActiveInHierarchy && c.RuneType != RuneType.None && !runes.Contains(c.RuneType))
                runes.Add(c.RuneType);
        return runes;
    }

    /// <summary>The nearest uncut prop that pays coins, on the screen and within <paramref name="reach"/>, or null.</summary>
    public static CutTarget? MoneyBoxInReach(World world, Camera camera, Vector2 screen, float reach)
    {
        CutTarget? best = null;
        float bestDepth = float.MaxValue;
        foreach (var root in world.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var prop in root.GetComponentsInChildren<Props>())
            {
                if (!prop.HasCoins || prop.IsSliced || !prop.Owner.ActiveInHierarchy) continue;
                var box = Bounds.Empty;
                foreach (var c in prop.Owner.GetComponents<Collider>()) if (c.Enabled) box = Union(box, c.Bounds);
                if (box.IsEmpty) continue;
                var at = camera.WorldToScreenPoint(box.Center);
                if (at.Z <= 0f || at.Z > reach || at.X < 0f || at.X > screen.X || at.Y < 0f || at.Y > screen.Y || at.Z >= bestDepth) continue;
                bestDepth = at.Z;
                best = new CutTarget(box, false, default, default);
            }
        }
        return best;
    }

    private static bool IsLink(SceneObject o) => o.Name.StartsWith("Link", StringComparison.OrdinalIgnoreCase);

    private static int LiveLinks(Transform group, out Vector3 top, out Vector3 bottom, out Bounds box)
    {
        int n = 0;
        top = bottom = group.Position;
        box = Bounds.Empty;
        float hi = float.MinValue, lo = float.MaxValue;
        for (int i = 0; i < group.ChildCount; i++)
        {
            var link = group.GetChild(i);
            if (!link.Owner.ActiveInHierarchy || !IsLink(link.Owner)) continue;
            n++;
            var p = link.Position;
            if (p.Y > hi) { hi = p.Y; top = p; }
            if (p.Y < lo) { lo = p.Y; bottom = p; }
            var c = link.Owner.GetComponent<Collider>();
            box = Union(box, c != null && !c.Bounds.IsEmpty ? c.Bounds : new Bounds(p - new Vector3(0.05f), p + new Vector3(0.05f)));
        }
        return n;
    }

    /// <summary>World bounds of the meshes drawn at and below an object (empty when nothing is drawn).</summary>
    public static Bounds DrawnBounds(SceneObject root)
    {
        var box = Bounds.Empty;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Owner.GetComponent<MeshFilter>()?.Mesh is not { } mesh || mesh.Bounds.IsEmpty) continue;
            var m = r.Transform.LocalToWorld;
            var b = mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                box = box.Encapsulate(Vector3.Transform(corner, m));
            }
        }
        return box;
    }

    private static Bounds Union(Bounds a, Bounds b) =>
        b.IsEmpty ? a : a.IsEmpty ? b : new Bounds(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
