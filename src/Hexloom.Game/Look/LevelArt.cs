using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Low-poly looks of the things a level places: path tiles, barrier, props, start marker, portal and the test
/// enemy. Meshes and materials are built once and shared; scenery is static so it batches into few draw calls.
/// </summary>
public static class LevelArt
{
    private static Material Lit(string name, string hex, string? emission = null)
    {
        var m = new Material(ShaderKind.Lit, name) { Color = Color.FromHex(hex) };
        if (emission != null) m.SetColor(Material.EmissionProperty, Color.FromHex(emission));
        return m;
    }

    public static readonly Material Grass = Lit("Grass", "#74B05F");
    public static readonly Material GrassDark = Lit("GrassDark", "#5E9F58");
    public static readonly Material PathStone = Lit("PathStone", "#BDB29C");
    public static readonly Material PathStoneDark = Lit("PathStoneDark", "#A39780");
    public static readonly Material Dirt = Lit("Dirt", "#A88A62");
    public static readonly Material Wood = Lit("Wood", "#B07A45");
    public static readonly Material WoodDark = Lit("WoodDark", "#7D5231");
    public static readonly Material Stone = Lit("Stone", "#A9A3B5");
    public static readonly Material Bark = Lit("Bark", "#7A5238");
    public static readonly Material Leaves = Lit("Leaves", "#3E9A62");
    public static readonly Material LeavesLight = Lit("LeavesLight", "#7CC576");
    public static readonly Material Marker = Lit("StartMarker", "#FFE9A8", "#7A5A10");
    public static readonly Material Enemy = Lit("Enemy", "#D9534F");
    public static readonly Material EnemyDark = Lit("EnemyDark", "#8E2F3A");
    public static readonly Material Eye = Lit("Eye", "#FFFFFF", "#FFF3B0");
    public static readonly Material PortalGlow = Lit("Portal", "#B98CFF", "#5B2AA8");
    public static readonly Material PortalInner = new(ShaderKind.Lit, "PortalInner")
    {
        Color = Color.FromHex("#D9C2FF"),
        Transparent = true,
        DoubleSided = true,
    };

    static LevelArt()
    {
        PortalInner.SetFloat(Material.OpacityProperty, 0.45f);
        PortalInner.SetColor(Material.EmissionProperty, Color.FromHex("#6A3FC0"));
    }

    private static readonly Mesh Tile = Primitives.Box(new Vector3(1.25f, 0.08f, 0.8f));
    private static readonly Mesh Unit = Primitives.Cube();
    private static readonly Mesh Trunk = Primitives.Cylinder(0.17f, 1.3f, 7);
    private static readonly Mesh Crown = Primitives.Frustum(1.05f, 0f, 2.3f, 7);
    private static readonly Mesh CrownTop = Primitives.Frustum(0.75f, 0f, 1.6f, 7);
    private static readonly Mesh RockMesh = Primitives.Sphere(0.7f, 7, 4);
    private static readonly Mesh PillarMesh = Primitives.Cylinder(0.45f, 3f, 8);
    private static readonly Mesh PillarCap = Primitives.Box(new Vector3(1.15f, 0.25f, 1.15f));
    private static readonly Mesh Disc = Primitives.Cylinder(0.6f, 0.06f, 16);
    private static readonly Mesh Body = Primitives.Capsule(0.38f, 1.25f, 10, 3);
    private static readonly Mesh Head = Primitives.SmoothSphere(0.3f, 12, 8);
    private static readonly Mesh EyeMesh = Primitives.Sphere(0.07f, 6, 4);
    private static readonly Mesh Limb = Primitives.Capsule(0.11f, 0.75f, 6, 2);
    private static readonly Mesh Ring = Primitives.Frustum(1.1f, 1.1f, 0.04f, 24);

    /// <summary>Gives a placed archetype its look, by archetype name; unknown names stay invisible.</summary>
    public static void Decorate(World world, SceneObject obj, string archetype, Content.ArchetypeContext context)
    {
        var t = obj.Transform;
        switch (archetype)
        {
            case "StartPoint": StartMarker(world, t); break;
            case "Barrier": Barrier(world, t, context.GetFloat("width", 3f), t.LocalPosition.Y); break;
            case "Portal": Portal(world, t); break;
            case "TestEnemy": Figure(world, t); break;
            case "Crate" or "Pillar" or "Rock" or "Tree": Prop(world, t, archetype); break;
            case "Ground":
                Part(world, t, "Floor", Unit, PathStoneDark, new Vector3(0f, -0.1f, 0f),
                    new Vector3(context.GetFloat("width", 10f), 0.2f, context.GetFloat("depth", 10f)));
                break;
        }
    }

    /// <summary>A shown mesh as a child of <paramref name="parent"/> (template or live).</summary>
    public static SceneObject Part(World world, Transform parent, string name, Mesh mesh, Material material, Vector3 position,
        Vector3? scale = null, Quaternion? rotation = null, bool isStatic = true)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = parent.Owner.Layer;
        o.Transform.LocalPosition = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.Static = isStatic;
        return o;
    }

    /// <summary>Stone tiles laid along a path's points, about one per metre, turned along the way.</summary>
    public static void PathTiles(World world, Transform parent, IReadOnlyList<Vector3> points)
    {
        int n = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            float length = d.Length();
            if (length < 1e-3f) continue;
            var dir = d / length;
            var rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            Part(world, parent, $"Dirt {i}", Unit, Dirt, (a + b) * 0.5f + new Vector3(0f, 0.005f, 0f),
                new Vector3(2.1f, 0.01f, length + 1.2f), rotation);
            int count = Math.Max(1, (int)MathF.Round(length / 1.15f));
            for (int k = 0; k < count; k++)
            {
                var p = a + d * ((k + 0.5f) / count);
                // A little unevenness makes it read as laid stones.
                float jitter = MathF.Sin(n * 2.3f) * 0.08f;
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(n * 1.7f) * 0.06f);
                Part(world, parent, $"Tile {n}", Tile, n % 3 == 0 ? PathStoneDark : PathStone,
                    p + new Vector3(jitter, 0.03f, 0f), rotation: rotation * tilt);
                n++;
            }
        }
    }

    public static void StartMarker(World world, Transform t) =>
        Part(world, t, "Marker", Disc, Marker, new Vector3(0f, 0.1f, 0f));

    /// <summary>A fence of planks between two posts, <paramref name="width"/> wide, standing on the ground under its placement.</summary>
    public static void Barrier(World world, Transform t, float width, float height)
    {
        float w = MathF.Max(0.5f, width);
        float ground = -height; // the placement's height above the ground
        Part(world, t, "PostLeft", Unit, WoodDark, new Vector3(-w * 0.5f, ground + 0.9f, 0f), new Vector3(0.22f, 1.8f, 0.22f));
        Part(world, t, "PostRight", Unit, WoodDark, new Vector3(w * 0.5f, ground + 0.9f, 0f), new Vector3(0.22f, 1.8f, 0.22f));
        for (int i = 0; i < 2; i++)
            Part(world, t, $"Plank {i}", Unit, i == 1 ? WoodDark : Wood, new Vector3(0f, ground + 0.55f + i * 0.6f, 0f),
                new Vector3(w, 0.24f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i - 0.5f) * 0.05f));
        Part(world, t, "Brace", Unit, Wood, new Vector3(0f, ground + 0.85f, 0.02f), new Vector3(w * 1.02f, 0.14f, 0.08f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f / MathF.Max(1f, w)));
    }

    public static void Prop(World world, Transform t, string shape)
    {
        switch (shape)
        {
            case "Crate":
                Part(world, t, "Box", Unit, Wood, new Vector3(0f, 0.5f, 0f));
                Part(world, t, "BandX", Unit, WoodDark, new Vector3(0f, 0.5f, 0f), new Vector3(1.04f, 0.18f, 1.04f));
                Part(world, t, "BandY", Unit, WoodDark, new Vector3(0f, 0.5f, 0f), new Vector3(0.18f, 1.04f, 1.04f));
                break;
            case "Pillar":
                Part(world, t, "Shaft", PillarMesh, Stone, new Vector3(0f, 1.5f, 0f));
                Part(world, t, "Cap", PillarCap, Stone, new Vector3(0f, 3.1f, 0f));
                Part(world, t, "Base", PillarCap, Stone, new Vector3(0f, 0.12f, 0f));
                break;
            case "Rock":
                Part(world, t, "Rock", RockMesh, Stone, new Vector3(0f, 0.25f, 0f), new Vector3(1.2f, 0.7f, 1f));
                Part(world, t, "Pebble", RockMesh, Stone, new Vector3(0.7f, 0.1f, 0.3f), new Vector3(0.45f, 0.3f, 0.4f));
                break;
            case "Tree":
                Tree(world, t, 1f, 0);
                break;
        }
    }

    public static void Tree(World world, Transform t, float scale, int variant)
    {
        Part(world, t, "Trunk", Trunk, Bark, new Vector3(0f, 0.65f, 0f) * scale, new Vector3(scale));
        Part(world, t, "Crown", Crown, variant % 3 == 0 ? LeavesLight : Leaves, new Vector3(0f, 2.1f, 0f) * scale, new Vector3(scale));
        Part(world, t, "CrownTop", CrownTop, variant % 2 == 0 ? Leaves : LeavesLight, new Vector3(0f, 3f, 0f) * scale, new Vector3(scale));
    }

    /// <summary>A small figure facing its placement's forward: body, head with glowing eyes, arms.</summary>
    public static void Figure(World world, Transform t)
    {
        Part(world, t, "Body", Body, Enemy, new Vector3(0f, 0.95f, 0f), isStatic: false);
        Part(world, t, "Head", Head, Enemy, new Vector3(0f, 1.85f, 0f), isStatic: false);
        Part(world, t, "EyeLeft", EyeMesh, Eye, new Vector3(-0.11f, 1.9f, 0.26f), isStatic: false);
        Part(world, t, "EyeRight", EyeMesh, Eye, new Vector3(0.11f, 1.9f, 0.26f), isStatic: false);
        Part(world, t, "ArmLeft", Limb, EnemyDark, new Vector3(-0.5f, 1.05f, 0.05f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f), isStatic: false);
        Part(world, t, "ArmRight", Limb, EnemyDark, new Vector3(0.5f, 1.05f, 0.05f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f), isStatic: false);
        Part(world, t, "LegLeft", Limb, EnemyDark, new Vector3(-0.18f, 0.32f, 0f), isStatic: false);
        Part(world, t, "LegRight", Limb, EnemyDark, new Vector3(0.18f, 0.32f, 0f), isStatic: false);
    }

    /// <summary>A standing ring of glowing stones around a see-through swirl.</summary>
    public static void Portal(World world, Transform t)
    {
        const int Stones = 14;
        const float Radius = 1.15f;
        var centre = new Vector3(0f, 1.35f, 0f);
        for (int i = 0; i < Stones; i++)
        {
            float a = MathF.Tau * i / Stones;
            var offset = new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0f);
            Part(world, t, $"Stone {i}", Unit, PortalGlow, centre + offset, new Vector3(0.34f, 0.5f, 0.3f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }
        Part(world, t, "Swirl", Ring, PortalInner, centre, new Vector3(0.92f, 1f, 0.92f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
    }
}
