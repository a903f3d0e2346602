/*
 * Checks how a drawn stroke becomes cutting planes. DrawingConverter first picks segments of the
 * stroke and stores them in SlicingPoints as pairs of start and end; ConvertPointsToPlanes then
 * turns each usable pair into a plane through the segment and the camera. The tests use plain
 * worlds without the game fixture, since only a camera is needed.
 */
using System.Numerics;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Cutting;

public sealed class DrawingConverterTests
{
    private static Camera MakeCamera(out World world)
    {
        world = new World();
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -4);
        return cam;
    }

    /// <summary>
    /// Points 0.3 apart on a straight line, all distinct, which SegmentStarts needs to find them
    /// again by value.
    /// </summary>
    private static Vector3[] Line(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i * 0.3f, 1f, 3f)).ToArray();

    // Alternating up/down steps: every inner point is a right-angle-ish bend.
    private static Vector3[] ZigZag(int n) =>
        Enumerable.Range(0, n).Select(i => new Vector3(i * 0.2f, (i % 2) * 0.2f, 3f)).ToArray();

    /// <summary>
    /// Translates the chosen pairs back into indexes of the stroke, in the order they were chosen,
    /// and checks that each pair joins two neighbouring points. IndexOf returns the first match, so
    /// a stroke with repeated points would give wrong indexes.
    /// </summary>
    private static int[] SegmentStarts(Vector3[] points, DrawingConverter c)
    {
        var result = new List<int>();
        for (int k = 0; k < c.SlicingPoints.Count; k += 2)
        {
            int i = Array.IndexOf(points, c.SlicingPoints[k]);
            Assert.Equal(points[i + 1], c.SlicingPoints[k + 1]);
            result.Add(i);
        }
        return [.. result];
    }

    /// <summary>
    /// The last segment, starting at n - 2, comes first. With 8 points it is the only one; with 10
    /// the converter adds those starting at 5 and 7 after it.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 1 })]
    [InlineData(4, new[] { 2 })]
    [InlineData(8, new[] { 6 })]
    [InlineData(10, new[] { 8, 5, 7 })]
    public void StraightStrokes(int n, int[] expectedStarts)
    {
        var cam = MakeCamera(out _);
        var pts = Line(n);
        var c = new DrawingConverter(pts, cam);
        Assert.Equal(expectedStarts, SegmentStarts(pts, c));
        // Strokes of 0 or 1 point compare 0 with 0, so their StartPointIndex is not checked. With
        // 2 or 3 points it must be 0, from 4 on it must be 2.
        Assert.Equal(n < 4 ? 0 : 2, n < 2 ? 0 : c.StartPointIndex);
    }

    [Fact]
    public void ZigZagAddsOnlyEverySecondBend()
    {
        var cam = MakeCamera(out _);
        var pts = ZigZag(10);
        var c = new DrawingConverter(pts, cam);
        // Bends at a = 2..7: segments before a = 2, 4, 6, then the last segment; 4 segments, so no completion.
        Assert.Equal(new[] { 0, 2, 4, 8 }, SegmentStarts(pts, c));
    }

    /// <summary>
    /// The right angle is at index 1. Two points before it would be index -1, so no segment is
    /// added for the bend and only the last one, from 1 to 2, remains.
    /// </summary>
    [Fact]
    public void ABendAtTheFirstScannedPointOfAShortStrokeAddsNothingBeforeIt()
    {
        var cam = MakeCamera(out _);
        Vector3[] pts = [new(0, 0, 3), new(1, 0, 3), new(1, 1, 3)];
        var c = new DrawingConverter(pts, cam);
        Assert.Equal(new[] { 1 }, SegmentStarts(pts, c));
    }

    [Fact]
    public void PlanesHoldTheirSegmentAndTheLineOfSight()
    {
        var cam = MakeCamera(out _);
        var pts = ZigZag(10);
        var c = new DrawingConverter(pts, cam);
        var planes = c.ConvertPointsToPlanes(c.SlicingPoints);
        Assert.Equal(4, planes.Count);
        for (int k = 0; k < planes.Count; k++)
        {
            var a = c.SlicingPoints[2 * k];
            var b = c.SlicingPoints[2 * k + 1];
            var n = planes[k].Normal;
            Assert.Equal(1f, n.Length(), 4);
            // A normal at right angles to both the segment and the line of sight means that the
            // plane also passes through the camera, so the cut follows the stroke as seen on
            // screen.
            Assert.Equal(0f, Vector3.Dot(n, Vector3.Normalize(b - a)), 4);
            Assert.Equal(0f, Vector3.Dot(n, Vector3.Normalize(a - cam.Transform.Position)), 4);
            Assert.Equal(0f, CutPlane.Distance(planes[k], a), 4);
            Assert.Equal(0f, CutPlane.Distance(planes[k], b), 4);
        }
    }

    [Fact]
    public void AtMostFivePlanesAndNoneFromTooFewOrDegeneratePoints()
    {
        var cam = MakeCamera(out _);
        var c = new DrawingConverter(Line(2), cam);
        // Fourteen points make seven pairs, of which five become planes. A single point makes no
        // pair.
        Assert.Equal(5, c.ConvertPointsToPlanes(Line(14)).Count);
        Assert.Empty(c.ConvertPointsToPlanes(Line(1)));
        Assert.Empty(c.ConvertPointsToPlanes([]));
        // A repeated point spans no plane; the pair after it still does.
        var p = new Vector3(0, 1, 3);
        // The points are read in twos: (p, p) has no direction and is skipped, (p, p + X) gives
        // the one plane.
        Assert.Single(c.ConvertPointsToPlanes([p, p, p, p + Vector3.UnitX]));
    }
}
