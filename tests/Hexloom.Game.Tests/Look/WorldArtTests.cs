/*
 * Checks the meshes WorldArt builds and the objects ArtObjects assembles from them. The Pieces
 * table drives the shape tests: each name leads to a factory, a triangle range and whether the
 * mesh must be closed. Closed pieces go through two checks that complement each other: OpenEdge
 * finds holes and single flipped faces, while SignedVolume finds a mesh turned inside out as a
 * whole, which OpenEdge would accept. The remaining tests compare sizes, the lid's swing, chains,
 * cage and chest with WorldArt's constants, and check that materials are shared within a world but
 * not between worlds.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Tests.Look;

public class WorldArtTests
{
    // name → (factory, fewest triangles, most triangles, closed because it can be cut)
    private static readonly Dictionary<string, (Func<ArtMesh> make, int min, int max, bool closed)> Pieces = new()
    {
        ["ChestBody"] = (WorldArt.ChestBody, 30, 600, true),
        ["ChestLid"] = (WorldArt.ChestLid, 30, 600, true),
        ["ChainLink"] = (WorldArt.ChainLink, 30, 120, true),
        ["CageBar"] = (WorldArt.CageBar, 8, 60, true),
        ["CageFloor"] = (WorldArt.CageFloor, 30, 300, true),
        ["CageRoof"] = (WorldArt.CageRoof, 30, 300, true),
        ["WoodenBarrier"] = (WorldArt.WoodenBarrier, 50, 600, true),
        ["EnergyBarrier"] = (WorldArt.EnergyBarrier, 50, 600, true),
        ["ChainPlatform"] = (WorldArt.ChainPlatform, 50, 600, true),
        ["Barrel"] = (WorldArt.Barrel, 50, 600, true),
        ["Crate"] = (() => WorldArt.Crate(), 50, 600, true),
        ["Vase"] = (WorldArt.Vase, 50, 600, true),
        ["CoinPot"] = (WorldArt.CoinPot, 50, 600, true),
        ["Coin"] = (WorldArt.Coin, 20, 120, true),
        ["Crystals"] = (() => WorldArt.Crystals(2), 50, 600, true),
        ["PortalRing"] = (WorldArt.PortalRing, 100, 1000, false),
        ["PortalDisc"] = (WorldArt.PortalDisc, 20, 200, false),
        ["WaypointMarker"] = (WorldArt.WaypointMarker, 20, 300, false),
        ["FloorTile"] = (() => WorldArt.FloorTile(), 12, 100, false),
        ["PathSegment"] = (() => WorldArt.PathSegment(), 20, 300, false),
        ["Wall"] = (() => WorldArt.Wall(), 20, 300, false),
        ["Column"] = (() => WorldArt.Column(), 30, 300, false),
        ["Bridge"] = (() => WorldArt.Bridge(), 50, 800, false),
        ["Steps"] = (() => WorldArt.Steps(), 20, 300, false),
        ["Building"] = (() => WorldArt.Building(seed: 1), 24, 300, false),
        ["Skyline"] = (() => WorldArt.Skyline(), 100, 400, false),
        // Seeds pick pine or round crowns; a few seeds see both.
        ["Tree0"] = (() => WorldArt.Tree(0), 20, 400, false),
        ["Tree1"] = (() => WorldArt.Tree(1), 20, 400, false),
        ["Tree2"] = (() => WorldArt.Tree(2), 20, 400, false),
        ["Tree3"] = (() => WorldArt.Tree(3), 20, 400, false),
        ["Rock"] = (() => WorldArt.Rock(3), 20, 200, false),
        ["CaptiveFigure"] = (WorldArt.CaptiveFigure, 50, 600, false),
    };

    /// <summary>
    /// Hands only names to the theories, so each piece is reported as its own case and its factory
    /// runs inside the test.
    /// </summary>
    public static TheoryData<string> PieceNames => new(Pieces.Keys);

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void Every_piece_is_a_valid_mesh_in_its_triangle_budget(string name)
    {
        var (make, min, max, closed) = Pieces[name];
        var art = make();
        var m = art.Mesh;
        // Slot i names the material of sub-mesh i, so the counts must match. The next check
        // forbids naming a material twice: faces of one material belong in one sub-mesh, or they
        // would cost an extra draw.
        Assert.Equal(m.SubMeshCount, art.Slots.Count);
        Assert.Equal(art.Slots.Count, art.Slots.Distinct().Count());
        // Normals, UVs and colours are read with the same index as positions, so each list must be
        // as long as the vertex list.
        Assert.Equal(m.VertexCount, m.Normals.Count);
        Assert.Equal(m.VertexCount, m.Uvs.Count);
        Assert.Equal(m.VertexCount, m.Colors.Count);
        Assert.InRange(m.TriangleCount, min, max);
        foreach (var p in m.Positions) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name}: {p}");
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            // Each run of three indices is one triangle, so a count that is not a multiple of
            // three would leave a broken one at the end.
            var idx = m.Indices(s);
            Assert.NotEmpty(idx);
            Assert.Equal(0, idx.Count % 3);
            for (int t = 0; t < idx.Count; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                Assert.All(new[] { a, b, c }, i => Assert.InRange(i, 0, m.VertexCount - 1));
                // The cross product gives the side the winding faces: (0,0,0), (0,0,1), (1,0,0)
                // yields (0,1,0), straight up. A triangle without area yields zero and so fails
                // the dot test below as well.
                var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
                foreach (var i in new[] { a, b, c })
                {
                    Assert.InRange(m.Normals[i].Length(), 0.999f, 1.001f);
                    // The stored normal and the winding must agree, or the face is lit from behind or culled.
                    Assert.True(Vector3.Dot(face, m.Normals[i]) > 0f, $"{name}: triangle {t / 3} winds against its normal");
                }
            }
        }
        if (closed) Assert.Null(OpenEdge(m));
    }

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void Closed_pieces_face_outward(string name)
    {
        var (make, _, _, closed) = Pieces[name];
        // Open pieces enclose no volume, so the sign would mean nothing; their cases end here and
        // pass.
        if (!closed) return;
        // A closed mesh whose faces all point out encloses a positive volume.
        Assert.True(SignedVolume(make().Mesh) > 0f, name);
    }

    [Fact]
    public void The_closed_check_catches_a_hole_and_a_flipped_face()
    {
        Assert.Null(OpenEdge(Primitives.Box(Vector3.One)));
        Assert.NotNull(OpenEdge(Primitives.Plane()));
        var holed = Primitives.Box(Vector3.One);
        // Removes one triangle. Its three neighbours keep their edges, which now have no partner
        // in the opposite direction.
        holed.Indices(0).RemoveRange(0, 3);
        Assert.NotNull(OpenEdge(holed));
        var flipped = Primitives.Box(Vector3.One);
        // Swapping two corners reverses the triangle: (a, b, c) becomes (a, c, b). Its edges now
        // run the same way as those of its neighbours, so they are counted twice in one direction.
        var i = flipped.Indices(0);
        (i[1], i[2]) = (i[2], i[1]);
        Assert.NotNull(OpenEdge(flipped));
    }

    /// <summary>After welding by position every directed edge must appear once and its reverse once; null when closed.</summary>
    private static string? OpenEdge(Mesh m)
    {
        // Maps a rounded position to one id. Vertices at a hard edge are stored several times with
        // different normals, and without welding each such edge would look open.
        var weld = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Rounds to steps of 0.0001: 0.12341 and 0.12344 both become 1234 and are welded,
            // while 0.12346 becomes 1235 and stays separate.
            var k = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            // The count is read before the entry is added, so ids run 0, 1, 2 and so on.
            if (!weld.TryGetValue(k, out var id)) weld[k] = id = weld.Count;
            return id;
        }
        // Counts are kept across sub-meshes, because a closed surface may pass from one material
        // to the next along an edge.
        var edges = new Dictionary<(int, int), int>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var idx = m.Indices(s);
            for (int t = 0; t < idx.Count; t += 3)
            {
                int a = Id(m.Positions[idx[t]]), b = Id(m.Positions[idx[t + 1]]), c = Id(m.Positions[idx[t + 2]]);
                // A triangle with two corners on one welded point has an edge from that point to
                // itself, which can't be paired, so it is reported by name instead.
                if (a == b || b == c || a == c) return $"triangle {t / 3} of sub-mesh {s} collapses when welded";
                foreach (var e in new[] { (a, b), (b, c), (c, a) })
                    edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var (e, n) in edges)
        {
            // In a closed, evenly wound surface two triangles meet at each edge and run along it
            // in opposite directions. More than one use in a direction means a flipped face or
            // extra faces on the same edge; a missing reverse means a hole.
            if (n != 1) return $"edge {e} is used {n} times in one direction";
            if (edges.GetValueOrDefault((e.Item2, e.Item1)) != 1) return $"edge {e} has no partner";
        }
        return null;
    }

    /// <summary>
    /// Adds up the signed volumes of the tetrahedra between the origin and each triangle. For a
    /// closed mesh the parts outside cancel, so the result doesn't depend on where the origin lies;
    /// it is positive when the faces point outward.
    /// </summary>
    private static float SignedVolume(Mesh m)
    {
        float v = 0f;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var idx = m.Indices(s);
            for (int t = 0; t < idx.Count; t += 3)
            {
                var a = m.Positions[idx[t]]; var b = m.Positions[idx[t + 1]]; var c = m.Positions[idx[t + 2]];
                // One sixth of the triple product is the tetrahedron's volume: corners (1,0,0),
                // (0,1,0), (0,0,1) give 1/6, and swapping two of them gives -1/6.
                v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            }
        }
        return v;
    }

    [Fact]
    public void Pieces_are_sized_for_a_standing_camera()
    {
        var chest = WorldArt.ChestBody().Mesh.Bounds;
        Assert.InRange(chest.Min.Y, -0.01f, 0.01f);
        Assert.InRange(chest.Size.X, 0.6f, 1.2f);
        // The lid turns about its origin: the hinge line is its back bottom edge.
        var lid = WorldArt.ChestLid().Mesh.Bounds;
        Assert.InRange(lid.Min.Y, -0.02f, 0.01f);
        Assert.InRange(lid.Max.Z, -0.01f, 0.03f);
        // From the hinge the lid reaches towards negative Z over the chest's depth, with up to 0.1
        // of overhang at the front.
        Assert.InRange(lid.Min.Z, -WorldArt.ChestSize.Z - 0.1f, -WorldArt.ChestSize.Z + 0.01f);
        var link = WorldArt.ChainLink().Mesh.Bounds;
        Assert.Equal(WorldArt.ChainLinkLength, link.Size.Y, 0.01f);
        Assert.Equal(WorldArt.ChainLinkWidth, link.Size.X, 0.01f);
        // A link is twice as deep as its thickness constant, so that constant acts as a radius and
        // not as the full width of the bar.
        Assert.Equal(2 * WorldArt.ChainLinkThickness, link.Size.Z, 0.005f);
        Assert.Equal(WorldArt.CageHeight, WorldArt.CageBar().Mesh.Bounds.Size.Y, 0.01f);
        Assert.InRange(WorldArt.WoodenBarrier().Mesh.Bounds.Size.Y, 1.8f, 3f);
        Assert.InRange(WorldArt.CaptiveFigure().Mesh.Bounds.Size.Y, 1f, 1.5f);
        Assert.InRange(WorldArt.Barrel().Mesh.Bounds.Size.Y, 0.8f, 1.2f);
    }

    [Fact]
    public void The_lid_opens_up_and_back_without_going_through_the_body()
    {
        var lid = WorldArt.ChestLid().Mesh;
        // Pairs an opening amount with the height the lid's highest point must exceed: 0.35 when
        // half open, 0.5 when fully open.
        foreach (var (amount, minTop) in new[] { (0.5f, 0.35f), (1f, 0.5f) })
        {
            var q = WorldArt.ChestLidOpen(amount);
            // A plain rotation about the origin is enough, because the lid's mesh has its hinge
            // there.
            var moved = lid.Positions.Select(p => Vector3.Transform(p, q)).ToList();
            Assert.All(moved, p => Assert.True(p.Y > -0.03f, $"open {amount}: {p} dips into the body"));
            Assert.True(moved.Max(p => p.Y) > minTop, $"open {amount}: the lid does not rise");
        }
        // Compared exactly: a closed lid must not be turned at all, not even by a rounding error.
        Assert.Equal(Quaternion.Identity, WorldArt.ChestLidOpen(0f));
    }

    [Fact]
    public void A_chain_hooks_its_links_alternately_turned()
    {
        var w = new World();
        var chain = ArtObjects.Chain(w, 6, new Vector3(1, 5, 0));
        Assert.Equal(6, chain.Transform.ChildCount);
        for (int i = 1; i < 6; i++)
        {
            var a = chain.Transform.GetChild(i - 1); var b = chain.Transform.GetChild(i);
            float gap = Vector3.Distance(a.Position, b.Position);
            // Hooked: closer than a link's length, but not inside each other's bar.
            Assert.InRange(gap, WorldArt.ChainLinkLength * 0.5f, WorldArt.ChainLinkLength - 2 * WorldArt.ChainLinkThickness);
            // A quarter turn between neighbours is what lets one link pass through the next.
            Assert.Equal(90f, AngleDegrees(a.Rotation, b.Rotation), 0.5f);
            // The links share one mesh object, so a longer chain adds objects but no new geometry.
            Assert.Same(a.Owner.GetComponent<MeshFilter>()!.Mesh, b.Owner.GetComponent<MeshFilter>()!.Mesh);
        }
        // The chain hangs from the given point at height 5. A link's position is its middle, so
        // the first sits half a length lower.
        Assert.Equal(5f - WorldArt.ChainLinkLength * 0.5f, chain.Transform.GetChild(0).Position.Y, 0.001f);
    }

    [Fact]
    public void A_chain_between_two_points_spans_them()
    {
        var w = new World();
        var from = new Vector3(0, 3, 0); var to = new Vector3(1, 1, 0.5f);
        var chain = ArtObjects.ChainBetween(w, from, to);
        var last = chain.Transform.GetChild(chain.Transform.ChildCount - 1).Position;
        float len = Vector3.Distance(from, to);
        // The last link's far end reaches the target within one pitch.
        var dir = Vector3.Normalize(to - from);
        // Measures along the line to the last link's middle and adds half a length for its far
        // end. The points here are about 2.29 apart, so the chain may fall short by 0.01 at most
        // and overshoot by no more than about a pitch.
        float reach = Vector3.Dot(last - from, dir) + WorldArt.ChainLinkLength * 0.5f;
        Assert.InRange(reach, len - 0.01f, len + WorldArt.ChainLinkPitch + 0.01f);
        // With a unit direction, the length of the cross product is the link's distance from the
        // line.
        Assert.True(Vector3.Cross(last - from, dir).Length() < 0.01f, "links leave the line between the points");
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; otherwise equal rotations could read as 360 degrees apart.
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // The dot product is the cosine of half the angle: about 0.7071 gives 45 degrees, doubled
        // to 90. Rounding can push it just over 1, where Acos would return NaN, hence the clamp.
        return 2f * MathF.Acos(Math.Clamp(d, 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void Cage_bars_are_separate_objects_inside_the_floor_and_the_lid_sits_on_the_hinge()
    {
        var w = new World();
        var cage = ArtObjects.Cage(w, Vector3.Zero);
        Assert.Equal(WorldArt.CageBarCount, cage.Bars.Transform.ChildCount);
        for (int i = 0; i < WorldArt.CageBarCount; i++)
        {
            var bar = cage.Bars.Transform.GetChild(i);
            Assert.NotNull(bar.Owner.GetComponent<MeshRenderer>());
            var p = bar.Position;
            // Distance from the cage's axis, which runs through the origin here. The bars must
            // form a ring: not in the middle, and not beyond the cage's radius.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0.3f, WorldArt.CageRadius);
        }
        Assert.NotNull(cage.Captive);

        var chest = ArtObjects.HangingChest(w, new Vector3(0, 2, 0));
        Assert.Same(chest.Body.Transform, chest.Lid.Transform.Parent);
        // The lid is a child of the body, so it follows when the chest moves, and its origin lies
        // on the hinge so that turning it opens the chest.
        Assert.Equal(new Vector3(0, 2, 0) + WorldArt.ChestHinge, chest.Lid.Transform.Position);
        Assert.Equal(4, Enumerable.Range(0, chest.Root.Transform.ChildCount).Count(i => chest.Root.Transform.GetChild(i).Owner.Name.StartsWith("Chain", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_piece_draws_with_the_worlds_shared_materials()
    {
        var w = new World();
        var mats = WorldMaterials.Of(w);
        // Asking twice for the same world must give the same set; otherwise a recolouring would
        // miss the objects that hold another one.
        Assert.Same(mats, WorldMaterials.Of(w));
        var a = ArtObjects.Spawn(w, "a", WorldArt.Barrel(), Vector3.Zero).GetComponent<MeshRenderer>()!;
        var b = ArtObjects.Spawn(w, "b", WorldArt.ChestBody(), Vector3.Zero).GetComponent<MeshRenderer>()!;
        Assert.Same(a.Materials[0], b.Materials[0]);   // both start with wood
        // Also fixes the barrel's slot order, wood first and metal second, since a renderer's
        // materials follow the mesh's slots.
        Assert.Same(mats[ArtMaterial.Wood], a.Materials[0]);
        Assert.Same(mats[ArtMaterial.Metal], a.Materials[1]);
        var all = Pieces.Values.SelectMany(p => p.make().Slots).Distinct().Count();
        Assert.True(all <= Enum.GetValues<ArtMaterial>().Length);
        // Another world gets its own materials, so recolouring one world leaves the other as it
        // was.
        Assert.NotSame(WorldMaterials.Of(new World())[ArtMaterial.Wood], mats[ArtMaterial.Wood]);
    }
}
