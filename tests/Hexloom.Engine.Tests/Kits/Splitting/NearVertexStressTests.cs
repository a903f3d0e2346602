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
        for (int round = 0; round < 50; round++)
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

    [Fact]
    public void A_vertex_snapped_for_one_piece_stays_put_in_the_pieces_beside_it()
    {
        // The first plane passes 1.1e-5 beside the x = 0.25 grid of a subdivided box; the second cuts only the
        // piece in front of it, snapping corners the piece behind shares (with its cap) along the first cut.
        var mesh = Shapes.Box(n: 4);
        var planes = new[]
        {
            new Plane(1f, 0f, 0f, -0.25001118f),
            new Plane(-0.35118124f, -0.8446612f, -0.404004f, 0.7121464f),
        };
        var pieces = new MeshSplitter().Split(mesh, planes);
        Assert.Equal(3, pieces.Count);
        double sum = 0;
        foreach (var piece in pieces)
        {
            MeshCheck.AssertClosed(piece.Mesh);
            sum += MeshCheck.SignedVolume(piece.Mesh);
        }
        Assert.Equal(1.0, sum, 3);
    }
}
