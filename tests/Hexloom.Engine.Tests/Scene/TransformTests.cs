/*
 * Pins down how a Transform relates local to world placement, and which axis and angle conventions
 * MathUtil follows. Most tests start from a small rig with a moved, turned and scaled parent and a
 * separate child, then reparent or move something and compare positions, rotations and scales
 * within a tolerance. Several read a world value before changing the hierarchy, so that a stale
 * cached result would show up. The rest cover Euler conversion, the direction vectors, LookAt and
 * the refusal of unusable input.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// A NaN distance makes the comparison false, so an invalid result fails rather than slipping
    /// through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // Compares where the rotations send the axes: precise to float rounding, unlike an angle from acos near 1.
    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        // A unit axis turned by a small angle moves by about that angle in radians, so 0.01
        // degrees allows about 0.00017. Comparing turned axes also treats q and -q as equal, which
        // they are as rotations.
        float tol = degrees * MathUtil.Deg2Rad;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tol);
    }

    /// <summary>
    /// Both transforms start as roots, so the child's world and local values agree until a test
    /// reparents it. The parent's scale is the same on all axes, so its rotation and the child's
    /// uneven scale combine without skew.
    /// </summary>
    private static (World w, Transform parent, Transform child) Rig()
    {
        var w = new World();
        var parent = w.CreateObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("child").Transform;
        child.Position = new Vector3(5, 0, 0);
        child.Rotation = MathUtil.Euler(30, 0, 0);
        child.LocalScale = new Vector3(1, 3, 1);
        return (w, parent, child);
    }

    [Fact]
    public void SetParent_keeping_the_world_placement_changes_the_local_values()
    {
        var (_, parent, child) = Rig();
        child.SetParent(parent, keepWorldPosition: true);
        Near(new Vector3(5, 0, 0), child.Position);
        SameRotation(MathUtil.Euler(30, 0, 0), child.Rotation);
        Near(new Vector3(1, 3, 1), child.LossyScale);
        // Yaw +90 turns +Z forward into +X: the offset (4,-2,-3) in world is (1.5, -1, 2) in the parent's scaled frame.
        Near(new Vector3(1.5f, -1f, 2f), child.LocalPosition);
        // World scale divided by the parent's 2: (1, 3, 1) becomes (0.5, 1.5, 0.5).
        Near(new Vector3(0.5f, 1.5f, 0.5f), child.LocalScale);
        Assert.Same(parent, child.Parent);
        Assert.Same(parent, child.Root);
        // And back to the root: still the same world placement.
        child.SetParent(null, keepWorldPosition: true);
        // With no parent, local and world values coincide, so this would expose any leftover of
        // the old parent's scale or rotation.
        Near(new Vector3(5, 0, 0), child.LocalPosition);
        Near(new Vector3(1, 3, 1), child.LocalScale);
    }

    [Fact]
    public void SetParent_without_keeping_keeps_the_local_values()
    {
        var (_, parent, child) = Rig();
        child.SetParent(parent, keepWorldPosition: false);
        Near(new Vector3(5, 0, 0), child.LocalPosition);
        Near(parent.TransformPoint(new Vector3(5, 0, 0)), child.Position);
        Near(new Vector3(1, 2, 3 - 10), child.Position); // 5 along the parent's +X (world -Z), scaled by 2
        // The child's pitch of 30 is applied first and the parent's yaw of 90 after it, which is
        // the order in which Euler combines X and Y.
        SameRotation(MathUtil.Euler(30, 90, 0), child.Rotation);
    }

    [Fact]
    public void SetParent_under_a_descendant_is_refused()
    {
        var (_, parent, child) = Rig();
        child.SetParent(parent);
        // The child already hangs under the parent, so accepting this would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void A_reparented_objects_OnEnable_sees_its_new_world_placement()
    {
        var (w, parent, _) = Rig();
        var inactive = w.CreateObject("inactive");
        inactive.SetActive(true);
        var holder = w.CreateObject("holder", inactive.Transform);
        inactive.SetActive(false);
        // Added while the object is inactive, so OnEnable waits for the reparenting below.
        var probe = holder.AddComponent<PositionProbe>();
        holder.Transform.LocalPosition = new Vector3(5, 0, 0);
        holder.Transform.SetParent(parent, keepWorldPosition: true); // activates it: OnEnable reads Position
        // OnEnable must run after the local values are recomputed. With the old local (5, 0, 0)
        // under the new parent the probe would have seen (1, 2, -7).
        Near(new Vector3(5, 0, 0), probe.SeenAtEnable!.Value);
        // Going back under the inactive object disables the probe, so the next SetParent triggers
        // OnEnable a second time.
        holder.Transform.SetParent(inactive.Transform, keepWorldPosition: false);
        holder.Transform.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 0), holder.Transform.Position); // caches the world placement under the old parent
        holder.Transform.SetParent(parent, keepWorldPosition: false);
        // The local values are kept this time, so the right answer is (1, 2, -7); a cache left
        // from the old parent would report (5, 0, 0).
        Near(parent.TransformPoint(new Vector3(5, 0, 0)), probe.SeenAtEnable!.Value);
    }

    public sealed class PositionProbe : Behaviour
    {
        /// <summary>
        /// Stays null until OnEnable runs, so reading Value also fails the test if the callback
        /// never came.
        /// </summary>
        public Vector3? SeenAtEnable;
        protected override void OnEnable() => SeenAtEnable = Transform.Position;
    }

    [Fact]
    public void TransformPoint_and_InverseTransformPoint_round_trip_through_rotated_scaled_parents()
    {
        var (w, parent, child) = Rig();
        child.SetParent(parent, keepWorldPosition: false);
        var grandchild = w.CreateObject("g", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 1, -2);
        grandchild.LocalRotation = MathUtil.Euler(10, 20, 30);
        grandchild.LocalScale = new Vector3(0.5f, 1, 4);
        // The last point is far out: its z of 100 is scaled by 4 and then by the parents, reaching
        // hundreds of units. Float rounding is coarser there, hence the wider tolerance.
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7, 0.5f, 100) })
        {
            Near(p, grandchild.InverseTransformPoint(grandchild.TransformPoint(p)), 1e-3f);
            Near(p, grandchild.TransformPoint(grandchild.InverseTransformPoint(p)), 1e-3f);
        }
        // Composing by hand agrees with the cached matrices.
        var manual = child.TransformPoint(grandchild.LocalPosition);
        Near(manual, grandchild.Position, 1e-3f);
        // Directions ignore scale and position.
        Near(Vector3.Normalize(grandchild.TransformDirection(Vector3.UnitZ)), grandchild.Forward);
        Near(new Vector3(0, 0, 1), grandchild.InverseTransformDirection(grandchild.Forward));
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var (w, parent, child) = Rig();
        child.SetParent(parent, keepWorldPosition: true);
        var before = child.Position;
        // Taken after Position has been read, so the later difference comes from moving the parent
        // and not from that first read.
        int version = child.Version;
        parent.Position += new Vector3(0, 10, 0);
        Near(before + new Vector3(0, 10, 0), child.Position);
        // The child's version must change although only its parent was written to.
        Assert.NotEqual(version, child.Version);
    }

    /// <summary>
    /// Angles must come back as given and not merely as an equivalent set: a pitch of 300 returns
    /// as 300, not -60. The tolerance of 0.02 is in degrees.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(0, 0, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 10, 0)]
    [InlineData(89, 0, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Near(new Vector3(x, y, z), e, 0.02f);
        SameRotation(q, MathUtil.Euler(e));
    }

    /// <summary>
    /// At a pitch of 90 up or down, yaw and roll turn about the same line, so only their
    /// combination survives. (90, 30, 20) is the same rotation as (90, 10, 0), so rotations are
    /// compared here instead of the angles.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(-90, 0, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(270, 45, 10)]
    public void Euler_in_gimbal_lock_gives_an_equivalent_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        SameRotation(q, MathUtil.Euler(e), 0.1f);
        Assert.Equal(0f, e.Z); // the roll folds into the yaw
    }

    [Fact]
    public void Euler_90_0_0_is_exactly_that()
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(90, 0, 0));
        Near(new Vector3(90, 0, 0), e, 0.01f);
        var w = new World();
        var t = w.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(90, 0, 0);
        Near(new Vector3(0, -1, 0), t.Forward); // pitching +90 looks down
        // The same pitch that sends forward to -Y brings up round to +Z.
        Near(new Vector3(0, 0, 1), t.Up);
    }

    /// <summary>
    /// Each row holds three angles, then the expected forward, right and up. In the second row a
    /// yaw of 90 sends forward to +X and right to -Z.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0, -1, 0, 0)]
    public void Forward_right_up_follow_the_rotation(float x, float y, float z,
        float fx, float fy, float fz, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        var w = new World();
        var t = w.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(rx, ry, rz), t.Right);
        Near(new Vector3(ux, uy, uz), t.Up);
        // The basis stays X-right, Y-up, Z-forward: right × up = forward with the usual cross formula.
        Near(t.Forward, Vector3.Cross(t.Right, t.Up));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upright()
    {
        var (w, parent, _) = Rig();
        var eye = w.CreateObject("eye", parent).Transform; // under a rotated, scaled parent
        eye.LocalPosition = new Vector3(1, 1, 1);
        var target = new Vector3(10, -3, 7);
        // The target is a world position, so the rotation has to be converted into the turned
        // parent's frame before it is stored.
        eye.LookAt(target);
        Near(Vector3.Normalize(target - eye.Position), eye.Forward);
        Assert.True(eye.Up.Y > 0f);
        Assert.True(MathF.Abs(eye.Right.Y) < 1e-4f, "no roll: right stays horizontal");
        // Straight up: forward is +Y and the rotation stays valid.
        eye.LookAt(eye.Position + new Vector3(0, 5, 0));
        // Forward is now parallel to world up, so the cross product of the two is zero and cannot
        // supply a right axis. A NaN from normalizing it would fail here.
        Near(Vector3.UnitY, eye.Forward);
        // Looking at its own position changes nothing.
        var before = eye.Rotation;
        eye.LookAt(eye.Position);
        // Exact equality: with a zero direction the rotation must be left untouched, not
        // recomputed.
        Assert.Equal(before, eye.Rotation);
    }

    [Fact]
    public void Non_finite_values_are_ignored_with_a_warning()
    {
        var w = new World();
        var log = new CaptureLogSink();
        w.Log.AddSink(log);
        var t = w.CreateObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // One bad component rejects the whole vector, so the zeros for y and z are not taken
        // either.
        t.Position = new Vector3(float.NaN, 0, 0);
        // All components are finite, but a zero-length quaternion cannot be normalized into a
        // rotation, so it is refused in the same way.
        t.LocalRotation = new Quaternion(0, 0, 0, 0);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        // One warning for each of the two refused writes.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
    }
}
