using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom.Tests.Look;

public class CreatureMeshTests
{
    public static TheoryData<string> Blueprints => new(Enum.GetNames<CreatureKind>().Concat(["RightHand", "LeftHand"]));

    internal static CreatureBlueprint Make(string name) => name switch
    {
        "RightHand" => HandsGenerator.Right(),
        "LeftHand" => HandsGenerator.Left(),
        _ => CreatureGenerator.Create(Enum.Parse<CreatureKind>(name)),
    };

    [Theory]
    [MemberData(nameof(Blueprints))]
    public void Every_mesh_is_valid_skinned_and_faces_outwards(string name)
    {
        var bp = Make(name);
        var mesh = bp.Skin.BindPose;
        int n = mesh.VertexCount;
        bool hand = name.EndsWith("Hand");
        // Enemies carry their ink shell as a third sub-mesh, one shell vertex per body vertex; hands do not.
        int bodySubs = 2;
        Assert.Equal(hand ? 2 : 3, mesh.SubMeshCount);
        int bodyTriangles = (mesh.Indices(0).Count + mesh.Indices(1).Count) / 3;
        Assert.InRange(bodyTriangles, hand ? 500 : 1000, 2500);
        Assert.Equal(n, mesh.Normals.Count);
        Assert.Equal(n, mesh.Colors.Count);
        Assert.Equal(n, mesh.Uvs.Count);

        double volume = 0;
        for (int s = 0; s < bodySubs; s++)
        {
            var idx = mesh.Indices(s);
            Assert.True(idx.Count > 0 && idx.Count % 3 == 0, $"sub-mesh {s} has {idx.Count} indices");
            for (int t = 0; t < idx.Count; t += 3)
            {
                foreach (int i in new[] { idx[t], idx[t + 1], idx[t + 2] }) Assert.InRange(i, 0, n - 1);
                var a = mesh.Positions[idx[t]];
                var b = mesh.Positions[idx[t + 1]];
                var c = mesh.Positions[idx[t + 2]];
                Assert.True(Vector3.Cross(b - a, c - a).LengthSquared() > 0f, $"degenerate triangle at {t / 3} of sub-mesh {s}");
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }
        }
        // Clockwise fronts with outward normals enclose a positive volume; an inside-out part would eat into it.
        Assert.True(volume > 0, $"signed volume {volume}");
        if (!hand)
        {
            // The shell is the body turned inside out and pushed out: as many triangles, a larger negative volume,
            // every shell vertex outside its own by the ink's width.
            var shell = mesh.Indices(2);
            Assert.Equal(bodyTriangles, shell.Count / 3);
            double shellVolume = 0;
            for (int t = 0; t < shell.Count; t += 3)
                shellVolume += Vector3.Dot(mesh.Positions[shell[t]], Vector3.Cross(mesh.Positions[shell[t + 1]], mesh.Positions[shell[t + 2]])) / 6.0;
            Assert.True(shellVolume < -volume, $"shell volume {shellVolume} against the body's {volume}");
            int half = n / 2;
            float ink = CreatureOutline.Thickness(bp.Height);
            for (int i = 0; i < half; i++) Assert.Equal(ink, Vector3.Distance(mesh.Positions[i], mesh.Positions[half + i]), 3);
            // Seen small, the coarse copies keep the ink round their own coarse body.
            Assert.Equal((int)CreatureSlot.Outline, bp.Skin.ShellSubMesh);
            Assert.Equal(half, bp.Skin.ShellStart);
            foreach (var (_, cells) in SkinnedMeshDeformer.CoarseLevels)
            {
                var coarse = SkinnedMeshSimplifier.Simplify(bp.Skin, cells).BindPose;
                Assert.Equal(coarse.Indices(0).Count + coarse.Indices(1).Count, coarse.Indices(2).Count);
            }
        }

        for (int i = 0; i < n; i++)
        {
            Assert.True(MathUtil.IsFinite(mesh.Positions[i]), $"vertex {i} at {mesh.Positions[i]}");
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            var c = mesh.Colors[i];
            Assert.True(c.R is >= 0f and <= 1.2f && c.G is >= 0f and <= 1.2f && c.B is >= 0f and <= 1.2f && c.A == 1f, $"colour {c}");
            var w = bp.Skin.Weights[i];
            Assert.Equal(1f, w.Weight0 + w.Weight1, 4);
            Assert.InRange(w.Bone0, 0, bp.Skin.BoneCount - 1);
        }
        Assert.Equal(bp.Bones.Select(b => b.Name), bp.Skin.BoneNames);
        Assert.True(bp.Height > (hand ? 0.02f : 1.2f), $"height {bp.Height}");
    }

    [Fact]
    public void Bosses_are_bigger_than_enemies_and_the_same_seed_gives_the_same_creature()
    {
        float enemy = new[] { CreatureKind.Stickman, CreatureKind.Zombie, CreatureKind.Skeleton }.Max(k => CreatureGenerator.Create(k).Height);
        foreach (var boss in new[] { CreatureKind.PumpkinBoss, CreatureKind.SirenBoss, CreatureKind.AlienBoss })
            Assert.True(CreatureGenerator.Create(boss).Height > enemy * 1.2f, $"{boss} is {CreatureGenerator.Create(boss).Height} m");

        var a = CreatureGenerator.Create(CreatureKind.Zombie, seed: 4).Skin.BindPose;
        var b = CreatureGenerator.Create(CreatureKind.Zombie, seed: 4).Skin.BindPose;
        var c = CreatureGenerator.Create(CreatureKind.Zombie, seed: 5).Skin.BindPose;
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Colors, b.Colors);
        Assert.NotEqual(a.Colors, c.Colors);
        Assert.Same(CreatureGenerator.Create(CreatureKind.Zombie).Controller, CreatureGenerator.Create(CreatureKind.Zombie, 9).Controller);
    }
}
