/*
 * Checks that a smooth path laid through given points keeps its anchors, measures distance
 * consistently, clamps lookups at both ends and stays finite on broken input. Most tests get their
 * path from Build, which wraps the points in a BezierPath and turns it into vertices under an
 * angle limit and a minimum spacing. AssertFinite then sweeps the vertices and a set of distance
 * lookups, for good and degenerate input alike. The last test goes through a PathComponent in a
 * World instead, where the object's transform places the path.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Paths;

namespace Hexloom.Engine.Tests.Kits;

public class PathTests
{
    /// <summary>
    /// The defaults ask for a fine path with no minimum spacing; the spacing test overrides one or
    /// both to compare vertex counts.
    /// </summary>
    private static VertexPath Build(Vector3[] pts, float maxAngle = 0.3f, float minSpacing = 0f) =>
        new(new BezierPath(pts), new VertexPathSettings(maxAngle, minSpacing));

    /// <summary>
    /// Five distinct anchors that bend on all three axes, so the path through them must be strictly
    /// longer than its chords and no tangent is undefined.
    /// </summary>
    private static readonly Vector3[] Wave =
    {
        new(0, 0, 0), new(1, 0.5f, 0), new(2, -0.5f, 0.3f), new(3, 0, 1), new(4, 1, 1),
    };

    /// <summary>
    /// Finite values alone are not enough: a zero tangent is finite too. The length checks catch a
    /// direction that collapsed on repeated points, and the dot product keeps the normal at right
    /// angles to the tangent, which a rotation built from the two relies on.
    /// </summary>
    private static void AssertFinite(VertexPath v)
    {
        for (int i = 0; i < v.NumPoints; i++)
        {
            Assert.True(MathUtil.IsFinite(v.GetPoint(i)), $"point {i}");
            Assert.True(MathUtil.IsFinite(v.GetTangent(i)), $"tangent {i}");
            Assert.True(MathUtil.IsFinite(v.GetNormal(i)), $"normal {i}");
            Assert.True(float.IsFinite(v.Times[i]), $"time {i}");
            Assert.InRange(v.GetTangent(i).Length(), 0.999f, 1.001f);
            Assert.InRange(v.GetNormal(i).Length(), 0.999f, 1.001f);
            Assert.InRange(Vector3.Dot(v.GetNormal(i), v.GetTangent(i)), -1e-3f, 1e-3f);
        }
        Assert.True(float.IsFinite(v.Length));
        // Covers below the start, both ends, the middle, past the end and NaN. On a path of length
        // 0 the middle and the end fall together at 0, which must still give finite answers.
        foreach (var d in new[] { -1f, 0f, v.Length * 0.5f, v.Length, v.Length + 5f, float.NaN })
        {
            Assert.True(MathUtil.IsFinite(v.GetPointAtDistance(d)));
            Assert.True(MathUtil.IsFinite(v.GetRotationAtDistance(d)));
            Assert.True(MathUtil.IsFinite(v.GetDirectionAtDistance(d)));
        }
    }

    [Fact]
    public void Passes_through_every_point_with_times_from_0_to_1_by_distance()
    {
        var v = Build(Wave);
        foreach (var p in Wave)
        {
            float nearest = float.MaxValue;
            // Which vertex belongs to an anchor is not known here, so every vertex is searched.
            // The limit of 1e-5 below means the anchor must itself be a vertex, not merely lie
            // near the curve.
            for (int i = 0; i < v.NumPoints; i++) nearest = MathF.Min(nearest, Vector3.Distance(v.GetPoint(i), p));
            Assert.True(nearest < 1e-5f, $"{p} is {nearest} from the path");
        }
        Assert.Equal(Wave[0], v.StartPoint);
        Assert.Equal(Wave[^1], v.EndPoint);
        Assert.Equal(0f, v.Times[0]);
        Assert.Equal(1f, v.Times[v.NumPoints - 1]);
        for (int i = 1; i < v.NumPoints; i++)
        {
            Assert.True(v.Times[i] >= v.Times[i - 1]);
            // A time is the share of the total length covered so far, and lengths add up the
            // straight steps between vertices. The last argument of these two checks is a number
            // of decimal places, not a tolerance.
            Assert.Equal(v.CumulativeLengthAtEachVertex[i] / v.Length, v.Times[i], 5);
            Assert.Equal(v.CumulativeLengthAtEachVertex[i - 1] + Vector3.Distance(v.GetPoint(i - 1), v.GetPoint(i)), v.CumulativeLengthAtEachVertex[i], 4);
        }
        // Smooth: longer than the straight chords, and curved enough to need more vertices than anchors.
        float chords = 0f;
        for (int i = 1; i < Wave.Length; i++) chords += Vector3.Distance(Wave[i - 1], Wave[i]);
        Assert.True(v.Length > chords);
        // Five anchors times 3 is 15, so at least 16 vertices are needed.
        Assert.True(v.NumPoints > Wave.Length * 3);
        AssertFinite(v);
    }

    [Fact]
    public void Distance_lookups_clamp_to_the_ends()
    {
        var v = Build(Wave);
        Assert.Equal(v.StartPoint, v.GetPointAtDistance(-3f));
        Assert.Equal(v.EndPoint, v.GetPointAtDistance(v.Length + 10f));
        Assert.Equal(v.EndPoint, v.GetPointAtDistance(float.PositiveInfinity));
        // Rotation clamps like position does: three times the length must read exactly as the end.
        Assert.Equal(v.GetRotationAtDistance(v.Length), v.GetRotationAtDistance(v.Length * 3f));
        Assert.Equal(v.EndPoint, v.GetPointAtTime(2f));
        Assert.Equal(v.StartPoint, v.GetPointAtTime(-1f));
        // Half-way by distance sits between the vertices around it.
        var mid = v.GetPointAtDistance(v.Length / 2f);
        // Stops at the last vertex before the half-way mark, so the mark lies between k and k + 1.
        // It cannot run off the end, because the last cumulative length is the full length. A
        // point on that segment is no farther from vertex k than the segment is long; 1e-5 allows
        // for rounding.
        int k = 0;
        while (v.CumulativeLengthAtEachVertex[k + 1] < v.Length / 2f) k++;
        Assert.True(Vector3.Distance(mid, v.GetPoint(k)) <= Vector3.Distance(v.GetPoint(k), v.GetPoint(k + 1)) + 1e-5f);
    }

    [Fact]
    public void Rotation_faces_along_a_level_path_and_heading_follows_it()
    {
        // Straight along +X on the ground: forward is +X, up is +Y, heading 90°.
        var v = Build(new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(10, 0, 0) });
        var rot = v.GetRotationAtDistance(v.Length);
        // Local +Z is forward and local +Y is up, so turning these two axes by the rotation shows
        // where an object on the path would face.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, rot), Vector3.UnitX) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, rot), Vector3.UnitY) < 1e-4f);
        Assert.Equal(90f, MathUtil.ToEuler(rot).Y, 2);
        Assert.Equal(10f, v.Length, 4);
    }

    /// <summary>
    /// The first item of each row only names the case in a failure message. Rows with one point or
    /// none still have to yield a path of two vertices.
    /// </summary>
    public static TheoryData<string, Vector3[]> Degenerate => new()
    {
        { "two points", new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1) } },
        { "two equal points", new[] { new Vector3(1, 2, 3), new Vector3(1, 2, 3) } },
        { "a fresh stroke's doubled start and one move", new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 2), new Vector3(0.01f, 0, 2) } },
        { "repeats inside", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0) } },
        { "zig-zag folding back", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 0) } },
        { "vertical", new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) } },
        { "one point", new[] { new Vector3(4, 4, 4) } },
        { "none", Array.Empty<Vector3>() },
        { "NaN point", new[] { new Vector3(0, 0, 0), new Vector3(float.NaN, 0, 0), new Vector3(2, 0, 0) } },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_input_never_gives_NaN(string name, Vector3[] pts)
    {
        var v = Build(pts);
        Assert.True(v.NumPoints >= 2, name);
        // With all points equal the length is 0, and dividing by it would give 0 / 0 = NaN. The
        // times must run from 0 to 1 even then.
        Assert.Equal(0f, v.Times[0]);
        Assert.Equal(1f, v.Times[v.NumPoints - 1]);
        AssertFinite(v);
    }

    [Fact]
    public void Spacing_settings_thin_the_vertices_but_keep_the_anchors()
    {
        // Each variant changes one setting against the fine path, so a drop in vertices can be put
        // down to that setting.
        var fine = Build(Wave, maxAngle: 0.3f);
        var coarse = Build(Wave, maxAngle: 10f);
        var sparse = Build(Wave, maxAngle: 0.3f, minSpacing: 0.5f);
        Assert.True(coarse.NumPoints < fine.NumPoints);
        Assert.True(sparse.NumPoints < fine.NumPoints);
        Assert.True(sparse.NumPoints >= Wave.Length);
        // Tangents are unit length, so a dot product above 0.5 means neighbours turn by less than
        // 60° even with the coarse angle limit.
        for (int i = 1; i < coarse.NumPoints; i++)
            Assert.True(Vector3.Dot(coarse.GetTangent(i - 1), coarse.GetTangent(i)) > 0.5f, "neighbouring tangents stay close on a smooth path");
    }

    [Fact]
    public void Component_places_its_path_with_its_transform_and_rebuilds_when_moved()
    {
        var world = new World();
        var obj = world.CreateObject("path");
        var c = obj.AddComponent<PathComponent>();
        c.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 4) });
        // Reading the path here, before the move, matters: a path built once and kept would still
        // end at (0, 0, 4) after it.
        Assert.Equal(new Vector3(0, 0, 4), c.Path.EndPoint);
        obj.Transform.Position = new Vector3(10, 0, 0);
        // The points are local to the object: (0, 0, 4) moved by (10, 0, 0) ends at (10, 0, 4),
        // with no second SetPoints. Moving leaves the length at 4.
        Assert.Equal(new Vector3(10, 0, 4), c.Path.EndPoint);
        Assert.Equal(4f, c.Path.Length, 4);
        // A copy made from a template keeps the points but builds its own path.
        var template = world.CreateTemplate("t");
        template.AddComponent<PathComponent>().SetPoints(new[] { Vector3.Zero, new Vector3(2, 0, 0) });
        var copy = world.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<PathComponent>()!;
        // The copy stands at (0, 5, 0), so its end (2, 0, 0) lands at (2, 5, 0). The template must
        // still read (2, 0, 0) afterwards, which shows that placing the copy did not disturb the
        // template's own path.
        Assert.Equal(new Vector3(2, 5, 0), copy.Path.EndPoint);
        Assert.Equal(new Vector3(2, 0, 0), template.GetComponent<PathComponent>()!.Path.EndPoint);
    }
}
