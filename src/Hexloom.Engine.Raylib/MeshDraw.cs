using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Draws meshes with the uniforms and bindings raylib's DrawMesh would set, without unbinding everything after each
/// draw. DrawMesh leaves no program, texture or vertex array bound, so under Mesa every draw re-validates the whole
/// state; a run of pieces with one material then costs a full state change per piece. Here a draw only sends its
/// matrices (and its colour or texture when they differ), and <see cref="End"/> unbinds once, before raylib's own
/// batch draws again.
/// </summary>
internal sealed unsafe partial class MeshDraw
{
    private uint _program;
    private uint _texture;
    private Raylib_cs.Color _colour;
    private bool _colourSent;
    private bool _bound;

    /// <summary>
    /// Draws <paramref name="mesh"/> with <paramref name="shader"/> (one that takes no separate view or projection
    /// matrix, as the lit variants); <paramref name="viewProjection"/> is the frame's.
    /// </summary>
    public void Draw(in RlMesh mesh, in Shader shader, uint texture, Raylib_cs.Color colour, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        // Programs are bound by uniform updates too (SetShaderValue), so bind every time: the same program is a no-op
        // for the driver, and what costs is the state dropped between draws.
        Rlgl.EnableShader(shader.Id);
        if (_program != shader.Id || !_bound) { _program = shader.Id; _colourSent = false; _texture = 0; }
        _bound = true;
        int* locs = shader.Locs;
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc >= 0 && (!_colourSent || !colour.Equals(_colour)))
        {
            _colour = colour;
            _colourSent = true;
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(model));
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) >= 0)
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        if ((loc = locs[(int)ShaderLocationIndex.MapAlbedo]) >= 0 && texture != _texture)
        {
            _texture = texture;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            Rlgl.SetUniformSampler(loc, 0);
        }
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * viewProjection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) throw new InvalidOperationException("The GL context has no vertex arrays.");
        if (mesh.Indices != null) DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the draws left bound, so raylib's batch and DrawMesh start from a clean state.</summary>
    public void End()
    {
        if (!_bound) return;
        _bound = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArrayElements")]
    private static partial void DrawVertexArrayElements(int offset, int count, void* buffer);

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArray")]
    private static partial void DrawVertexArray(int offset, int count);
}
