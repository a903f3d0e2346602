/*
 * Checks that the triangles FacingCull drops are ones the renderer would not have shown. The
 * random test places a closed mesh, culls it from 40 views, and judges each dropped triangle with
 * GlCulls and GlClipsAway, which work from clip-space corners rather than from the eye position
 * FacingCull is given. Only drops are judged: keeping a hidden triangle is allowed, dropping a
 * visible one is not. The share of dropped triangles is checked at the end, so code that keeps
 * everything fails too. The second test takes single triangles with answers worked out by hand.
 */
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class FacingCullTests
{
    // The backend's own rule, worked out independently: through the GL view and projection, a triangle wound
    // counter-clockwise in window space (y up) is the one culled.
    private static bool GlCulls(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 viewProjection, out bool inFront)
    {
        var ca = Vector4.Transform(new Vector4(a, 1f), viewProjection);
        var cb = Vector4.Transform(new Vector4(b, 1f), viewProjection);
        var cc = Vector4.Transform(new Vector4(c, 1f), viewProjection);
        // Dividing by a W near zero or below it blows up or flips the corner, so the returned
        // answer counts only when this is true.
        inFront = ca.W > 0.05f && cb.W > 0.05f && cc.W > 0.05f;
        var pa = new Vector2(ca.X, ca.Y) / ca.W;
        var pb = new Vector2(cb.X, cb.Y) / cb.W;
        var pc = new Vector2(cc.X, cc.Y) / cc.W;
        // Twice the signed area: corners (0,0), (1,0), (0,1) give +1, counter-clockwise; an
        // edge-on triangle gives 0 and is not culled.
        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        return area > 0f;
    }

    // Clipping leaves nothing of a triangle whose three corners are outside the same clip plane (-w ≤ x, y, z ≤ w).
    private static bool GlClipsAway(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 viewProjection)
    {
        Span<Vector4> v = [Vector4.Transform(new Vector4(a, 1f), viewProjection), Vector4.Transform(new Vector4(b, 1f), viewProjection), Vector4.Transform(new Vector4(c, 1f), viewProjection)];
        for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
            {
                bool all = true;
                // With side -1 this reads -x > w, which is x < -w. All three corners must fail the
                // same plane, as a triangle with corners outside different planes can still cross
                // the view.
                foreach (var q in v) all &= side * q[axis] > q.W;
                if (all) return true;
            }
        return false;
    }

    public static TheoryData<string, bool, bool> Cases => new()
    {
        { "sphere", false, false }, { "box", false, false }, { "sphere", true, false }, { "box", true, false },
        { "sphere", false, true }, { "sphere", true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_dropped_triangle_is_one_the_renderer_would_cull_or_clip_away(string shape, bool mirrored, bool clip)
    {
        var mesh = shape == "sphere" ? Primitives.SmoothSphere(1f, 24, 16) : Primitives.Box(new Vector3(2f, 1f, 3f));
        var idx = mesh.IndexSpan(0);
        var indices = new ushort[idx.Length];
        for (int i = 0; i < idx.Length; i++) indices[i] = (ushort)idx[i];
        var model = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f) * Matrix4x4.CreateTranslation(1f, 0.5f, 12f);
        // Row vectors take the leftmost matrix first, so the flip happens in mesh space; it
        // reverses the winding on screen, which is why FacingCull is told.
        if (mirrored) model = Matrix4x4.CreateScale(-1f, 1f, 1f) * model;
        // FacingCull reads unplaced mesh positions, so the eye must be brought into mesh space
        // too.
        Matrix4x4.Invert(model, out var toLocal);
        var rng = new Random(11);
        var kept = new ushort[indices.Length];
        int dropped = 0, total = 0, clipped = 0;
        for (int trial = 0; trial < 40; trial++)
        {
            var eye = new Vector3(rng.NextSingle() * 16f - 8f, rng.NextSingle() * 10f - 3f, rng.NextSingle() * 8f - 2f);
            var rot = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 0.6f - 0.3f, rng.NextSingle() * 0.4f - 0.2f, 0f);
            var viewProjection = CameraMath.GlView(eye, rot) * CameraMath.GlPerspective(60f, 9f / 16f, 0.1f, 200f);
            var local = Vector3.Transform(eye, toLocal);
            // The frustum is built from model * viewProjection so that its planes are in mesh
            // space, like the positions and the eye.
            int n = clip
                ? FacingCull.KeepVisible(indices, mesh.PositionSpan, 0, default, local, mirrored, Frustum.FromViewProjection(model * viewProjection), kept)
                : FacingCull.KeepFacing(indices, mesh.PositionSpan, 0, default, local, mirrored, kept);
            // Looking triangles up by their three indices relies on kept triangles coming out with
            // their corner order unchanged.
            var keptSet = new HashSet<(int, int, int)>();
            for (int t = 0; t < n; t += 3) keptSet.Add((kept[t], kept[t + 1], kept[t + 2]));
            for (int t = 0; t < indices.Length; t += 3)
            {
                total++;
                if (keptSet.Contains((indices[t], indices[t + 1], indices[t + 2]))) continue;
                dropped++;
                var (a, b, c) = (mesh.Positions[indices[t]], mesh.Positions[indices[t + 1]], mesh.Positions[indices[t + 2]]);
                var (wa, wb, wc) = (Vector3.Transform(a, model), Vector3.Transform(b, model), Vector3.Transform(c, model));
                bool culled = GlCulls(wa, wb, wc, viewProjection, out bool inFront);
                // A triangle wholly outside one plane may be dropped whichever way it faces, so
                // this comes before the facing check.
                if (clip && GlClipsAway(wa, wb, wc, viewProjection)) { clipped++; continue; }
                if (inFront) Assert.True(culled, $"triangle {t / 3} dropped for the eye at {eye}, but the renderer draws it");
            }
        }
        // A closed mesh turns about half its faces away; the view, moving about, also loses some of it past its sides.
        Assert.InRange(dropped / (double)total, 0.3, clip ? 0.95 : 0.7);
        if (clip) Assert.True(clipped > 0, "no triangle was left out for lying outside the view");
    }

    [Fact]
    public void Corners_it_cannot_place_or_measure_keep_their_triangle_and_a_vertex_map_is_followed()
    {
        var positions = new[] { Vector3.Zero, new(1, 0, 0), new(0, 1, 0), new(float.NaN, 0, 0) };
        // (0,1,2): (b-a)×(c-a) = +Z, so an eye at -Z sees its back.
        var eye = new Vector3(0.2f, 0.2f, -5f);
        var kept = new ushort[12];
        Assert.Equal(0, FacingCull.KeepFacing(new ushort[] { 0, 1, 2 }, positions, 0, default, eye, false, kept));
        // Both the mirrored flag and the reversed order 0, 2, 1 turn the back into a front.
        Assert.Equal(3, FacingCull.KeepFacing(new ushort[] { 0, 1, 2 }, positions, 0, default, eye, true, kept));
        Assert.Equal(3, FacingCull.KeepFacing(new ushort[] { 0, 2, 1 }, positions, 0, default, eye, false, kept));
        Assert.Equal(3, FacingCull.KeepFacing(new ushort[] { 0, 1, 3 }, positions, 0, default, eye, false, kept)); // NaN corner
        Assert.Equal(3, FacingCull.KeepFacing(new ushort[] { 0, 1, 9 }, positions, 0, default, eye, false, kept)); // no such vertex
        // Edge-on: the eye in the triangle's plane leaves it to the renderer.
        Assert.Equal(3, FacingCull.KeepFacing(new ushort[] { 0, 1, 2 }, positions, 0, default, new Vector3(3f, 3f, 0f), false, kept));
        // Index i stands for positions[first + i], or for positions[sources[i]].
        Assert.Equal(0, FacingCull.KeepFacing(new ushort[] { 0, 1, 2 }, [new(9, 9, 9), .. positions], 1, default, eye, false, kept));
        // The map turns 0, 1, 2 into corners 0, 2, 1, which face the eye. What is written out is
        // the input's own indices, not the mapped ones.
        Assert.Equal(3, FacingCull.KeepFacing(new ushort[] { 0, 1, 2 }, positions, -1, new[] { 0, 2, 1 }, eye, false, kept));
        Assert.Equal(new ushort[] { 0, 1, 2 }, kept[..3]);
    }
}
