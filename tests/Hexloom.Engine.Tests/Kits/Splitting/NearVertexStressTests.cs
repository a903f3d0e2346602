using System.Numerics;
using Hexloom.Engine.Kits.Splitting;

namespace Hexloom.Engine.Tests.Kits.Splitting;

public class NearVertexStressTests
{
    /// <summary>
    /// Planes that pass a hair (within the splitter's epsilon, but not exactly) beside mesh vertices: every
    /// triangle around such a vertex must agree on which side it is, or the pieces come out with open edges.
    /// </summary>
    [Theory]
    [InlineData(101)]
    [InlineData(202)]
    [InlineData(303)]
    public void Planes_grazing_vertices_keep_every_piece_closed(int seed)
    {
        var mesh = Shapes.Sphere(segments: 24, rings: 16);
        var splitter = new MeshSplitter();
        var rnd = new Random(seed);
        double whole = MeshCheck.SignedVolume(mesh);
        for (int round = 0; round < 100; round++)
        {
            int count = 1 + rnd.Next(4);
            var planes = new Plane[count];
            for (int i = 0; i < count; i++)
            {
                var v = mesh.Positions[rnd.Next(mesh.VertexCount)];
                var n = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) + new Vector3(1e-3f));
                // Off the vertex by up to 1.5 epsilon either way, never exactly through it.
                float off = (rnd.NextSingle() * 2f - 1f) * 1.5f * splitter.Epsilon;
                planes[i] = CutPlane.Through(v + n * off, n);
            }
            var pieces = splitter.Split(mesh, planes);
            double sum = 0;
            foreach (var piece in pieces)
            {
                MeshCheck.AssertFinite(piece);
                MeshCheck.AssertClosed(piece.Mesh);
                sum += piece.IsWhole ? whole : MeshCheck.SignedVolume(piece.Mesh);
            }
            Assert.True(Math.Abs(sum - whole) <= whole * 1e-3, $"round {round}: volumes {sum} vs whole {whole}");
        }
    }
}
