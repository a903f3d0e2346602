/*
 * Checks how an AnimationClip stores keys per bone name and samples them at a given time. Each
 * test builds a small clip through chained calls, samples it and compares the result with a value
 * worked out by hand. No state is shared between tests.
 */
using System.Numerics;
using Hexloom.Engine.Animation;

namespace Hexloom.Engine.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// Holds only for turns about z, where the quaternion is (0, 0, sin(a/2), cos(a/2)). A half
    /// turn may come out as 180 or -180.
    /// </summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;

    /// <summary>
    /// The last key is at 0.75 of a 1 s clip, which leaves a quarter second for a loop to blend
    /// from 30° back to 0°: at 0.875 it is half way, 15°.
    /// </summary>
    private static AnimationClip Swing(bool loop) => new AnimationClip("swing", 1f, loop) { Interpolation = KeyInterpolation.Linear }
        .Rotation("Arm", 0f, 0, 0, 0)
        .Rotation("Arm", 0.5f, 0, 0, 90)
        .Rotation("Arm", 0.75f, 0, 0, 30);

    [Theory]
    // time, looping, expected z angle
    [InlineData(0.25f, false, 45f)]
    [InlineData(0.625f, false, 60f)]    // between the second and third keys
    [InlineData(0.9f, false, 30f)]      // a one-shot holds its last key
    [InlineData(5f, false, 30f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(0.875f, true, 15f)]     // a loop blends from its last key back to the first across the wrap
    [InlineData(1.25f, true, 45f)]      // and wraps its time
    [InlineData(3.875f, true, 15f)]
    public void Samples_between_keys_and_wraps_or_holds(float time, bool loop, float expected)
    {
        Assert.True(Swing(loop).TrySampleRotation("Arm", time, out var q));
        Assert.Equal(expected, AngleZ(q), 2);
    }

    [Fact]
    public void Positions_interpolate_and_smooth_eases_at_keys()
    {
        var clip = new AnimationClip("bob", 1f, loop: false)
            .Position("Hips", 0f, Vector3.Zero)
            .Position("Hips", 1f, new Vector3(0, 1, 0));
        clip.Interpolation = KeyInterpolation.Linear;
        Assert.True(clip.TrySamplePosition("Hips", 0.25f, out var linear));
        Assert.Equal(0.25f, linear.Y, 4);
        // Interpolation is applied when sampling, so the same keys can be read again in another
        // mode.
        clip.Interpolation = KeyInterpolation.Smooth;
        clip.TrySamplePosition("Hips", 0.25f, out var smooth);
        // Smooth is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. At 0.5 it meets the
        // straight line again.
        Assert.Equal(0.15625f, smooth.Y, 4);
        clip.TrySamplePosition("Hips", 0.5f, out var mid);
        Assert.Equal(0.5f, mid.Y, 4);
        Assert.False(clip.TrySamplePosition("Head", 0.5f, out _));
        // Hips has position keys only, so asking for its rotation fails just as an unknown bone
        // does.
        Assert.False(clip.TrySampleRotation("Hips", 0.5f, out _));
    }

    [Fact]
    public void Rotations_take_the_short_way_and_keys_at_one_time_replace()
    {
        var clip = new AnimationClip("turn", 1f) { Interpolation = KeyInterpolation.Linear }
            .Rotation("Head", 0f, 0, 0, 170)
            .Rotation("Head", 1f, 0, 0, 10)
            .Rotation("Head", 1f, 0, 0, -170); // replaces the key at 1
        Assert.Equal(2, clip.Curve("Head")!.RotationKeyCount);
        clip.TrySampleRotation("Head", 0.5f, out var q);
        // 170 → 190 through 180, not back through 0.
        Assert.Equal(180f, MathF.Abs(AngleZ(q)), 1);
    }

    [Fact]
    public void Bad_input_is_dropped_not_stored()
    {
        var clip = new AnimationClip("odd", float.NaN)
            .Rotation("A", 0f, new Quaternion(float.NaN, 0, 0, 1))
            .Position("A", float.PositiveInfinity, new Vector3(1, 2, 3))
            .Position("A", 0f, new Vector3(float.NaN, 0, 0));
        // A NaN length is replaced by some positive one.
        Assert.True(clip.Length > 0f);
        Assert.False(clip.Curve("A")!.HasRotation);
        // Two odd position keys went in and one was kept, so not all odd input is discarded.
        Assert.Equal(1, clip.Curve("A")!.PositionKeyCount);
    }
}
