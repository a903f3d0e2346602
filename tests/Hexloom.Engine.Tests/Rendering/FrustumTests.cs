using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class FrustumTests
{
    // Looking down engine +Z from the origin; portrait frame, so the horizontal half-angle is about 18°.
    private static readonly Frustum Forward = Frustum.ForCamera(Vector3.Zero, Quaternion.Identity, 60f, 9f / 16f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind the camera
    [InlineData(0f, 0f, 101f, 0.5f, false)]   // past the far plane
    [InlineData(0f, 0f, 100.3f, 0.5f, true)]  // straddles the far plane
    [InlineData(5f, 0f, 10f, 0.5f, false)]    // inside the vertical angle but outside the narrow horizontal one
    [InlineData(0f, 5f, 10f, 0.5f, true)]     // the same offset upwards is still in view
    [InlineData(0f, -6.5f, 10f, 0.5f, false)] // below the bottom plane
    [InlineData(4f, 0f, 10f, 1.0f, true)]     // centre outside the side plane, sphere reaching in
    public void Spheres_are_kept_unless_wholly_outside_one_plane(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, Forward.IntersectsSphere(new Vector3(x, y, z), radius));

    [Fact]
    public void Points_agree_with_the_cameras_own_projection_for_a_turned_camera()
    {
        var pos = new Vector3(3f, 6f, -14f);
        var rot = Quaternion.CreateFromYawPitchRoll(0.4f, 0.35f, 0.1f);
        const int w = 540, h = 960;
        var frustum = Frustum.ForCamera(pos, rot, 60f, w / (float)h, 0.3f, 50f);
        var rng = new Random(7);
        int inside = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = pos + new Vector3(rng.NextSingle() * 80f - 40f, rng.NextSingle() * 80f - 40f, rng.NextSingle() * 80f - 40f);
            var s = CameraMath.WorldToScreenPoint(pos, rot, 60f, p, w, h);
            bool expected = s.Z > 0.3f && s.Z < 50f && s.X >= 0 && s.X <= w && s.Y >= 0 && s.Y <= h;
            // Points very near a plane may go either way in float maths.
            bool marginal = MathF.Abs(s.Z - 0.3f) < 0.01f || MathF.Abs(s.Z - 50f) < 0.05f || (s.Z > 0 && (MathF.Abs(s.X) < 2 || MathF.Abs(s.X - w) < 2 || MathF.Abs(s.Y) < 2 || MathF.Abs(s.Y - h) < 2));
            if (marginal) continue;
            Assert.Equal(expected, frustum.IntersectsSphere(p, 0f));
            if (expected) inside++;
        }
        Assert.InRange(inside, 20, 1980); // both outcomes were exercised
    }

    [Fact]
    public void Bounds_follow_the_model_matrix_including_scale_and_empty_bounds_always_pass()
    {
        var box = new Bounds(new Vector3(-0.5f), new Vector3(0.5f));
        var aside = Matrix4x4.CreateTranslation(8f, 0f, 10f);
        Assert.False(Forward.Intersects(box, aside));
        Assert.True(Forward.Intersects(box, Matrix4x4.CreateScale(10f) * aside));
        Assert.True(Forward.Intersects(box, Matrix4x4.CreateTranslation(0f, 0f, 10f)));
        Assert.True(Forward.Intersects(Bounds.Empty, aside));
    }

    [Fact]
    public void World_boxes_are_dropped_only_when_wholly_outside_and_closer_than_a_sphere_round_them()
    {
        // A long flat strip beside the view: its bounding sphere would reach in, the box itself does not.
        var strip = new Bounds(new Vector3(6f, -0.1f, -40f), new Vector3(7f, 0.1f, 15f));
        Assert.False(Forward.Intersects(strip));
        Assert.True(Forward.Intersects(strip, Matrix4x4.Identity));
        // Crossing the view, or only its far corner reaching in, keeps it.
        Assert.True(Forward.Intersects(new Bounds(new Vector3(-50f, -1f, 20f), new Vector3(50f, 1f, 21f))));
        Assert.True(Forward.Intersects(new Bounds(new Vector3(2f, -1f, -5f), new Vector3(4f, 1f, 10f))));
        Assert.False(Forward.Intersects(new Bounds(new Vector3(-1f, -1f, -9f), new Vector3(1f, 1f, -1f)))); // behind
        Assert.False(Forward.Intersects(new Bounds(new Vector3(-1f, -1f, 101f), new Vector3(1f, 1f, 120f)))); // past far
        Assert.True(Forward.Intersects(Bounds.Empty));
        Assert.True(Forward.Intersects(new Bounds(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity))));

        // Against random boxes, it never drops one that holds a point of the view.
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var lo = new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 60f - 30f, rng.NextSingle() * 140f - 20f);
            var box = new Bounds(lo, lo + new Vector3(rng.NextSingle() * 10f, rng.NextSingle() * 10f, rng.NextSingle() * 30f));
            for (int k = 0; k < 20; k++)
            {
                var p = Vector3.Lerp(box.Min, box.Max, rng.NextSingle()) with { Y = box.Min.Y + (box.Max.Y - box.Min.Y) * rng.NextSingle() };
                if (Forward.IntersectsSphere(p, 0f)) Assert.True(Forward.Intersects(box), $"box {box.Min}..{box.Max} holds {p}");
            }
        }
    }

    [Fact]
    public void The_draw_list_leaves_out_renderers_outside_the_frustum_only_when_given_one()
    {
        var w = new World();
        var solid = new Material { Name = "solid" };
        var seen = RenderFixtures.MeshObject(w, solid, new Vector3(0, 0, 10));
        RenderFixtures.MeshObject(w, solid, new Vector3(0, 0, -10));
        var glass = RenderFixtures.MeshObject(w, new Material { Transparent = true }, new Vector3(30, 0, 10));
        var renderers = RenderRegistry.Of(w).MeshRenderers;
        var list = new DrawList();

        list.Build(renderers, Vector3.Zero, frustum: Forward);
        Assert.Equal(new[] { seen }, list.Items.ToArray().Select(i => i.Renderer.Owner));
        Assert.Equal(2, list.Culled);

        glass.Transform.Position = new Vector3(0, 0, 20);
        list.Build(renderers, Vector3.Zero, frustum: Forward);
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.Culled);

        list.Build(renderers, Vector3.Zero);
        Assert.Equal(3, list.Count);
        Assert.Equal(0, list.Culled);
    }
}
