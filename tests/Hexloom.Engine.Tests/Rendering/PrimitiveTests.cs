/*
 * Builds each primitive mesh by name and walks its triangles, checking that they face outwards,
 * that normals agree with the winding, and that there is one normal and one UV per vertex.
 */
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class PrimitiveTests
{
    public static TheoryData<string> Names => new() { "cube", "sphere", "smooth sphere", "cylinder", "cone", "capsule", "plane" };

    /// <summary>
    /// A name without an arm of its own builds the plane, so a new entry in Names needs an arm here
    /// too.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "cube" => Primitives.Cube(),
        "sphere" => Primitives.Sphere(),
        "smooth sphere" => Primitives.SmoothSphere(),
        "cylinder" => Primitives.Cylinder(),
        "cone" => Primitives.Frustum(0.5f, 0f, 1f),
        "capsule" => Primitives.Capsule(),
        _ => Primitives.Plane(2, 2, 3),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Faces_wind_clockwise_from_outside_and_normals_point_out(string name)
    {
        var m = Build(name);
        var pos = m.PositionSpan;
        var idx = m.IndexSpan(0);
        Assert.True(idx.Length >= 3 && idx.Length % 3 == 0);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = pos[idx[t]]; var b = pos[idx[t + 1]]; var c = pos[idx[t + 2]];
            // With this winding the cross product points to the side the triangle faces.
            var face = Vector3.Cross(b - a, c - a);
            // Triangles with no area, as can arise where a cone's radius shrinks to 0, have no
            // direction to test.
            if (face.LengthSquared() < 1e-12f) continue;
            var centre = (a + b + c) / 3f;
            // For a convex shape around the origin, the triangle's centre itself points outwards.
            // A flat plane has no inside, so up is used.
            var outward = name == "plane" ? Vector3.UnitY : centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(m.Normals[idx[t]], face) > 0f, $"{name}: normal of triangle {t / 3} disagrees with its winding");
        }
        Assert.Equal(m.VertexCount, m.Normals.Count);
        Assert.Equal(m.VertexCount, m.Uvs.Count);
    }
}
