/*
 * Turns a level's runed chests and the goal over them into scene objects. Register hands
 * BuildChest and BuildGoal to the archetype registry as callbacks. BuildChest adds the collider,
 * the movers, the coin payout, the visible boxes and the rune glyph, then fills a ChestRuned with
 * the lid, view, rune and reward it works on. BuildGoal leaves the lookup of its chests to a
 * deferred callback. The visible boxes take their meshes from a cache that all chests share.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Level archetypes of runed targets: "RunedChest" (value `rune`, `coins`) and the goal "RunedChests" grouping
/// the chests named by `chest1` … `chest3`.
/// </summary>
public static class RunedArchetypes
{
    private static readonly Material ChestWood = new(ShaderKind.Lit, "RunedChestWood") { Color = Color.FromHex("#9A6338") };
    private static readonly Material ChestBand = new(ShaderKind.Lit, "RunedChestBand") { Color = Color.FromHex("#D9B44A") };

    public static void Register(ArchetypeRegistry r)
    {
        r.Register(new Archetype("RunedChest", GoalKind.None, BuildChest));
        r.Register(new Archetype("RunedChests", GoalKind.RunedChests, BuildGoal) { PlacementKeys = ["chest1", "chest2", "chest3"] });
    }

    private static void BuildChest(ArchetypeContext c)
    {
        var o = c.Object;
        var world = o.World;
        o.Layer = Layers.Cuttable;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        // The box runs from y 0 to 0.7, the body's 0.5 plus the lid board's 0.2, with the object's
        // origin at the chest's foot.
        box.Size = new Vector3(0.9f, 0.7f, 0.6f);
        box.Center = new Vector3(0f, 0.35f, 0f);
        var mover = o.AddComponent<CharacterMover>();
        mover._chest = true;
        o.AddComponent<CharacterMoverRuned>()._mover = mover;
        o.AddComponent<ChestCoinsPayout>();

        Part(world, o.Transform, "Body", ChestWood, new Vector3(0f, 0.25f, 0f), new Vector3(0.9f, 0.5f, 0.6f));
        Part(world, o.Transform, "Band", ChestBand, new Vector3(0f, 0.25f, 0f), new Vector3(0.94f, 0.12f, 0.64f));
        // The lid turns about its back edge.
        var lid = world.CreateObject("Lid", o.Transform);
        // The hinge sits on top of the body at y 0.5 and half its 0.6 depth back; the board's own
        // z of -0.3 brings it over the body again.
        lid.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.3f);
        Part(world, lid.Transform, "LidBoard", ChestWood, new Vector3(0f, 0.1f, -0.3f), new Vector3(0.92f, 0.2f, 0.62f));

        var view = world.CreateObject("RuneView", o.Transform);
        view.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var sprite = view.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.62f, 0.62f);

        var chest = o.AddComponent<ChestRuned>();
        // A value that does not parse, wrong letter case included, gives None, which OpenWithSpell
        // refuses.
        chest._runeType = Enum.TryParse<RuneType>(c.GetString("rune"), out var rune) ? rune : RuneType.None;
        chest._coinsReward = Math.Max(0, c.GetInt("coins", 50));
        chest._chestCap = lid.Transform;
        chest._runeView = view;
        chest._runeSprite = sprite;
    }

    private static void BuildGoal(ArchetypeContext c)
    {
        var goal = c.Object.AddComponent<RunedChestsGoal>();
        var ids = new[] { c.GetString("chest1"), c.GetString("chest2"), c.GetString("chest3") };
        // Names without a placement, or whose object has no ChestRuned, drop out and later chests
        // move up. The array can so be shorter than three, and RunedChestsGoal counts falls
        // against that length.
        c.Defer(() => goal._chestsRuned = ids
            .Select(c.FindPlacement)
            .Select(p => p?.GetComponent<ChestRuned>())
            .Where(chest => chest != null)
            .Select(chest => chest!)
            .ToArray());
    }

    private static void Part(World world, Transform parent, string name, Material material, Vector3 at, Vector3 size)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().Mesh = InkedBox(size);
        o.AddComponent<MeshRenderer>().Materials = [material, WorldMaterials.Of(world)[ArtMaterial.Outline]];
    }

    /// <summary>
    /// Keyed by exact size: a second chest reuses the first one's body, band and lid meshes, so
    /// changing a returned mesh changes it on every chest.
    /// </summary>
    private static readonly Dictionary<Vector3, Mesh> s_inkedBoxes = new();

    /// <summary>A box of this size with its ink shell: the night sky of a bonus level swallows plain wood.</summary>
    private static Mesh InkedBox(Vector3 size)
    {
        lock (s_inkedBoxes)
        {
            if (s_inkedBoxes.TryGetValue(size, out var mesh)) return mesh;
            mesh = Primitives.Box(size);
            OutlineShell.Append(mesh, 0.02f, 1);
            return s_inkedBoxes[size] = mesh;
        }
    }
}

/// <summary>Pays an opened chest's coins as coin pieces that fly out and on to the counter.</summary>
public sealed class ChestCoinsPayout : Component, ICoinSpawner
{
    public void SpawnCoins(Vector3 position, int reward, int pieces, float scale, float upwardFactor, float force) =>
        new CoinsLoot(World).SpawnCoins(position, reward, pieces, scale, upwardFactor, force);
}
