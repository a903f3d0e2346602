/*
 * Builds ready-made scene objects for the rendering tests: a mesh with material, position and
 * static flag, or a camera aimed at a point.
 */
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

internal static class RenderFixtures
{
    /// <summary>
    /// Without a mesh, the object gets its own call to Primitives.Cube. Static is set after the
    /// component was added, so the registry has to notice the later change.
    /// </summary>
    public static SceneObject MeshObject(World w, Material m, Vector3 position = default, Mesh? mesh = null, bool isStatic = false)
    {
        var o = w.CreateObject("mesh");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh ?? Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.Material = m;
        r.Static = isStatic;
        return o;
    }

    public static Camera CameraAt(World w, Vector3 position, Vector3 lookAt, string tag = "")
    {
        var o = w.CreateObject("camera");
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }
}
