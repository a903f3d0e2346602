/*
 * Tests the splitter on plain meshes, with no world or objects: planes cut a mesh into closed
 * pieces that together keep its volume. Fixed cuts cover the awkward cases by hand, and a second
 * class repeats the same checks with random plane sets. Test shapes come from Shapes, planes from
 * CutPlane, and most results are judged through MeshCheck. One splitter may be used for many cuts,
 * as several tests do.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Kits.Splitting;

public class MeshSplitterTests
{
    /// <summary>
    /// Short for a plane through the point p with the normal n. The normal may have any length but
    /// zero, as CutPlane.Through scales it to 1.
    /// </summary>
    private static Plane P(float px, float py, float pz, float nx, float ny, float nz) =>
        CutPlane.Through(new Vector3(px, py, pz), new Vector3(nx, ny, nz));

    /// <summary>
    /// All planes of a row are applied in one call, so later planes also cut the caps left by
    /// earlier ones. The five-plane sphere starts with the three axis planes, whose cuts all meet
    /// at the centre.
    /// </summary>
    public static TheoryData<string, Plane[]> Cuts => new()
    {
        { "sphere", new[] { P(0, 0, 0, 0, 1, 0) } },
        { "sphere", new[] { P(0.3f, 0.1f, -0.2f, 1, 2, 0.5f), P(-0.1f, 0, 0.2f, 0.3f, -1, 2) } },
        { "sphere", new[] { P(0, 0, 0, 1, 0, 0), P(0, 0, 0, 0, 1, 0), P(0, 0, 0, 0, 0, 1), P(0.2f, 0.2f, 0.2f, 1, 1, 1), P(-0.3f, 0, 0, 1, -1, 0.2f) } },
        { "box", new[] { P(0.1f, 0, 0, 1, 0.3f, 0.2f) } },
        // Through grid vertices of the subdivided box, and through a cube's diagonal edges.
        { "box4", new[] { P(0, 0, 0, 1, 0, 0), P(0, 0.25f, 0, 0, 1, 0) } },
        { "box", new[] { P(0, 0, 0, 1, 1, 0) } },
        // Through the axis: two loops per plane; horizontal: a ring with a hole; off-axis: one concave loop.
        { "torus", new[] { P(0, 0, 0, 1, 0, 0) } },
        { "torus", new[] { P(0, 0.05f, 0, 0, 1, 0) } },
        { "torus", new[] { P(0.7f, 0, 0, 1, 0, 0) } },
        { "torus", new[] { P(0, 0.1f, 0, 0.2f, 1, 0.1f), P(0.7f, 0, 0, 1, 0, 0), P(0, 0, 0.2f, 0, 0, 1) } },
    };

    private static Mesh Make(string name) => name switch
    {
        "sphere" => Shapes.Sphere(),
        "box" => Shapes.Box(),
        "box4" => Shapes.Box(n: 4),
        "torus" => Shapes.Torus(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Pieces_are_closed_keep_the_volume_and_stay_on_one_side(string shape, Plane[] planes)
    {
        var mesh = Make(shape);
        double whole = MeshCheck.SignedVolume(mesh);
        // Checked first, since the sign tests on the pieces mean nothing if the source itself is
        // wound inward.
        Assert.True(whole > 0, "test mesh wound inward");
        var pieces = new MeshSplitter().Split(mesh, planes);

        Assert.True(pieces.Count >= 2);
        double sum = 0;
        foreach (var piece in pieces)
        {
            Assert.False(piece.IsWhole);
            MeshCheck.AssertFinite(piece);
            MeshCheck.AssertClosed(piece.Mesh);
            double v = MeshCheck.SignedVolume(piece.Mesh);
            Assert.True(v > 0, $"piece wound inward: {v}");
            // The tolerance is a thousandth of the piece's own volume, so small pieces are held to
            // the same relative accuracy as large ones.
            Assert.Equal(v, piece.Volume, v * 1e-3);
            // Each piece is checked against every plane of the row, so one that escaped a cut is
            // found.
            foreach (var plane in planes) MeshCheck.AssertOneSide(piece.Mesh, plane);
            sum += v;
        }
        // Catches what checks on single pieces cannot: a piece that is lost or returned twice.
        Assert.True(Math.Abs(sum - whole) <= whole * 1e-3, $"volumes {sum} vs whole {whole}");
    }

    [Fact]
    public void Piece_centres_are_centres_of_volume()
    {
        // Halves of a unit cube cut at x = 0.2: centres at x = -0.15 and 0.35.
        var pieces = new MeshSplitter().Split(Shapes.Box(), new[] { P(0.2f, 0, 0, 1, 0, 0) });
        // Sorted by x, so the test does not depend on the order of the pieces. The box runs from
        // -0.5 to 0.5, making the left part 0.7 wide and the right part 0.3.
        var centres = pieces.Select(p => p.Center).OrderBy(c => c.X).ToArray();
        Assert.Equal(2, centres.Length);
        Assert.True(Vector3.Distance(centres[0], new Vector3(-0.15f, 0, 0)) < 1e-4f, centres[0].ToString());
        Assert.True(Vector3.Distance(centres[1], new Vector3(0.35f, 0, 0)) < 1e-4f, centres[1].ToString());
        Assert.Equal(0.7f, pieces.Max(p => p.Volume), 4);
    }

    [Fact]
    public void Insides_are_a_last_sub_mesh_facing_out_of_the_piece_with_planar_uvs()
    {
        var mesh = Shapes.Sphere();
        var plane = P(0, 0.3f, 0, 0, 1, 0);
        var splitter = new MeshSplitter { InsidesUvScale = 2f };
        var pieces = splitter.Split(mesh, new[] { plane });
        Assert.Equal(2, pieces.Count);
        foreach (var piece in pieces)
        {
            var m = piece.Mesh;
            Assert.Equal(2, m.SubMeshCount);
            // The sphere has a single sub-mesh, so the cut faces come next, at index 1.
            var insides = m.Indices(1);
            Assert.NotEmpty(insides);
            // The upper piece lies above its cut and is closed from below, so its cap faces down;
            // the lower piece's cap faces up.
            bool above = piece.Center.Y > 0.3f;
            var outward = above ? -Vector3.UnitY : Vector3.UnitY;
            var seen = new Dictionary<Vector3, Vector2>();
            foreach (int i in insides)
            {
                Assert.Equal(0.3f, m.Positions[i].Y, 4);
                Assert.True(Vector3.Distance(m.Normals[i], outward) < 1e-5f);
                seen[m.Positions[i]] = m.Uvs[i];
            }
            // Planar uvs: differences of uv are twice the differences of position in the plane.
            var (p0, uv0) = seen.First();
            // Comparing distances rather than the uvs themselves leaves the splitter free to
            // choose the origin and direction of the uv axes; only the scale of 2 is fixed.
            foreach (var (p, uv) in seen)
                Assert.Equal(2f * Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(p0.X, p0.Z)), Vector2.Distance(uv, uv0), 3);
            // The stored normals were checked above; this checks the winding, which is separate
            // data. The cross product of two edges has to point the same way.
            for (int t = 0; t < insides.Count; t += 3)
            {
                var n = Vector3.Cross(m.Positions[insides[t + 1]] - m.Positions[insides[t]], m.Positions[insides[t + 2]] - m.Positions[insides[t]]);
                Assert.True(Vector3.Dot(n, outward) > 0f, "cap triangle faces into its piece");
            }
        }
    }

    [Fact]
    public void Clipped_vertices_interpolate_uvs_and_colours()
    {
        // Colours and uvs of the box follow position linearly on each face, so cut points must too.
        static Color Tint(Vector3 p) => new(p.X + 0.5f, p.Y + 0.5f, p.Z + 0.5f);
        // Box positions run from -0.5 to 0.5, so the tint gives channels from 0 to 1: a cut vertex
        // at x = 0.13 must have red at 0.63.
        var mesh = Shapes.Box(color: Tint);
        var pieces = new MeshSplitter().Split(mesh, new[] { P(0.13f, 0.05f, 0, 1, 0.4f, 0.3f) });
        Assert.Equal(2, pieces.Count);
        foreach (var piece in pieces)
        {
            var m = piece.Mesh;
            // The cap's vertices need colours too, or the list would no longer line up with the
            // positions.
            Assert.Equal(m.VertexCount, m.Colors.Count);
            // Only the outer skin is compared; sub-mesh 1 holds the cut faces.
            foreach (int i in m.Indices(0))
            {
                var c = m.Colors[i]; var e = Tint(m.Positions[i]);
                Assert.True(MathF.Abs(c.R - e.R) + MathF.Abs(c.G - e.G) + MathF.Abs(c.B - e.B) < 1e-4f);
                // Interpolating between normals can shorten them, so they must come out at unit
                // length.
                Assert.True(MathF.Abs(m.Normals[i].Length() - 1f) < 1e-4f);
            }
        }
        // Faces whose uv is (i, j) across the face: on the +Z face uv.y follows x.
        foreach (var piece in pieces)
        {
            var m = piece.Mesh;
            // The normal picks the +Z face and the position confirms it. There the first uv
            // coordinate must equal y + 0.5, also at vertices made by the cut.
            foreach (int i in m.Indices(0))
                if (m.Normals[i] == Vector3.UnitZ && MathF.Abs(m.Positions[i].Z - 0.5f) < 1e-6f)
                    Assert.Equal(m.Positions[i].Y + 0.5f, m.Uvs[i].X, 4);
        }
    }

    [Fact]
    public void Cutting_a_piece_again_reuses_its_insides_sub_mesh()
    {
        var splitter = new MeshSplitter();
        var first = splitter.Split(Shapes.Box(), new[] { P(0, 0, 0, 1, 0, 0) });
        var half = first.First(p => p.Center.X > 0).Mesh;
        // Naming sub-mesh 1 as the insides puts the new cap together with the old one. The count
        // below would otherwise be 3.
        var again = splitter.Split(half, new[] { P(0, 0, 0, 0, 1, 0) }, insidesSubMesh: 1);
        Assert.Equal(2, again.Count);
        foreach (var piece in again)
        {
            Assert.Equal(2, piece.Mesh.SubMeshCount);
            MeshCheck.AssertClosed(piece.Mesh);
            // Half of the half box: 0.5 / 2 = 0.25.
            Assert.Equal(0.25f, piece.Volume, 4);
        }
    }

    [Fact]
    public void A_plane_that_misses_or_lies_along_a_face_leaves_the_mesh_whole()
    {
        var mesh = Shapes.Box();
        var splitter = new MeshSplitter();
        // In order: a clear miss, a plane lying in the +X face, one 0.00005 inside the bottom face
        // and so within tolerance, and x + y = 1, which touches only an edge of the box.
        foreach (var plane in new[] { P(2, 0, 0, 1, 0, 0), P(0.5f, 0, 0, 1, 0, 0), P(0, -0.5f + 5e-5f, 0, 0, -1, 0), P(0.5f, 0.5f, 0, 1, 1, 0) })
        {
            var pieces = splitter.Split(mesh, new[] { plane });
            var piece = Assert.Single(pieces);
            Assert.True(piece.IsWhole);
            // The very mesh that was passed in comes back, with no copy made and no empty insides
            // sub-mesh added. Its volume is still worked out.
            Assert.Same(mesh, piece.Mesh);
            Assert.Equal(1f, piece.Volume, 4);
            Assert.Equal(1, mesh.SubMeshCount);
        }
        // Planes that miss are skipped among ones that cut.
        Assert.Equal(2, splitter.Split(mesh, new[] { P(3, 0, 0, 1, 0, 0), P(0, 0, 0, 0, 0, 1) }).Count);
    }

    [Fact]
    public void Bad_input_gives_no_exception_no_nan_and_no_empty_piece()
    {
        var splitter = new MeshSplitter();
        var cut = new[] { P(0, 0.1f, 0, 0.2f, 1, 0) };

        // An empty mesh gives an empty list rather than one whole piece.
        Assert.Empty(splitter.Split(new Mesh(), cut));

        var degenerate = new Mesh();
        degenerate.Positions.AddRange(new[] { Vector3.Zero, Vector3.Zero, Vector3.One });
        // The first triangle has two corners at the same position, the second repeats an index,
        // and the third points at vertex 7 of three. None is usable, so nothing is left to return.
        degenerate.Indices(0).AddRange(new[] { 0, 1, 2, 0, 0, 2, 0, 1, 7 });
        Assert.Empty(splitter.Split(degenerate, cut));

        // A sphere with extra degenerate triangles and no normals or uvs still cuts cleanly.
        var sphere = Shapes.Sphere();
        // Without normals and uvs the splitter has no values to interpolate, yet the pieces must
        // hold only finite ones.
        sphere.Normals.Clear(); sphere.Uvs.Clear();
        sphere.Indices(0).AddRange(new[] { 0, 1, 2, 5, 5, 9 });
        var pieces = splitter.Split(sphere, cut);
        Assert.Equal(2, pieces.Count);
        foreach (var p in pieces) { MeshCheck.AssertFinite(p); MeshCheck.AssertClosed(p.Mesh); }

        // Invalid planes are ignored.
        var whole = Assert.Single(splitter.Split(Shapes.Box(), new[] { new Plane(0, 0, 0, 1), new Plane(float.NaN, 1, 0, 0) }));
        // The first plane has a zero normal and the second a NaN in it. With both passed over no
        // cut remains, so the box counts as whole.
        Assert.True(whole.IsWhole);
    }

    [Fact]
    public void Open_meshes_are_cut_and_only_closed_loops_are_capped()
    {
        var splitter = new MeshSplitter();
        // An open tube: each ring of the cut closes, so both halves get a cap but stay open at the ends.
        var tube = splitter.Split(Shapes.Tube(), new[] { P(0, 0, 0, 0, 1, 0) });
        Assert.Equal(2, tube.Count);
        // AssertClosed is left out on purpose, because the tube's ends stay open. A filled
        // sub-mesh 1 shows that the cut ring was capped.
        foreach (var p in tube) { MeshCheck.AssertFinite(p); Assert.NotEmpty(p.Mesh.Indices(1)); }

        // A single quad: the cut is a segment, not a loop; no cap.
        var quad = new Mesh("quad");
        quad.Positions.AddRange(new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) });
        quad.Indices(0).AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        var halves = splitter.Split(quad, new[] { P(0.2f, 0, 0, 1, 0, 0.3f) });
        Assert.Equal(2, halves.Count);
        foreach (var p in halves)
        {
            MeshCheck.AssertFinite(p);
            // The insides sub-mesh is there even without a cap, only empty, so sub-mesh numbers
            // mean the same for every cut piece.
            Assert.Empty(p.Mesh.Indices(1));
            // A flat sheet has no volume to take a centre of, so the centre of its bounds stands
            // in.
            Assert.Equal(p.Mesh.Bounds.Center, p.Center);
        }
    }

    [Fact]
    public void Pieces_below_the_minimum_volume_are_dropped()
    {
        // Cut off a corner of volume 0.1^3 / 6.
        var corner = P(0.4f, 0.5f, 0.5f, 1, 1, 1);
        Assert.Equal(2, new MeshSplitter().Split(Shapes.Box(), new[] { corner }).Count);
        // The tip's volume is about 0.00017, below the minimum of 0.001, so it is dropped; the
        // default setting above keeps it.
        var kept = new MeshSplitter { MinPieceVolume = 0.001f }.Split(Shapes.Box(), new[] { corner });
        var big = Assert.Single(kept);
        // Being the only piece returned does not make it whole: the mark is for a mesh no plane
        // has cut.
        Assert.False(big.IsWhole);
        Assert.Equal(1f - 0.001f / 6f, big.Volume, 4);
    }

    [Fact]
    public void Shatter_is_seeded_and_makes_closed_pieces_around_the_point()
    {
        var mesh = Shapes.Sphere();
        var splitter = new MeshSplitter();
        // Two generators with the same seed have to give the same pieces in the same order, so the
        // volumes below are compared exactly.
        var a = splitter.Shatter(mesh, new Vector3(0.1f, 0, 0), 3, new Random(7));
        var b = splitter.Shatter(mesh, new Vector3(0.1f, 0, 0), 3, new Random(7));
        // Each of the three planes that cuts the sphere adds at least one piece, which makes 4
        // even if the cuts never cross.
        Assert.True(a.Count >= 4, $"{a.Count} pieces");
        Assert.Equal(a.Select(p => p.Volume), b.Select(p => p.Volume));
        double whole = MeshCheck.SignedVolume(mesh), sum = 0;
        foreach (var p in a) { MeshCheck.AssertClosed(p.Mesh); sum += MeshCheck.SignedVolume(p.Mesh); }
        Assert.True(Math.Abs(sum - whole) <= whole * 1e-3);

        // Far from the mesh, the planes miss it; no cuts leave it whole.
        Assert.True(Assert.Single(splitter.Shatter(mesh, new Vector3(50, 0, 0), 3, new Random(1))).IsWhole);
        Assert.True(Assert.Single(splitter.Shatter(mesh, Vector3.Zero, 0, new Random(1))).IsWhole);
    }

    [Fact]
    public void Planes_are_built_from_points_and_carried_between_spaces()
    {
        var plane = CutPlane.Through(new Vector3(0, 2, 0), new Vector3(0, 3, 0));
        Assert.Equal(Vector3.UnitY, plane.Normal);
        // D is minus the distance of the plane from the origin along the normal: -(1 × 2) = -2. A
        // point's distance is then its dot product with the normal plus D.
        Assert.Equal(-2f, plane.D);
        // A zero normal has no direction to scale to length 1. Through does not throw on it; the
        // result has to be tested with IsValid.
        Assert.False(CutPlane.IsValid(CutPlane.Through(Vector3.One, Vector3.Zero)));

        // The plane holds both the segment and the given direction, as a blade does that is swept
        // along a line into the screen. Its normal must be at right angles to both; which way it
        // points is left open.
        var knife = CutPlane.ThroughSegment(new Vector3(0, 0, 5), new Vector3(1, 1, 5), Vector3.UnitZ);
        Assert.Equal(0f, Vector3.Dot(knife.Normal, Vector3.UnitZ), 5);
        Assert.Equal(0f, Vector3.Dot(knife.Normal, Vector3.Normalize(new Vector3(1, 1, 0))), 5);

        // World plane into an object's local space (scaled non-uniformly, rotated, moved).
        var localToWorld = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1, -2);
        // With System.Numerics the matrix on the left is applied first, so localToWorld scales,
        // then turns, then moves. Its inverse takes world planes back into the object's space.
        Matrix4x4.Invert(localToWorld, out var worldToLocal);
        var world = CutPlane.Through(new Vector3(3, 1.5f, -2), new Vector3(1, 2, 0.5f));
        var local = CutPlane.Transform(world, worldToLocal);
        // Uneven scaling changes the length of a normal, so it has to be brought back to 1 for
        // Distance to give true local lengths.
        Assert.Equal(1f, local.Normal.Length(), 5);
        var rnd = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            var p = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 4f - new Vector3(2);
            // The same point is measured in both spaces. Scaling makes the two distances differ,
            // so only the side has to agree: a flipped sign would swap the two halves of a cut.
            float dl = CutPlane.Distance(local, p), dw = CutPlane.Distance(world, Vector3.Transform(p, localToWorld));
            Assert.Equal(MathF.Sign(dw), MathF.Sign(dl));
            // The largest scale factor is 2, so a local distance below 0.0001 can grow to no more
            // than about 0.0002 in the world.
            if (MathF.Abs(dl) < 1e-4f) Assert.True(MathF.Abs(dw) < 1e-3f);
        }
    }
}

/// <summary>
/// Repeats the checks on closed surfaces, sides and volume over random plane sets, to reach
/// meetings of cuts that the hand-written rows leave out.
/// </summary>
public class MeshSplitterRandomTests
{
    [Theory]
    [InlineData("sphere", 11)]
    [InlineData("torus", 12)]
    [InlineData("box4", 13)]
    [InlineData("nearseam", 14)]
    public void Random_plane_sets_keep_pieces_closed_and_the_volume_whole(string shape, int seed)
    {
        var mesh = shape switch
        {
            "sphere" => Shapes.Sphere(),
            "torus" => Shapes.Torus(),
            "box4" => Shapes.Box(n: 4),
            _ => Shapes.Sphere(exactSeam: false),
        };
        // One generator serves all twelve rounds, so a failing round can be repeated from its
        // seed. Adding or removing a draw anywhere changes every plane after it.
        var rnd = new Random(seed);
        var splitter = new MeshSplitter();
        double whole = MeshCheck.SignedVolume(mesh);
        for (int round = 0; round < 12; round++)
        {
            // From one to five planes.
            int count = 1 + rnd.Next(5);
            var planes = new Plane[count];
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f);
                // Now and then an axis-aligned plane through the origin, so cuts meet at shared points and lines.
                var n = rnd.Next(4) == 0 ? (rnd.Next(3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ })
                    : new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f);
                // Axis normals are exact constants, so plain equality recognises them and moves
                // those planes to the origin. The point p was drawn all the same and goes unused.
                planes[i] = CutPlane.Through(n == Vector3.UnitX || n == Vector3.UnitY || n == Vector3.UnitZ ? Vector3.Zero : p, n);
            }
            var pieces = splitter.Split(mesh, planes);
            double sum = 0;
            foreach (var piece in pieces)
            {
                MeshCheck.AssertFinite(piece);
                // The sphere made without an exact seam is excused from edge matching only; sides,
                // finite values and total volume are still checked for it.
                if (shape != "nearseam") MeshCheck.AssertClosed(piece.Mesh);
                foreach (var plane in planes) MeshCheck.AssertOneSide(piece.Mesh, plane);
                // When every plane misses, the single piece is the source mesh itself, whose
                // volume is already known.
                sum += piece.IsWhole ? whole : MeshCheck.SignedVolume(piece.Mesh);
            }
            Assert.True(Math.Abs(sum - whole) <= whole * 1e-3, $"round {round}: volumes {sum} vs whole {whole}");
        }
    }
}
