using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using EColor = Hexloom.Engine.Color;
using EngineMesh = Hexloom.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>One mesh of the bare loop: where it stands, how it turns, its colour.</summary>
public readonly record struct BareMesh(EngineMesh Mesh, Vector3 Position, Vector3 SpinDegreesPerSecond, EColor Color);

/// <summary>
/// The yardstick for the renderer's overhead: the same meshes drawn with raw raylib calls (one DrawMesh
/// each, the same lit shader, a raylib camera), no scene model in between.
/// </summary>
public static class BareMeshLoop
{
    /// <summary>Runs <paramref name="frames"/> frames in the open window and returns each frame's milliseconds.</summary>
    public static double[] Run(IReadOnlyList<BareMesh> meshes, Vector3 cameraPosition, Vector3 target, float fovDegrees, int frames)
    {
        var gpu = new Raylib_cs.Mesh[meshes.Count];
        var cache = new Dictionary<EngineMesh, Raylib_cs.Mesh>();
        for (int i = 0; i < meshes.Count; i++)
        {
            if (!cache.TryGetValue(meshes[i].Mesh, out var m)) cache[meshes[i].Mesh] = m = Upload(meshes[i].Mesh);
            gpu[i] = m;
        }
        // The variant the renderer picks for lit, untextured meshes without vertex colours or fog: the same shader work on both sides.
        var shader = RL.LoadShaderFromMemory(Shaders.Vertex(LitFeatures.Lighting), Shaders.Fragment(LitFeatures.Lighting));
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambient"), new Vector3(0.35f), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "opacity"), 1f, ShaderUniformDataType.Float);
        var camera = new Camera3D(cameraPosition * new Vector3(1, 1, -1), target * new Vector3(1, 1, -1), Vector3.UnitY, fovDegrees, CameraProjection.Perspective);

        var times = new double[frames];
        var sw = new Stopwatch();
        double t = 0;
        for (int f = 0; f < frames && !RL.WindowShouldClose(); f++)
        {
            sw.Restart();
            t += 1.0 / 60.0;
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(60, 70, 100, 255));
            RL.BeginMode3D(camera);
            for (int i = 0; i < meshes.Count; i++)
            {
                var bm = meshes[i];
                var spin = bm.SpinDegreesPerSecond * (float)t * (MathF.PI / 180f);
                var model = Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateFromYawPitchRoll(spin.Y, spin.X, spin.Z) * Matrix4x4.CreateTranslation(bm.Position * new Vector3(1, 1, -1));
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(bm.Color); }
                RL.DrawMesh(gpu[i], material, Matrix4x4.Transpose(model));
            }
            RL.EndMode3D();
            RL.EndDrawing();
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        foreach (var m in cache.Values) RL.UnloadMesh(m);
        RL.UnloadShader(shader);
        return times;
    }

    private static Raylib_cs.Mesh Upload(EngineMesh mesh)
    {
        var idx = mesh.IndexSpan(0);
        var m = new Raylib_cs.Mesh(mesh.VertexCount, idx.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        mesh.PositionSpan.CopyTo(m.VerticesAs<Vector3>());
        mesh.NormalSpan.CopyTo(m.NormalsAs<Vector3>());
        mesh.UvSpan.CopyTo(m.TexCoordsAs<Vector2>());
        var mi = m.IndicesAs<ushort>();
        for (int i = 0; i < idx.Length; i++) mi[i] = (ushort)idx[i];
        RL.UploadMesh(ref m, false);
        return m;
    }
}
