using System.Numerics;

namespace Hexloom;

/// <summary>
/// The world's procedural meshes, in metres, for a first-person camera about 1.7 m above the ground. Origins
/// sit at the bottom centre unless a piece says otherwise. Pieces that can be cut (chest, lid, props,
/// barriers, cage bars, chain links) are closed.
/// </summary>
public static class WorldArt
{
    public static readonly Vector3 ChestSize = new(0.9f, 0.5f, 0.6f);
    public const float ChestLidHeight = 0.24f;
    public const float ChainLinkLength = 0.2f;
    public const float ChainLinkWidth = 0.12f;
    public const float ChainLinkThickness = 0.025f;
    /// <summary>Distance between the centres of two hooked links.</summary>
    public const float ChainLinkPitch = ChainLinkLength - 2.6f * ChainLinkThickness;
    public const float CageRadius = 0.62f;
    public const float CageHeight = 1.7f;
    public const int CageBarCount = 10;
    public const float PlatformSize = 2.4f;
    public const float PortalRadius = 1.1f;

    private static Quaternion Yaw(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);
    private static Quaternion Pitch(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
    private static Quaternion Roll(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    // ---- Chest ----

    /// <summary>The chest without its lid: a wooden box with iron bands and corner plates; origin at the bottom centre, front towards -Z.</summary>
    public static ArtMesh ChestBody()
    {
        var s = ChestSize;
        var b = new ArtBuilder("chest body").Shade(0.7f, 1f, 0f, s.Y);
        b.Box(ArtMaterial.Wood, new Vector3(0, s.Y * 0.5f, 0), s);
        foreach (float x in new[] { -0.28f, 0.28f })
            b.Box(ArtMaterial.Metal, new Vector3(x, s.Y * 0.5f, 0), new Vector3(0.07f, s.Y + 0.02f, s.Z + 0.03f));
        b.Box(ArtMaterial.Metal, new Vector3(0, 0.04f, 0), new Vector3(s.X + 0.03f, 0.06f, s.Z + 0.03f));
        b.Box(ArtMaterial.Gold, new Vector3(0, s.Y - 0.09f, -s.Z * 0.5f - 0.02f), new Vector3(0.12f, 0.14f, 0.05f));
        return b.Build();
    }

    /// <summary>
    /// The lid, hinged at the back: its origin is the hinge line (the top back edge of the body), so turning
    /// it about its local X opens it. Place it at (0, <see cref="ChestSize"/>.Y, <see cref="ChestSize"/>.Z / 2) on the body.
    /// </summary>
    public static ArtMesh ChestLid()
    {
        var s = ChestSize;
        var b = new ArtBuilder("chest lid").Shade(0.8f, 1.05f, 0f, ChestLidHeight);
        // A half-barrel: a lathe laid along X, cut to its upper half by building the half profile directly.
        const int arc = 5;
        float r = s.Z * 0.5f, zc = -s.Z * 0.5f;
        var front = new Vector3[arc + 1];
        for (int i = 0; i <= arc; i++)
        {
            float a = MathF.PI * i / arc;
            front[i] = new Vector3(0, MathF.Sin(a) * ChestLidHeight, zc - MathF.Cos(a) * r);
        }
        float hx = s.X * 0.5f;
        var centre = new Vector3(0, ChestLidHeight * 0.4f, zc);
        for (int i = 0; i < arc; i++)
        {
            var p0 = front[i]; var p1 = front[i + 1];
            b.Quad(ArtMaterial.Wood, p0 with { X = -hx }, p1 with { X = -hx }, p1 with { X = hx }, p0 with { X = hx }, (p0 + p1) * 0.5f - centre with { X = 0 });
            // The ends are fanned from the front corner: a fan from the middle of the bottom edge would split that edge.
            if (i == 0) continue;
            b.Triangle(ArtMaterial.Wood, front[0] with { X = -hx }, p0 with { X = -hx }, p1 with { X = -hx }, -Vector3.UnitX);
            b.Triangle(ArtMaterial.Wood, front[0] with { X = hx }, p0 with { X = hx }, p1 with { X = hx }, Vector3.UnitX);
        }
        b.Quad(ArtMaterial.Wood, front[0] with { X = -hx }, front[0] with { X = hx }, front[arc] with { X = hx }, front[arc] with { X = -hx }, -Vector3.UnitY);
        foreach (float x in new[] { -0.28f, 0.28f })
            for (int i = 0; i < arc; i++)
            {
                var p0 = front[i]; var p1 = front[i + 1];
                var mid = (p0 + p1) * 0.5f;
                var dir = Vector3.Normalize(mid - new Vector3(0, 0, zc) with { X = 0 });
                var len = Vector3.Distance(p0, p1);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-(p1.Y - p0.Y), p1.Z - p0.Z));
                b.Box(ArtMaterial.Metal, new Vector3(x, 0, 0) + mid + dir * 0.008f, new Vector3(0.075f, 0.02f, len + 0.01f), rot);
            }
        b.Box(ArtMaterial.Gold, new Vector3(0, 0.05f, -s.Z - 0.02f), new Vector3(0.16f, 0.1f, 0.05f));
        return b.Build();
    }

    /// <summary>The lid's local rotation when it is <paramref name="amount"/> open (0 shut, 1 thrown back past upright).</summary>
    public static Quaternion ChestLidOpen(float amount) => Pitch(Math.Clamp(amount, 0f, 1f) * 1.9f);

    /// <summary>Where the lid goes on the body.</summary>
    public static Vector3 ChestHinge => new(0, ChestSize.Y, ChestSize.Z * 0.5f);

    // ---- Chains ----

    /// <summary>One link: a stretched ring with its long axis along Y, lying in the XY plane; origin at its centre.</summary>
    public static ArtMesh ChainLink()
    {
        var b = new ArtBuilder("chain link").Shade(0.85f, 1f, -ChainLinkLength * 0.5f, ChainLinkLength * 0.5f);
        float r = ChainLinkWidth * 0.5f - ChainLinkThickness;
        float straight = ChainLinkLength * 0.5f - r - ChainLinkThickness;
        // Built around Y with its length along Z, then stood up so it lies in the XY plane, long along Y.
        b.Link(ArtMaterial.Metal, Vector3.Zero, r, straight, ChainLinkThickness, 4, 4, Pitch(-MathF.PI * 0.5f));
        return b.Build();
    }

    /// <summary>Local position and rotation of link <paramref name="index"/> in a chain hanging down from its origin.</summary>
    public static (Vector3 position, Quaternion rotation) ChainLinkPose(int index) =>
        (new Vector3(0, -ChainLinkLength * 0.5f - index * ChainLinkPitch, 0), index % 2 == 0 ? Quaternion.Identity : Yaw(MathF.PI * 0.5f));

    /// <summary>Links needed to hang a chain of this length.</summary>
    public static int ChainLinkCount(float length) => Math.Max(1, (int)MathF.Ceiling((length - ChainLinkLength) / ChainLinkPitch) + 1);

    // ---- Cage ----

    /// <summary>One bar of the cage: a thin closed post from y = 0 up to the cage height, origin at its foot.</summary>
    public static ArtMesh CageBar()
    {
        var b = new ArtBuilder("cage bar").Shade(0.75f, 1f, 0f, CageHeight);
        b.Prism(ArtMaterial.Metal, Vector3.Zero, 0.028f, 0.028f, CageHeight, 6);
        return b.Build();
    }

    /// <summary>Local position of bar <paramref name="index"/> of <see cref="CageBarCount"/>, on the cage's circle.</summary>
    public static Vector3 CageBarPosition(int index)
    {
        float a = MathF.Tau * index / CageBarCount;
        return new Vector3(MathF.Cos(a) * (CageRadius - 0.05f), 0.1f, MathF.Sin(a) * (CageRadius - 0.05f));
    }

    /// <summary>The cage floor: a low octagonal slab with a rim, top at y = 0.1.</summary>
    public static ArtMesh CageFloor()
    {
        var b = new ArtBuilder("cage floor").Shade(0.7f, 1f, 0f, 0.12f);
        b.Prism(ArtMaterial.WoodDark, Vector3.Zero, CageRadius, CageRadius, 0.1f, 10, twist: MathF.PI / 10);
        b.Torus(ArtMaterial.Metal, new Vector3(0, 0.1f, 0), CageRadius - 0.02f, 0.03f, 10, 4);
        return b.Build();
    }

    /// <summary>The cage roof: a metal dome with a hook ring on top; origin at its rim, at the top of the bars.</summary>
    public static ArtMesh CageRoof()
    {
        var b = new ArtBuilder("cage roof").Shade(0.75f, 1f, 0f, 0.5f);
        var dome = new Vector2[] { new(CageRadius + 0.04f, 0f), new(CageRadius + 0.04f, 0.06f), new(CageRadius * 0.75f, 0.25f), new(0.12f, 0.38f), new(0f, 0.4f) };
        b.Lathe(ArtMaterial.Metal, Vector3.Zero, dome, 10, MathF.PI / 10);
        b.Torus(ArtMaterial.Metal, new Vector3(0, 0.48f, 0), 0.07f, 0.022f, 8, 4, Pitch(MathF.PI * 0.5f));
        return b.Build();
    }

    /// <summary>Height of the cage's hook above its floor's origin.</summary>
    public static float CageHookHeight => CageHeight + 0.1f + 0.55f;

    // ---- Barriers ----

    /// <summary>A wooden gate across the path, 3 m wide and 2.2 m high: posts, planks and two cross beams.</summary>
    public static ArtMesh WoodenBarrier()
    {
        var b = new ArtBuilder("wooden barrier").Shade(0.7f, 1f, 0f, 2.3f);
        foreach (float x in new[] { -1.55f, 1.55f })
        {
            b.Box(ArtMaterial.WoodDark, new Vector3(x, 1.2f, 0), new Vector3(0.22f, 2.4f, 0.22f));
            b.Prism(ArtMaterial.WoodDark, new Vector3(x, 2.4f, 0), 0.16f, 0f, 0.2f, 4, twist: MathF.PI / 4);
        }
        for (int i = 0; i < 7; i++)
        {
            float x = -1.3f + i * (2.6f / 6f);
            float h = 2f + ((i * 37) % 5) * 0.04f;
            b.Box(ArtMaterial.Wood, new Vector3(x, h * 0.5f + 0.05f, 0.02f * (i % 2)), new Vector3(0.34f, h, 0.08f), Roll((ArtBuilder.Hash01(i) - 0.5f) * 0.04f));
            b.Prism(ArtMaterial.Wood, new Vector3(x, h + 0.05f, 0.02f * (i % 2)), 0.17f, 0f, 0.14f, 4, Yaw(MathF.PI * 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0f), MathF.PI / 4);
        }
        b.Box(ArtMaterial.WoodDark, new Vector3(0, 0.6f, -0.09f), new Vector3(3f, 0.18f, 0.07f));
        b.Box(ArtMaterial.WoodDark, new Vector3(0, 1.6f, -0.09f), new Vector3(3f, 0.18f, 0.07f));
        b.Box(ArtMaterial.WoodDark, new Vector3(0, 1.1f, -0.14f), new Vector3(0.16f, 1.3f, 0.05f), Roll(1.0f));
        return b.Build();
    }

    /// <summary>An energy gate: two stone pillars with a glowing panel between them (the panel is its own sub-mesh).</summary>
    public static ArtMesh EnergyBarrier()
    {
        var b = new ArtBuilder("energy barrier").Shade(0.7f, 1f, 0f, 2.6f);
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            var pillar = new Vector2[] { new(0.3f, 0f), new(0.3f, 0.2f), new(0.2f, 0.3f), new(0.18f, 2.3f), new(0.28f, 2.4f), new(0.28f, 2.55f), new(0f, 2.75f) };
            b.Lathe(ArtMaterial.Stone, new Vector3(x, 0, 0), pillar, 6, MathF.PI / 6);
            b.Rock(ArtMaterial.Crystal, new Vector3(x, 2.95f, 0), new Vector3(0.12f, 0.2f, 0.12f), 4, 2, 3, 0f);
        }
        b.Box(ArtMaterial.Energy, new Vector3(0, 1.25f, 0), new Vector3(3f, 2.1f, 0.06f));
        return b.Build();
    }

    // ---- Chain platform ----

    /// <summary>A square plank platform, top at y = 0, with four ring bolts at <see cref="PlatformAnchor"/>.</summary>
    public static ArtMesh ChainPlatform()
    {
        float s = PlatformSize, h = s * 0.5f;
        var b = new ArtBuilder("chain platform").Shade(0.65f, 1f, -0.3f, 0f);
        for (int i = 0; i < 6; i++)
        {
            float z = -h + (i + 0.5f) * (s / 6f);
            b.Box(ArtMaterial.Wood, new Vector3(0, -0.06f, z), new Vector3(s, 0.1f + 0.01f * (i % 2), s / 6f - 0.03f));
        }
        foreach (float x in new[] { -h + 0.2f, h - 0.2f })
            b.Box(ArtMaterial.WoodDark, new Vector3(x, -0.18f, 0), new Vector3(0.16f, 0.14f, s - 0.05f));
        for (int i = 0; i < 4; i++)
            b.Torus(ArtMaterial.Metal, PlatformAnchor(i) + new Vector3(0, 0.03f, 0), 0.06f, 0.018f, 8, 4, Pitch(MathF.PI * 0.5f));
        return b.Build();
    }

    /// <summary>Anchor point <paramref name="index"/> (0..3) of the platform, where a chain hooks on.</summary>
    public static Vector3 PlatformAnchor(int index)
    {
        float k = PlatformSize * 0.5f - 0.15f;
        return new Vector3((index & 1) == 0 ? -k : k, 0.04f, (index & 2) == 0 ? -k : k);
    }

    // ---- Props ----

    public static ArtMesh Barrel()
    {
        var b = new ArtBuilder("barrel").Shade(0.7f, 1f, 0f, 1f);
        var body = new Vector2[] { new(0.3f, 0f), new(0.36f, 0.25f), new(0.38f, 0.5f), new(0.36f, 0.75f), new(0.3f, 1f) };
        b.Lathe(ArtMaterial.Wood, Vector3.Zero, body, 10);
        foreach (var (y, r) in new[] { (0.12f, 0.335f), (0.5f, 0.383f), (0.88f, 0.335f) })
        {
            var hoop = new Vector2[] { new(r, y - 0.03f), new(r + 0.012f, y - 0.02f), new(r + 0.012f, y + 0.02f), new(r, y + 0.03f) };
            b.Lathe(ArtMaterial.Metal, Vector3.Zero, hoop, 10);
        }
        return b.Build();
    }

    public static ArtMesh Crate(float size = 0.8f)
    {
        float h = size * 0.5f;
        var b = new ArtBuilder("crate").Shade(0.7f, 1f, 0f, size);
        b.Box(ArtMaterial.Wood, new Vector3(0, h, 0), new Vector3(size - 0.04f));
        // The frame: twelve edge beams slightly proud of the faces.
        float t = 0.09f;
        foreach (float a in new[] { -1f, 1f })
            foreach (float c in new[] { -1f, 1f })
            {
                b.Box(ArtMaterial.WoodDark, new Vector3(a * (h - t * 0.4f), h, c * (h - t * 0.4f)), new Vector3(t, size, t));
                b.Box(ArtMaterial.WoodDark, new Vector3(0, h + a * (h - t * 0.4f), c * (h - t * 0.4f)), new Vector3(size - 0.02f, t, t));
                b.Box(ArtMaterial.WoodDark, new Vector3(a * (h - t * 0.4f), h + c * (h - t * 0.4f), 0), new Vector3(t, t, size - 0.02f));
            }
        b.Box(ArtMaterial.WoodDark, new Vector3(0, h, -h + 0.01f), new Vector3(size * 1.2f, t * 0.8f, 0.04f), Roll(MathF.PI * 0.25f));
        return b.Build();
    }

    public static ArtMesh Vase()
    {
        var b = new ArtBuilder("vase").Shade(0.65f, 1f, 0f, 0.9f);
        var p = new Vector2[] { new(0.14f, 0f), new(0.24f, 0.12f), new(0.27f, 0.35f), new(0.18f, 0.62f), new(0.1f, 0.74f), new(0.14f, 0.86f), new(0.15f, 0.9f) };
        b.Lathe(ArtMaterial.Pottery, Vector3.Zero, p, 9);
        var band = new Vector2[] { new(0.272f, 0.3f), new(0.283f, 0.33f), new(0.28f, 0.4f), new(0.262f, 0.43f) };
        b.Lathe(ArtMaterial.Edge, Vector3.Zero, band, 9);
        return b.Build();
    }

    /// <summary>A wide open pot with a heap of coins inside; the pot wall is a solid with a hollow, still closed.</summary>
    public static ArtMesh CoinPot()
    {
        var b = new ArtBuilder("coin pot").Shade(0.65f, 1f, 0f, 0.55f);
        var p = new Vector2[]
        {
            new(0.18f, 0f), new(0.3f, 0.1f), new(0.34f, 0.28f), new(0.28f, 0.46f), new(0.31f, 0.5f), new(0.31f, 0.55f),
            new(0.25f, 0.55f), new(0.24f, 0.46f), new(0.28f, 0.28f), new(0.22f, 0.14f), new(0.01f, 0.12f),
        };
        b.Lathe(ArtMaterial.Pottery, Vector3.Zero, p, 9);
        var rnd = new Random(5);
        for (int i = 0; i < 9; i++)
        {
            float a = i * 2.4f, r = 0.05f + 0.15f * MathF.Sqrt(i / 9f);
            var c = new Vector3(MathF.Cos(a) * r, 0.42f + (9 - i) * 0.008f, MathF.Sin(a) * r);
            b.Prism(ArtMaterial.Gold, c, 0.055f, 0.055f, 0.018f, 8, Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f)), 0.35f));
        }
        return b.Build();
    }

    /// <summary>A coin standing on its edge, facing -Z; origin at its centre.</summary>
    public static ArtMesh Coin()
    {
        var b = new ArtBuilder("coin").Shade(0.9f, 1.05f, -0.12f, 0.12f);
        b.Prism(ArtMaterial.Gold, new Vector3(0, 0, 0.015f), 0.12f, 0.12f, 0.03f, 10, Pitch(-MathF.PI * 0.5f));
        b.Prism(ArtMaterial.Gold, new Vector3(0, 0, 0.02f), 0.07f, 0.07f, 0.04f, 6, Pitch(-MathF.PI * 0.5f), MathF.PI / 6);
        return b.Build();
    }

    /// <summary>A cluster of glowing crystals on a rock.</summary>
    public static ArtMesh Crystals(int seed = 1)
    {
        var b = new ArtBuilder("crystals").Shade(0.8f, 1.1f, 0f, 1.2f);
        b.Rock(ArtMaterial.Stone, new Vector3(0, 0.12f, 0), new Vector3(0.45f, 0.2f, 0.4f), 7, 4, seed, 0.3f);
        for (int i = 0; i < 4; i++)
        {
            float h = 0.5f + 0.6f * ArtBuilder.Hash01(seed * 13 + i);
            float r = 0.08f + 0.06f * ArtBuilder.Hash01(seed * 17 + i);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(MathF.Cos(i * 1.9f), 0, MathF.Sin(i * 1.9f))), i == 0 ? 0.05f : 0.45f);
            var at = new Vector3(MathF.Cos(i * 1.9f + 1.57f) * 0.14f * (i == 0 ? 0 : 1), 0.18f, MathF.Sin(i * 1.9f + 1.57f) * 0.14f * (i == 0 ? 0 : 1));
            var p = new Vector2[] { new(0f, -0.1f), new(r, 0.05f), new(r * 0.9f, h * 0.75f), new(0f, h) };
            b.Lathe(ArtMaterial.Crystal, at, p, 6, 0.3f * i, tilt);
        }
        return b.Build();
    }

    // ---- Portal and waypoint ----

    /// <summary>The portal's stone ring standing upright in the XY plane, on two feet; origin at the ground below it.</summary>
    public static ArtMesh PortalRing()
    {
        var b = new ArtBuilder("portal ring").Shade(0.7f, 1f, 0f, 2.6f);
        b.Torus(ArtMaterial.Stone, new Vector3(0, PortalRadius + 0.25f, 0), PortalRadius, 0.16f, 16, 5, Pitch(-MathF.PI * 0.5f));
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * (0.2f + 0.15f * i);
            var at = new Vector3(MathF.Cos(a) * PortalRadius, PortalRadius + 0.25f + MathF.Sin(a) * PortalRadius, -0.06f);
            b.Rock(ArtMaterial.Crystal, at, new Vector3(0.08f, 0.08f, 0.14f), 4, 2, i, 0f);
        }
        foreach (float x in new[] { -0.75f, 0.75f })
            b.Box(ArtMaterial.Stone, new Vector3(x, 0.2f, 0), new Vector3(0.5f, 0.4f, 0.5f), Yaw(0.1f * x));
        return b.Build();
    }

    /// <summary>The glowing disc inside the ring, facing -Z, centred where the ring's centre is.</summary>
    public static ArtMesh PortalDisc()
    {
        var b = new ArtBuilder("portal disc").Shade(1f, 1f, 0f, 1f);
        b.Prism(ArtMaterial.Portal, new Vector3(0, 0, 0.02f), PortalRadius - 0.08f, PortalRadius - 0.08f, 0.04f, 16, Pitch(-MathF.PI * 0.5f));
        return b.Build();
    }

    public static Vector3 PortalCentre => new(0, PortalRadius + 0.25f, 0);

    /// <summary>A floating arrow over a glowing ground ring: where the character heads next.</summary>
    public static ArtMesh WaypointMarker()
    {
        var b = new ArtBuilder("waypoint").Shade(0.9f, 1.1f, 0f, 2f);
        b.Torus(ArtMaterial.Marker, new Vector3(0, 0.03f, 0), 0.5f, 0.03f, 16, 3);
        var arrow = new Vector2[] { new(0f, 1.1f), new(0.22f, 1.45f), new(0.09f, 1.45f), new(0.09f, 1.8f), new(0f, 1.8f) };
        b.Lathe(ArtMaterial.Marker, Vector3.Zero, arrow, 4, MathF.PI / 4);
        return b.Build();
    }

    // ---- Floor and structures ----

    /// <summary>A square floor tile, top at y = 0: the walking surface over a darker edge band.</summary>
    public static ArtMesh FloorTile(float size = 2f, float thickness = 0.4f)
    {
        var b = new ArtBuilder("floor tile").Shade(0.75f, 1f, -thickness, 0f);
        b.Box(ArtMaterial.Path, new Vector3(0, -0.05f, 0), new Vector3(size - 0.06f, 0.1f, size - 0.06f));
        b.Box(ArtMaterial.Edge, new Vector3(0, -thickness * 0.5f - 0.04f, 0), new Vector3(size, thickness - 0.1f, size));
        return b.Build();
    }

    /// <summary>A straight path segment along +Z from the origin, top at y = 0, with kerbs on both sides.</summary>
    public static ArtMesh PathSegment(float length = 6f, float width = 3f)
    {
        var b = new ArtBuilder("path segment").Shade(0.7f, 1f, -0.5f, 0.15f);
        int slabs = Math.Max(1, (int)MathF.Round(length / 1.5f));
        float step = length / slabs;
        for (int i = 0; i < slabs; i++)
            b.Box(ArtMaterial.Path, new Vector3(0.02f * ((i % 3) - 1), -0.05f - 0.01f * (i % 2), (i + 0.5f) * step), new Vector3(width - 0.4f, 0.1f, step - 0.05f));
        b.Box(ArtMaterial.Ground, new Vector3(0, -0.3f, length * 0.5f), new Vector3(width - 0.3f, 0.4f, length));
        foreach (float x in new[] { -1f, 1f })
            b.Box(ArtMaterial.Edge, new Vector3(x * (width * 0.5f - 0.12f), -0.15f, length * 0.5f), new Vector3(0.24f, 0.45f, length));
        return b.Build();
    }

    /// <summary>A wall slab for wall runs and wall jumps, along +Z from the origin: plaster face, stone foot and cap.</summary>
    public static ArtMesh Wall(float length = 6f, float height = 4f, float thickness = 0.5f)
    {
        var b = new ArtBuilder("wall").Shade(0.65f, 1f, 0f, height);
        b.Box(ArtMaterial.Wall, new Vector3(0, height * 0.5f, length * 0.5f), new Vector3(thickness, height - 0.2f, length - 0.1f));
        b.Box(ArtMaterial.Edge, new Vector3(0, 0.2f, length * 0.5f), new Vector3(thickness + 0.12f, 0.4f, length));
        b.Box(ArtMaterial.Edge, new Vector3(0, height - 0.1f, length * 0.5f), new Vector3(thickness + 0.12f, 0.2f, length + 0.05f));
        int ribs = Math.Max(1, (int)(length / 2f));
        for (int i = 1; i < ribs; i++)
            b.Box(ArtMaterial.Edge, new Vector3(0, height * 0.5f, i * length / ribs), new Vector3(thickness + 0.08f, height - 0.3f, 0.22f));
        return b.Build();
    }

    /// <summary>A column to jump between: base, shaft and a flat top to land on (top at <paramref name="height"/>).</summary>
    public static ArtMesh Column(float height = 3f, float radius = 0.7f)
    {
        var b = new ArtBuilder("column").Shade(0.6f, 1f, 0f, height);
        var shaft = new Vector2[]
        {
            new(radius * 1.25f, 0f), new(radius * 1.25f, 0.3f), new(radius, 0.45f), new(radius * 0.92f, height - 0.45f),
            new(radius * 1.2f, height - 0.25f), new(radius * 1.2f, height - 0.001f), new(0f, height - 0.001f),
        };
        b.Lathe(ArtMaterial.Wall, Vector3.Zero, shaft, 8, MathF.PI / 8);
        var top = new Vector2[] { new(radius * 1.1f, height - 0.02f), new(radius * 1.1f, height), new(0f, height) };
        b.Lathe(ArtMaterial.Path, Vector3.Zero, top, 8, MathF.PI / 8);
        return b.Build();
    }

    /// <summary>A plank bridge along +Z from the origin, deck top at y = 0, with rope posts and rails.</summary>
    public static ArtMesh Bridge(float length = 6f, float width = 2f)
    {
        var b = new ArtBuilder("bridge").Shade(0.7f, 1f, -0.3f, 1f);
        int planks = Math.Max(2, (int)(length / 0.35f));
        float step = length / planks;
        for (int i = 0; i < planks; i++)
            b.Box(ArtMaterial.Wood, new Vector3(0, -0.05f, (i + 0.5f) * step), new Vector3(width, 0.08f, step - 0.04f), Yaw((ArtBuilder.Hash01(i * 3) - 0.5f) * 0.05f));
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box(ArtMaterial.WoodDark, new Vector3(x * (width * 0.5f - 0.15f), -0.16f, length * 0.5f), new Vector3(0.14f, 0.14f, length));
            int posts = Math.Max(2, (int)(length / 2f) + 1);
            for (int i = 0; i < posts; i++)
                b.Box(ArtMaterial.WoodDark, new Vector3(x * (width * 0.5f + 0.02f), 0.45f, i * (length - 0.1f) / (posts - 1) + 0.05f), new Vector3(0.1f, 1f, 0.1f));
            b.Box(ArtMaterial.Wood, new Vector3(x * (width * 0.5f + 0.02f), 0.85f, length * 0.5f), new Vector3(0.06f, 0.06f, length));
        }
        return b.Build();
    }

    /// <summary>A flight of steps rising along +Z from the origin.</summary>
    public static ArtMesh Steps(int count = 5, float rise = 0.35f, float run = 0.6f, float width = 3f)
    {
        count = Math.Max(1, count);
        var b = new ArtBuilder("steps").Shade(0.65f, 1f, 0f, count * rise);
        for (int i = 0; i < count; i++)
        {
            float top = (i + 1) * rise;
            b.Box(ArtMaterial.Wall, new Vector3(0, top * 0.5f - 0.04f, (i + 0.5f) * run), new Vector3(width, top - 0.08f, run - 0.01f));
            b.Box(ArtMaterial.Path, new Vector3(0, top - 0.04f, (i + 0.5f) * run - 0.02f), new Vector3(width + 0.04f, 0.08f, run + 0.03f));
        }
        return b.Build();
    }

    /// <summary>A level building: a block with window bands (the Edge material glows a little) and a roof trim.</summary>
    public static ArtMesh Building(float width = 6f, float depth = 6f, float height = 10f, int seed = 0)
    {
        // A soft base shade: a dark foot of wall would swallow the figures standing before it.
        var b = new ArtBuilder("building").Shade(0.8f, 1f, 0f, height);
        b.Box(ArtMaterial.Wall, new Vector3(0, height * 0.5f, 0), new Vector3(width, height, depth));
        b.Box(ArtMaterial.Edge, new Vector3(0, height + 0.15f, 0), new Vector3(width + 0.3f, 0.3f, depth + 0.3f));
        int floors = Math.Max(1, (int)(height / 3f));
        for (int f = 0; f < floors; f++)
        {
            float y = 1.8f + f * (height - 1.5f) / floors;
            b.Box(ArtMaterial.Edge, new Vector3(0, y, 0), new Vector3(width + 0.06f, 0.7f, depth + 0.06f));
        }
        if (ArtBuilder.Hash01(seed) > 0.4f)
            b.Box(ArtMaterial.Wall, new Vector3(width * 0.2f, height + 0.9f, depth * 0.1f), new Vector3(width * 0.3f, 1.2f, depth * 0.3f));
        return b.Build();
    }

    /// <summary>
    /// A flat band of background buildings along X, facing -Z, for far away: fronts, tops and sides only
    /// (never seen from behind), about 8 triangles a block. Layer 0 is near and uses Skyline01, layer 1 Skyline02.
    /// </summary>
    public static ArtMesh Skyline(float width = 120f, int blocks = 40, int layer = 0, int seed = 0)
    {
        var slot = layer == 0 ? ArtMaterial.Skyline01 : ArtMaterial.Skyline02;
        var b = new ArtBuilder("skyline").Shade(0.85f, 1f, 0f, 30f);
        float x = -width * 0.5f;
        float step = width / Math.Max(1, blocks);
        for (int i = 0; i < blocks; i++)
        {
            float w = step * (0.6f + 0.5f * ArtBuilder.Hash01(seed * 101 + i));
            float h = (layer == 0 ? 6f : 12f) + (layer == 0 ? 14f : 22f) * ArtBuilder.Hash01(seed * 211 + i * 7);
            float z = 3f * ArtBuilder.Hash01(seed * 307 + i);
            float d = 4f;
            var p0 = new Vector3(x, 0, z); var p1 = new Vector3(x + w, 0, z);
            var t0 = new Vector3(x, h, z); var t1 = new Vector3(x + w, h, z);
            b.Quad(slot, p0, t0, t1, p1, -Vector3.UnitZ);
            b.Quad(slot, t0, t0 + new Vector3(0, 0, d), t1 + new Vector3(0, 0, d), t1, Vector3.UnitY);
            b.Quad(slot, p0 + new Vector3(0, 0, d), t0 + new Vector3(0, 0, d), t0, p0, -Vector3.UnitX);
            b.Quad(slot, p1, t1, t1 + new Vector3(0, 0, d), p1 + new Vector3(0, 0, d), Vector3.UnitX);
            x += step;
        }
        return b.Build();
    }

    // ---- Nature ----

    /// <summary>A tree: a faceted trunk and two or three stacked crowns; <paramref name="seed"/> varies it.</summary>
    public static ArtMesh Tree(int seed = 0)
    {
        float k = 0.85f + 0.3f * ArtBuilder.Hash01(seed);
        var b = new ArtBuilder("tree").Shade(0.6f, 1.05f, 0f, 4.5f * k);
        b.Prism(ArtMaterial.Bark, Vector3.Zero, 0.2f * k, 0.12f * k, 1.6f * k, 5);
        if (ArtBuilder.Hash01(seed * 7 + 1) < 0.5f)
        {
            int tiers = 3;
            for (int i = 0; i < tiers; i++)
            {
                float r = (1.3f - i * 0.3f) * k, y = (1.1f + i * 0.9f) * k;
                b.Prism(ArtMaterial.Foliage, new Vector3(0, y, 0), r, 0f, 1.5f * k, 7, twist: i * 0.5f);
            }
        }
        else
        {
            b.Rock(ArtMaterial.Foliage, new Vector3(0, 2.4f * k, 0), new Vector3(1.2f, 1.1f, 1.2f) * k, 7, 4, seed + 11, 0.3f);
            b.Rock(ArtMaterial.Foliage, new Vector3(0.5f * k, 3.2f * k, 0.2f * k), new Vector3(0.7f, 0.6f, 0.7f) * k, 6, 3, seed + 12, 0.3f);
        }
        return b.Build();
    }

    public static ArtMesh Rock(int seed = 0, float size = 1f)
    {
        var b = new ArtBuilder("rock").Shade(0.6f, 1f, 0f, size * 0.7f);
        b.Rock(ArtMaterial.Stone, new Vector3(0, size * 0.3f, 0), new Vector3(0.6f, 0.45f, 0.55f) * size, 7, 4, seed, 0.4f);
        return b.Build();
    }

    // ---- Captive ----

    /// <summary>A captive child figure, 1.25 m tall, arms up asking for help; origin between the feet, facing -Z.</summary>
    public static ArtMesh CaptiveFigure()
    {
        var b = new ArtBuilder("captive").Shade(0.75f, 1f, 0f, 1.25f);
        foreach (float x in new[] { -0.08f, 0.08f })
        {
            b.Box(ArtMaterial.Cloth, new Vector3(x, 0.3f, 0), new Vector3(0.11f, 0.56f, 0.12f));
            b.Box(ArtMaterial.WoodDark, new Vector3(x, 0.03f, -0.03f), new Vector3(0.12f, 0.06f, 0.18f));
        }
        var torso = new Vector2[] { new(0.17f, 0.56f), new(0.2f, 0.62f), new(0.17f, 0.9f), new(0.09f, 0.96f) };
        b.Lathe(ArtMaterial.Cloth, Vector3.Zero, torso, 6, MathF.PI / 6);
        b.Rock(ArtMaterial.Skin, new Vector3(0, 1.08f, 0), new Vector3(0.13f, 0.15f, 0.13f), 7, 4, 2, 0.05f);
        b.Rock(ArtMaterial.WoodDark, new Vector3(0, 1.15f, 0.02f), new Vector3(0.14f, 0.1f, 0.14f), 7, 3, 4, 0.15f);
        foreach (float s in new[] { -1f, 1f })
        {
            var q = Roll(s * 2.6f);
            b.Box(ArtMaterial.Cloth, new Vector3(s * 0.27f, 1.0f, 0), new Vector3(0.08f, 0.36f, 0.08f), q);
            b.Rock(ArtMaterial.Skin, new Vector3(s * 0.36f, 1.18f, 0), new Vector3(0.05f, 0.05f, 0.05f), 5, 3, 6, 0f);
        }
        return b.Build();
    }
}
