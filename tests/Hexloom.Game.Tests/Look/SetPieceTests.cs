/*
 * Instantiates fixture levels and checks the geometry that comes with them: steps, columns, walls,
 * bridges, ramps, slab blocks and scenery. A test usually finds a path by its id, collects that
 * path's pieces by name prefix and takes samples along its line. Covers then tells which pieces
 * lie under or over a sample, and Top and Bottom tell how high they reach in the world. Covers
 * ignores height, so each test has to state its vertical condition separately. Because pieces are
 * found by name, the names the level builder gives them are part of what is checked here.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;
using Hexloom.Game.Tests;

namespace Hexloom.Tests.Look;

/// <summary>
/// The fixture levels in SetPieceLevels/Levels: "Climbs" runs steps, columns, a wall run and wall jumps;
/// "Crossings" a hop, a bridge over a gap between its slabs and a broken bridge; "Terraces" a plain run up a ramp
/// between two buildings onto a turned terrace, where an enemy waits off to the side.
/// </summary>
public class SetPieceTests
{
    /// <summary>
    /// Steps up from the repository's content folder to its parent and down to the fixture levels
    /// beside this test. Each read makes a new loader.
    /// </summary>
    private static ContentLoader Fixtures =>
        new(Path.Combine(Path.GetDirectoryName(GameFixture.RepoContent.Root)!, "tests", "Hexloom.Game.Tests", "Look", "SetPieceLevels"));

    private static SceneObject Level(World w, string name) =>
        w.Instantiate(new LevelLibrary(w, Fixtures).GetTemplate($"Levels/{name}")!);

    private static SceneObject PathObject(SceneObject level, string id) => level.FindChild("Paths")!.FindChild(id)!;

    /// <summary>
    /// Looks at direct children that carry a mesh. The prefix is matched case-sensitively, so
    /// "Wall" finds both "Wall Left" and "Wall Right", and an empty prefix finds every child with a
    /// mesh.
    /// </summary>
    private static List<SceneObject> Pieces(SceneObject owner, string prefix) =>
        owner.Transform.Children.Select(c => c.Owner)
            .Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal) && o.GetComponent<MeshFilter>() != null).ToList();

    /// <summary>
    /// Takes a point each 0.25 along the path, beginning at its start. The very end is hit only
    /// when the length is a multiple of the step: a path of 1.1 is sampled at 0, 0.25, 0.5, 0.75
    /// and 1.
    /// </summary>
    private static List<Vector3> Samples(SceneObject path)
    {
        var p = path.GetComponent<PathPoints>()!;
        var list = new List<Vector3>();
        for (float d = 0f; d <= p.Length; d += 0.25f) list.Add(p.GetPointAtDistance(d));
        return list;
    }

    /// <summary>
    /// The box is measured in the mesh's own space, before the piece is turned, so it stays tight
    /// around a rotated piece.
    /// </summary>
    private static Bounds LocalBounds(SceneObject piece)
    {
        var b = Bounds.Empty;
        foreach (var v in piece.GetComponent<MeshFilter>()!.Mesh!.Positions) b = b.Encapsulate(v);
        return b;
    }

    /// <summary>Whether the piece's footprint (its mesh's local box, seen from above) holds the point.</summary>
    private static bool Covers(SceneObject piece, Vector3 world, float margin = 0f)
    {
        var b = LocalBounds(piece);
        // Bringing the point into the piece's space, instead of boxing the piece in the world,
        // keeps the test right for turned pieces. Y is not compared, so a point far above the
        // piece still counts as covered.
        var l = piece.Transform.InverseTransformPoint(world);
        return l.X >= b.Min.X - margin && l.X <= b.Max.X + margin && l.Z >= b.Min.Z - margin && l.Z <= b.Max.Z + margin;
    }

    /// <summary>
    /// Vertices are transformed before the maximum is taken, so tilted pieces are measured
    /// correctly. The result is the highest single point: the upper end of a slope, or the rails of
    /// a bridge.
    /// </summary>
    private static float Top(SceneObject piece) =>
        piece.GetComponent<MeshFilter>()!.Mesh!.Positions.Max(v => piece.Transform.TransformPoint(v).Y);

    [Fact]
    public void Steps_climb_under_a_raised_run_and_a_column_stands_under_each_raised_point_with_no_floor_under_the_hops()
    {
        using var f = new GameFixture();
        var level = Level(f.NewWorld(), "Climbs");

        var steps = PathObject(level, "steps");
        var blocks = Pieces(steps, "Step");
        Assert.NotEmpty(blocks);
        // Samples near the ground are left out, as no step is needed there. Steps may overlap, so
        // it is enough that one of those under the sample has its top within 0.12 of it: at height
        // 1 a top from just over 0.88 to just under 1.12 will do.
        foreach (var s in Samples(steps).Where(s => s.Y > 0.3f))
        {
            var under = blocks.Where(b => Covers(b, s)).ToList();
            Assert.True(under.Count > 0, $"nothing to climb on under {s}");
            Assert.Contains(under, b => MathF.Abs(Top(b) - s.Y) < 0.12f);
        }
        // The flat top is a platform: the steps there are level with each other.
        var platform = blocks.Where(b => b.Transform.Position.Z is > 7.6f and < 9.4f).Select(Top).ToList();
        // With fewer than two steps the level comparison that follows would pass without comparing
        // anything.
        Assert.True(platform.Count >= 2);
        Assert.InRange(platform.Max() - platform.Min(), 0f, 0.06f);

        var columns = PathObject(level, "columns");
        var points = columns.GetComponent<PathPoints>()!.Points;
        var built = Pieces(columns, "Column");
        // The first and last points get no column, so a path of five points has three.
        Assert.Equal(points.Count - 2, built.Count);
        for (int k = 1; k + 1 < points.Count; k++)
        {
            // Matches column and point from above, within 0.01. Single also fails if two columns
            // stand at the same point.
            var column = built.Single(c => Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Z), new(points[k].X, points[k].Z)) < 0.01f);
            Assert.Equal(points[k].Y, Top(column), 2);
            Assert.True(column.Transform.Position.Y <= 0.001f, "the column floats");
        }
        var tiles = Pieces(columns, "Path");
        Assert.NotEmpty(tiles);
        // No paving may lie under the raised stretch, at whatever height, since Covers looks only
        // at the footprint.
        foreach (var s in Samples(columns).Where(s => s.Y > 0.3f))
            Assert.DoesNotContain(tiles, t => Covers(t, s));
        // A spot 0.2 past the start is still on the ground and must be paved; this keeps the check
        // above from being met by leaving out the floor near the start.
        Assert.Contains(tiles, t => Covers(t, points[0] + new Vector3(0f, 0f, 0.2f)));
    }

    /// <summary>
    /// The first run leans only to the left and must get one wall; the second leans both ways and
    /// must get two.
    /// </summary>
    [Theory]
    [InlineData("wall", new[] { "Wall Left" })]
    [InlineData("walls", new[] { "Wall Left", "Wall Right" })]
    public void A_wall_stands_just_beyond_each_side_the_run_leans_to_and_no_floor_is_drawn_where_the_character_is_on_a_wall(string id, string[] walls)
    {
        using var f = new GameFixture();
        var path = PathObject(Level(f.NewWorld(), "Climbs"), id);
        var samples = Samples(path);
        var points = path.GetComponent<PathPoints>()!.Points;
        // Sorting makes the order of the children irrelevant, while a second wall on one side
        // would still fail.
        Assert.Equal(walls, Pieces(path, "Wall").Select(w => w.Name).Order(StringComparer.Ordinal));
        foreach (var wall in Pieces(path, "Wall"))
        {
            // Multiplying X by this sign makes "further out" larger on both sides, so one set of
            // comparisons serves both walls.
            float side = wall.Name == "Wall Left" ? -1f : 1f;
            // Two opposite corners give the wall's full X range only while it stands parallel to
            // the axes, as it does beside these runs.
            var corners = new[] { LocalBounds(wall).Min, LocalBounds(wall).Max }.Select(c => wall.Transform.TransformPoint(c)).ToList();
            float face = side < 0 ? corners.Max(c => c.X) : corners.Min(c => c.X);
            // The farthest the path goes towards this wall. With a left wall's face at X = -1.5
            // and a reach of 1.2, the gap is 1.5 - 1.2 = 0.3, which is within the limits below.
            float reach = samples.Max(s => side * s.X);
            // Its face is beyond the farthest the character gets, and near enough to run on.
            Assert.InRange(side * face - reach, 0.05f, 0.6f);
            Assert.True(Top(wall) > samples.Max(s => s.Y) + 1.5f, $"{wall.Name} is too low to run along");
            // Takes the inner points that lean clearly to this side and moves each 0.25 past the
            // face, into the wall. Covers then shows whether the wall is long enough to stand
            // beside that point.
            foreach (var p in points.Skip(1).SkipLast(1).Where(p => side * p.X > 0.5f))
                Assert.True(Covers(wall, p with { X = face + side * 0.25f }), $"{wall.Name} does not reach {p}");
        }
        var tiles = Pieces(path, "Path");
        foreach (var s in samples.Where(s => s.Y > 0.3f))
            Assert.DoesNotContain(tiles, t => Covers(t, s));
        // The run has to end on paved ground, checked 0.2 before its last point.
        Assert.Contains(tiles, t => Covers(t, points[^1] - new Vector3(0f, 0f, 0.2f)));
    }

    [Fact]
    public void A_bridge_spans_the_gap_between_the_slabs_over_a_dark_chasm_and_a_broken_bridge_has_its_gap_at_the_dip()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var level = Level(w, "Crossings");

        var bridge = PathObject(level, "bridge");
        var decks = Pieces(bridge, "Bridge");
        var chasm = Pieces(bridge, "Chasm").Single();
        var tiles = Pieces(bridge, "Path");
        // Keeps only samples over the gap, away from its edges, where deck and paving may meet.
        // The check below makes sure the loop has something to test.
        var overGap = Samples(bridge).Where(s => s.Z is > 14.1f and < 19.9f).ToList();
        Assert.NotEmpty(overGap);
        foreach (var s in overGap)
        {
            Assert.Contains(decks, d => Covers(d, s));
            Assert.True(Covers(chasm, s), $"no chasm under {s}");
            Assert.DoesNotContain(tiles, t => Covers(t, s));
        }
        // The chasm hides the ground beneath it and stays under the deck; the ends of the run are paved.
        Assert.InRange(Top(chasm), -0.015f, 0f);
        // Top finds the highest vertex, so this height over the chasm is that of the rails and not
        // of the deck underfoot.
        Assert.All(decks, d => Assert.True(Top(d) > Top(chasm) + 0.5f, "no rails"));
        Assert.Contains(tiles, t => Covers(t, new Vector3(2f, 0f, 11f)));
        Assert.Contains(tiles, t => Covers(t, new Vector3(2f, 0f, 23f)));
        // The chasm must have exactly one material, the world's shared stone, so it brings none of
        // its own.
        Assert.Equal(WorldMaterials.Of(w)[ArtMaterial.Stone], chasm.GetComponent<MeshRenderer>()!.Materials.Single());

        var broken = PathObject(level, "broken");
        var halves = Pieces(broken, "Bridge");
        // The deck must be missing at Z = 30 yet present 2.5 before and after it, so a bridge left
        // out entirely would not pass. The chasm still has to run beneath the gap.
        Assert.DoesNotContain(halves, d => Covers(d, new Vector3(2f, 0f, 30f)));
        Assert.Contains(halves, d => Covers(d, new Vector3(2f, 0f, 27.5f)));
        Assert.Contains(halves, d => Covers(d, new Vector3(2f, 0f, 32.5f)));
        Assert.Equal(2, Pieces(broken, "Broken End").Count);
        Assert.True(Covers(Pieces(broken, "Chasm").Single(), new Vector3(2f, 0f, 30f)));

        // A hop keeps the floor on the ground beneath it.
        var hop = PathObject(level, "hop");
        var floor = Pieces(hop, "Path");
        foreach (var s in Samples(hop))
        {
            var under = floor.Where(t => Covers(t, s)).ToList();
            Assert.True(under.Count > 0, $"no floor under {s}");
            // The samples rise with the hop but the tiles may not: each one under the path keeps
            // its top between 0 and 0.03.
            Assert.All(under, t => Assert.InRange(Top(t), 0f, 0.03f));
        }
    }

    [Theory]
    [InlineData("Climbs")]
    [InlineData("Crossings")]
    public void Scenery_comes_with_the_level_beside_its_paths_and_none_of_it_reaches_a_path_a_set_piece_or_the_floor(string name)
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var level = Level(w, name);
        var scenery = level.FindChild(LevelScenery.RootName)!;
        // The empty prefix collects each scenery mesh, of whatever kind.
        var pieces = Pieces(scenery, "");
        foreach (var kind in new[] { "Trees", "Rocks", "Buildings", "Skyline" })
            Assert.Contains(pieces, p => p.Name.StartsWith(kind, StringComparison.Ordinal));
        // Merged per kind: a level's scenery is a handful of objects however much of it there is.
        Assert.InRange(pieces.Count, 4, 12);
        // Single requires the trees to be merged into one mesh, so its triangle count stands for
        // all of them together.
        int treeTriangles = pieces.Single(p => p.Name == "Trees").GetComponent<MeshFilter>()!.Mesh!.TriangleCount;
        Assert.True(treeTriangles > 1000, $"too few trees: {treeTriangles} triangles");

        var paths = level.FindChild("Paths")!.Transform.Children.Select(c => c.Owner).ToList();
        // Height is dropped, so scenery under a raised run counts as being as near as scenery
        // beside a flat one.
        var samples = paths.SelectMany(Samples).Select(s => new Vector2(s.X, s.Z)).ToList();
        var setPieces = paths.SelectMany(p => Pieces(p, "Wall").Concat(Pieces(p, "Chasm"))).ToList();
        var slabs = level.Transform.Children.Select(c => c.Owner).Where(o => o.Tag == "Ground").ToList();
        // The skyline is left out of the distance checks; each vertex of the other kinds is
        // tested.
        foreach (var piece in pieces.Where(p => !p.Name.StartsWith("Skyline", StringComparison.Ordinal)))
            foreach (var v in piece.GetComponent<MeshFilter>()!.Mesh!.Positions.Select(piece.Transform.TransformPoint))
            {
                var xz = new Vector2(v.X, v.Z);
                // Measures to the nearest sample, not to the line between samples, and so reads
                // slightly high. On a straight stretch a vertex 1 away and midway between two
                // samples reads about 1.008.
                float nearest = samples.Min(s => Vector2.Distance(s, xz));
                Assert.True(nearest > LevelArt.PathWidth * 0.5f + 0.1f, $"{piece.Name} reaches {nearest:0.00} m from a path at {v}");
                Assert.DoesNotContain(setPieces, s => Covers(s, v));
                foreach (var slab in slabs)
                {
                    var size = slab.GetComponent<BoxCollider>()!.Size;
                    // Working in the slab's own space handles turned slabs. Vertices may overlap
                    // the rim by 0.1: on a slab 10 wide, 4.95 from the middle passes and 4.85 does
                    // not, if the depth is inside too.
                    var l = slab.Transform.InverseTransformPoint(v);
                    Assert.False(MathF.Abs(l.X) < size.X * 0.5f - 0.1f && MathF.Abs(l.Z) < size.Z * 0.5f - 0.1f, $"{piece.Name} reaches onto the level's floor at {v}");
                }
            }
        // Shared, static and few: the whole level batches into a handful of materials.
        var shared = WorldMaterials.Of(w).All.ToHashSet();
        // Set pieces and paving are counted together with the scenery, since the limit on
        // materials applies to them jointly.
        var renderers = scenery.GetComponentsInChildren<MeshRenderer>().Concat(level.FindChild("Paths")!.GetComponentsInChildren<MeshRenderer>()).ToList();
        Assert.All(renderers, r => Assert.True(r.Static && r.Materials.All(shared.Contains), $"{r.Owner.Name} does not batch"));
        Assert.InRange(renderers.SelectMany(r => r.Materials).Distinct().Count(), 4, 12);

        w.Destroy(level);
        // The check comes after a tick, so it holds whether objects are destroyed at once or at
        // the end of a frame.
        w.Tick(1f / 60f);
        Assert.True(scenery.IsDestroyed);
    }

    [Fact]
    public void A_ramp_stands_under_a_climbing_plain_run_and_a_raised_slab_stands_on_a_block_down_to_the_ground()
    {
        using var f = new GameFixture();
        var level = Level(f.NewWorld(), "Terraces");
        var ramp = PathObject(level, "ramp");
        var tiles = Pieces(ramp, "Path");
        var blocks = Pieces(ramp, "Ramp");
        Assert.NotEmpty(blocks);
        // The lowest part of the climb is skipped, where there is hardly any space under the
        // paving to fill.
        foreach (var s in Samples(ramp).Where(s => s.Y > 0.15f))
        {
            // The paving follows the climb, and the ramp's body fills the space under it down into the ground.
            Assert.Contains(tiles, t => Covers(t, s) && Top(t) > s.Y - 0.15f && Bottom(t) < s.Y);
            var under = blocks.Where(b => Covers(b, s)).ToList();
            Assert.True(under.Count > 0, $"the paving floats at {s}");
            Assert.Contains(under, b => Bottom(b) < 0f);
        }
        // Each piece of the ramp's body stays under the paving it carries.
        foreach (var b in blocks)
        {
            // A sloping block is compared at its highest point, so it is the highest sample above
            // it that counts. Max throws on an empty sequence, so a block with no sample over it
            // fails as well.
            float paving = Samples(ramp).Where(s => Covers(b, s)).Max(s => s.Y);
            Assert.True(Top(b) < paving + 0.02f, $"{b.Name} pokes through the paving: {Top(b):0.00} over {paving:0.00}");
        }
        // Level paving stays without a body: nothing under the flat start.
        Assert.DoesNotContain(blocks, b => Covers(b, new Vector3(0f, 0f, 2f)));

        var terrace = level.FindChild("terrace")!;
        // Single also requires the terrace to be one mesh, so the slab and its block are measured
        // together from top to bottom.
        var floor = terrace.GetComponentsInChildren<MeshFilter>().Select(m => m.Owner).Single();
        Assert.Equal(1.2f, Top(floor), 1);
        Assert.True(Bottom(floor) < 0f, "the terrace floats");
        var low = level.FindChild("low")!.GetComponentsInChildren<MeshFilter>().Select(m => m.Owner).Single();
        // The slab on the ground may reach a little below zero, but not as deep as a supporting
        // block would.
        Assert.True(Bottom(low) > -0.5f, "a slab on the ground has no block under it");
    }

    [Fact]
    public void Scenery_keeps_off_the_buildings_a_level_places_and_off_the_line_from_the_character_to_each_encounter()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var level = Level(w, "Terraces");
        var shop = level.FindChild("shop")!;
        Assert.Equal(0f, Bottom(shop.GetComponentsInChildren<MeshFilter>().Select(m => m.Owner).Single()), 2);
        // The run's target "toRamp" marks where the character stands when the enemy comes into
        // play.
        var stand = level.FindChild("toRamp")!.Transform.Position;
        var enemy = level.FindChild("enemy")!.Transform.Position;
        var line = new Keepout(new Vector2(stand.X, stand.Z), new Vector2(enemy.X, enemy.Z), 0f);
        var scenery = Pieces(level.FindChild(LevelScenery.RootName)!, "").Where(p => !p.Name.StartsWith("Skyline", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(scenery);
        foreach (var piece in scenery)
            foreach (var v in piece.GetComponent<MeshFilter>()!.Mesh!.Positions.Select(piece.Transform.TransformPoint))
            {
                foreach (var id in new[] { "shop", "hall" })
                {
                    var b = level.FindChild(id)!;
                    // In the building's own space one box of 4.4 by 5 fits it however it is
                    // turned. A vertex is inside only if both X and Z are within their halves.
                    var l = b.Transform.InverseTransformPoint(v);
                    Assert.False(MathF.Abs(l.X) < 2.2f && MathF.Abs(l.Z) < 2.5f, $"{piece.Name} reaches into the building '{id}' at {v}");
                }
                // Allows 0.05 less than the clearance itself, so vertices right at the limit don't
                // fail on rounding.
                Assert.True(line.Distance(new Vector2(v.X, v.Z)) > LevelArt.SightLineClearance - 0.05f, $"{piece.Name} stands between the character and the enemy at {v}");
            }
    }

    /// <summary>
    /// Counterpart of Top: the lowest vertex in the world, which shows whether a piece reaches the
    /// ground or floats.
    /// </summary>
    private static float Bottom(SceneObject piece) =>
        piece.GetComponent<MeshFilter>()!.Mesh!.Positions.Min(v => piece.Transform.TransformPoint(v).Y);
}
