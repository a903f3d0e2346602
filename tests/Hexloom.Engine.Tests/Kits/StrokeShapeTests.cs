using System.Numerics;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Engine.Tests.Kits;

/// <summary>The shape readings beside the cloud: how near a stroke comes back to its start, and its legs.</summary>
public class StrokeShapeTests
{
    private static Vector2[] Prepared(IEnumerable<Vector2> stroke)
    {
        var cloud = new Vector2[PointCloud.DefaultPointCount];
        Assert.True(PointCloud.Prepare(stroke.ToArray(), cloud));
        return cloud;
    }

    private static IEnumerable<Vector2> Ring(float turns, int n = 60) =>
        Enumerable.Range(0, n).Select(i => i / (n - 1f) * turns * MathF.Tau).Select(a => new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f);

    private static IEnumerable<Vector2> Polyline(params Vector2[] corners) =>
        corners.Zip(corners.Skip(1)).SelectMany(leg => Enumerable.Range(0, 20).Select(s => Vector2.Lerp(leg.First, leg.Second, s / 20f))).Append(corners[^1]);

    private static Vector2 Mean(ReadOnlySpan<Vector2> pts)
    {
        var sum = Vector2.Zero;
        foreach (var p in pts) sum += p;
        return sum / pts.Length;
    }

    [Theory]
    // turns, lowest and highest reach (units of the stroke's larger side)
    [InlineData(1.0f, 0f, 0.05f)]
    [InlineData(1.25f, 0f, 0.05f)] // drawn past its start: it passed right over it
    [InlineData(0.85f, 0.4f, 0.6f)] // closed short: about the gap left
    [InlineData(0.5f, 0.8f, 1.1f)] // a half ring is open
    public void Reach_is_how_near_a_ring_comes_back_to_where_it_began(float turns, float least, float most)
    {
        Assert.InRange(PointCloud.Reach(Prepared(Ring(turns))), least, most);
    }

    [Fact]
    public void A_zig_zag_splits_at_its_corners_into_straight_legs_even_when_they_are_rounded()
    {
        var z = new[] { new Vector2(60, 0), new Vector2(25, 50), new Vector2(75, 48), new Vector2(35, 100) };
        var sharp = Polyline(z).ToArray();
        // A moving average over a few points cuts every corner round, as a hurried hand does.
        var rounded = sharp.Select((_, i) => Mean(sharp.AsSpan(Math.Max(0, i - 3), Math.Min(sharp.Length, i + 4) - Math.Max(0, i - 3)))).ToArray();
        foreach (var stroke in new[] { sharp, rounded })
        {
            var cloud = Prepared(stroke);
            var at = new int[2];
            Assert.InRange(PointCloud.Split(cloud, at), 0f, 0.06f);
            // The corners sit about a third and two thirds along (the legs are close to equal in length).
            Assert.InRange(at[0], 8, 14);
            Assert.InRange(at[1], 17, 23);
            var heading = new float[3]; var share = new float[3]; var straight = new float[3];
            Assert.Equal(3, PointCloud.Legs(cloud, at, heading, share, straight));
            for (int j = 0; j < 3; j++)
            {
                var leg = z[j + 1] - z[j];
                Assert.InRange(MathF.Abs(heading[j] - MathF.Atan2(leg.Y, leg.X)), 0f, 0.15f);
                Assert.InRange(share[j], 0.25f, 0.42f);
                Assert.InRange(straight[j], 0.95f, 1f);
            }
        }
    }

    [Fact]
    public void A_leg_that_bows_is_less_straight_and_a_bend_spread_along_a_wave_is_not_local()
    {
        var arc = Prepared(Ring(0.3f));
        var heading = new float[1]; var share = new float[1]; var straight = new float[1];
        Assert.Equal(1, PointCloud.Legs(arc, ReadOnlySpan<int>.Empty, heading, share, straight));
        Assert.InRange(straight[0], 0f, 0.93f);

        // A caret turns all of its corner at the apex; a wave of the same span turns only part of it near its crest.
        var caret = Prepared(Polyline(new Vector2(0, 100), new Vector2(50, 0), new Vector2(100, 100)));
        var wave = Prepared(Enumerable.Range(0, 60).Select(i => new Vector2(i / 59f * 100f, 100f * MathF.Sin(i / 59f * MathF.PI))));
        foreach (var (cloud, local) in new[] { (caret, true), (wave, false) })
        {
            var at = new int[1];
            PointCloud.Split(cloud, at);
            var h = new float[2]; var s = new float[2]; var st = new float[2];
            PointCloud.Legs(cloud, at, h, s, st);
            float turn = MathF.Abs(h[1] - h[0]);
            if (turn > MathF.PI) turn = MathF.Tau - turn;
            float near = MathF.Abs(PointCloud.LocalTurn(cloud, at[0], 3));
            Assert.Equal(local, near >= 0.75f * turn);
        }
    }
}
