using System.Numerics;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Animation;

public class CoarseDetailTests
{
    [Theory]
    // share of the frame's height, level now, level expected
    [InlineData(0.50f, 0, 0)]
    [InlineData(0.07f, 0, 1)]
    [InlineData(0.03f, 0, 2)]
    [InlineData(0.015f, 0, 3)]
    [InlineData(0.001f, 1, 3)]
    // Growing back: a level is left only past 1.2 × the share that sent it down.
    [InlineData(0.09f, 1, 1)]
    [InlineData(0.097f, 1, 0)]
    [InlineData(0.050f, 2, 2)]
    [InlineData(0.055f, 2, 1)]
    [InlineData(0.2f, 3, 0)]
    [InlineData(0.022f, 3, 3)]
    [InlineData(0.025f, 3, 2)]
    public void The_level_follows_the_creatures_size_with_hysteresis_on_the_way_back(float share, int current, int expected) =>
        Assert.Equal(expected, SkinnedMeshDeformer.DetailFor(share, current));

    // A smooth ball with an ink shell after it: shell vertex n + i is vertex i pushed out along its normal.
    private static SkinnedMesh OutlinedBall(float thickness)
    {
        var mesh = Primitives.SmoothSphere(0.5f, 32, 24);
        int n = mesh.VertexCount;
        for (int i = 0; i < n; i++)
        {
            mesh.Positions.Add(mesh.Positions[i] + mesh.Normals[i] * thickness);
            mesh.Normals.Add(-mesh.Normals[i]);
            mesh.Uvs.Add(mesh.Uvs[i]);
        }
        mesh.SubMeshCount = 2;
        var body = mesh.Indices(0);
        var shell = mesh.Indices(1);
        for (int t = 0; t + 2 < body.Count; t += 3) { shell.Add(n + body[t]); shell.Add(n + body[t + 2]); shell.Add(n + body[t + 1]); }
        mesh.MarkChanged();
        var weights = Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray();
        return new SkinnedMesh(mesh, ["Root"], weights, [Matrix4x4.Identity]) { ShellSubMesh = 1, ShellStart = n };
    }

    [Fact]
    public void A_coarse_copy_wraps_its_own_body_in_the_shell_inside_out_at_the_same_ink_width()
    {
        const float ink = 0.02f;
        var full = OutlinedBall(ink);
        var coarse = SkinnedMeshSimplifier.Simplify(full, 8);
        var m = coarse.BindPose;
        var body = m.Indices(0);
        var shell = m.Indices(1);
        Assert.InRange(body.Count, 3, full.BindPose.Indices(0).Count / 2);
        Assert.Equal(body.Count, shell.Count);
        int start = coarse.ShellStart;
        Assert.Equal(1, coarse.ShellSubMesh);
        Assert.Equal(m.VertexCount, start * 2);
        for (int t = 0; t < body.Count; t += 3)
        {
            Assert.Equal(start + body[t], shell[t]);
            Assert.Equal(start + body[t + 2], shell[t + 1]);
            Assert.Equal(start + body[t + 1], shell[t + 2]);
        }
        for (int i = 0; i < start; i++)
        {
            // Each shell corner stands off its body corner by the ink width, facing inwards, weighted alike.
            Assert.Equal(ink, Vector3.Distance(m.Positions[start + i], m.Positions[i]), 4);
            Assert.True(Vector3.Dot(m.Normals[start + i], m.Positions[i]) < 0f);
            Assert.Equal(coarse.Weights[i], coarse.Weights[start + i]);
        }
    }

    [Fact]
    public void Without_a_shell_every_sub_mesh_is_simplified_on_its_own()
    {
        var full = OutlinedBall(0.02f);
        var plain = new SkinnedMesh(full.BindPose, full.BoneNames, full.Weights, full.InverseBindMatrices);
        var coarse = SkinnedMeshSimplifier.Simplify(plain, 8);
        Assert.Equal(-1, coarse.ShellSubMesh);
        Assert.True(coarse.BindPose.Indices(1).Count > 0);
        foreach (int v in coarse.BindPose.Indices(1))
            Assert.True(coarse.BindPose.Positions[v].Length() > 0.5f); // the second sub-mesh kept its own, pushed-out corners
    }
}
