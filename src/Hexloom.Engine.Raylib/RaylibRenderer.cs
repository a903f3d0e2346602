using System.Numerics;
using Hexloom.Engine.Rendering;
using Raylib_cs;
using EColor = Hexloom.Engine.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Draws a world's render model into a frame-sized render texture: sky, opaque meshes (static ones in
/// merged batches), transparent meshes back to front, particles, lines and sprites, then the UI draw list.
/// The window host shows the texture letterboxed.
/// </summary>
public sealed unsafe class RaylibRenderer : ISkinningRenderer, IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly FacingCuller _facing = new();
    private readonly MeshDraw _meshDraw = new();
    private readonly DrawList _drawList = new();
    private readonly SettledBatches _settled = new();
    private readonly List<(float distanceSq, StaticBatch batch)> _batchOrder = new();
    private static readonly Comparison<(float distanceSq, StaticBatch batch)> NearerFirst = (a, b) => a.distanceSq.CompareTo(b.distanceSq);
    private RenderRegistry? _settledFor;
    private readonly UiPainter _ui;
    // Compiled on first use, indexed by LitFeatures.
    private readonly LitProgram?[] _programs = new LitProgram?[(int)LitFeatures.All + 1];
    private FrameUniforms _frameUniforms;
    private int _frameNumber;
    private RlMaterial _material;
    private Texture2D _dot;
    private List<StaticBatch> _batches = new();
    private int _staticVersion = -1;
    private RenderRegistry? _batchedFor;
    private bool _initialised;
    private FrameProfile? _profile;

    public RaylibRenderer(FontSet fonts) => _ui = new UiPainter(fonts, _cache);

    // Triangles handed to the driver since the last flush; see GlFlush. Each flush makes the raster threads load
    // and store every tile once more, so only frames far heavier than a level's start pay for the overlap.
    private const int FlushTriangles = 60000;
    private int _unflushedTriangles;
    private Matrix4x4 _viewProjection;

    public int FrameWidth { get; private set; }
    public int FrameHeight { get; private set; }

    /// <summary>Draw calls issued for meshes in the last frame (batches count once).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>
    /// Skinned meshes are posed in the vertex shader from their bind pose and bone matrices (the default); off, their
    /// deformers skin them on the CPU and the vertex buffers are rewritten each frame, as a world without a window does.
    /// </summary>
    public bool PosesSkins { get; set; } = true;

    public int MaxSkinBones => Shaders.MaxBones;

    private void Init()
    {
        _initialised = true;
        _cache.Init();
        // The plain lit variant most scenery uses is compiled up front; the rest when first needed.
        Program(LitFeatures.Lighting);
        _material = RL.LoadMaterialDefault();
        _dot = MakeDot(64);
        _ui.Init();
    }

    private static Texture2D MakeDot(int size)
    {
        var img = RL.GenImageColor(size, size, new RColor(0, 0, 0, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                RL.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Where the frame goes in the window; the host sets it every frame.</summary>
    public Letterbox Letterbox { get; set; } = Letterbox.Fit(540, 960);

    public void Render(World world)
    {
        if (!_initialised) Init();
        _cache.Log = world.Log;
        _cache.Profile = _profile = world.Profile;
        var vp = Letterbox.Viewport;
        FrameWidth = Letterbox.FrameWidth;
        FrameHeight = Letterbox.FrameHeight;
        var registry = RenderRegistry.Of(world);
        var settings = RenderSettings.Of(world);
        var camera = registry.MainCamera;
        _frameNumber++;
        _unflushedTriangles = 0;

        // Draw straight into the window's back buffer, inside the letterbox viewport (no extra full-frame copy).
        Rlgl.DrawRenderBatchActive();
        int renderH = RL.GetRenderHeight();
        Rlgl.Viewport((int)vp.X, renderH - (int)vp.Y - (int)vp.Height, (int)vp.Width, (int)vp.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlOrtho(0, FrameWidth, FrameHeight, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        // With a camera the sky is drawn after the opaque pass, behind everything, so covered pixels cost nothing.
        if (settings.SkyEnabled) { if (camera == null) DrawSky(settings); }
        else
        {
            // A scissored clear costs far less than filling the frame with a quad.
            RL.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
            RL.ClearBackground(ToRl(camera?.BackgroundColor ?? EColor.Black));
            RL.EndScissorMode();
        }
        MeshDrawCalls = 0;
        var ui = world.GetService<UiDrawList>();
        // The UI's changed textures (a video's new frame) go over first, while the driver's queue is still empty.
        if (ui != null)
            foreach (ref readonly var c in ui.Commands)
                if (c.Texture != null) _cache.GetTexture(c.Texture);
        if (camera != null) Draw3D(world, registry, settings, camera);
        if (ui != null) _ui.Draw(ui, FrameWidth, FrameHeight, new Vector2(vp.X, vp.Y));

        Rlgl.DrawRenderBatchActive();
        int renderW = RL.GetRenderWidth();
        Rlgl.Viewport(0, 0, renderW, renderH);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlOrtho(0, renderW, renderH, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _cache.EndFrame();
    }

    /// <summary>OpenGL's orthographic projection in System.Numerics' row-vector layout.</summary>
    private static Matrix4x4 GlOrtho(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    private LitProgram Program(LitFeatures features) => _programs[(int)features] ??= new LitProgram(features);

    /// <summary>The gradient as a quad at the far plane, depth-tested against what the opaque pass drew.</summary>
    private static void DrawSkyBehind(RenderSettings s, Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        const float z = 0.99999f;
        float mid = 1f - 2f * Math.Clamp(s.SkyMidPoint, 0f, 1f);
        var (tr, tg, tb, _) = s.SkyTop.ToBytes();
        var (mr, mg, mb, _) = s.SkyMid.ToBytes();
        var (br, bg, bb, _) = s.SkyBottom.ToBytes();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tr, tg, tb, 255); Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.Color4ub(mr, mg, mb, 255); Rlgl.Vertex3f(-1f, mid, z);
        Rlgl.Color4ub(mr, mg, mb, 255); Rlgl.Vertex3f(1f, mid, z);
        Rlgl.Color4ub(tr, tg, tb, 255); Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.Color4ub(mr, mg, mb, 255); Rlgl.Vertex3f(-1f, mid, z);
        Rlgl.Color4ub(br, bg, bb, 255); Rlgl.Vertex3f(-1f, -1f, z);
        Rlgl.Color4ub(br, bg, bb, 255); Rlgl.Vertex3f(1f, -1f, z);
        Rlgl.Color4ub(mr, mg, mb, 255); Rlgl.Vertex3f(1f, mid, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void DrawSky(RenderSettings s)
    {
        int mid = (int)(FrameHeight * Math.Clamp(s.SkyMidPoint, 0f, 1f));
        RL.DrawRectangleGradientV(0, 0, FrameWidth, mid, ToRl(s.SkyTop), ToRl(s.SkyMid));
        RL.DrawRectangleGradientV(0, mid, FrameWidth, FrameHeight - mid, ToRl(s.SkyMid), ToRl(s.SkyBottom));
    }

    private void Draw3D(World world, RenderRegistry registry, RenderSettings settings, Camera camera)
    {
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var view = CameraMath.GlView(camPos, camRot);
        var proj = CameraMath.GlPerspective(camera.FieldOfView, FrameWidth / (float)FrameHeight, camera.NearClip, camera.FarClip);
        _pixelsPerUnit = FrameHeight / (2f * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));

        // Any 3D mode will do: the matrices are replaced right after.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The Z mirror keeps the on-screen winding: engine front faces stay clockwise, so cull the
        // counter-clockwise ones (GL's "front").
        Rlgl.SetCullFace(0);

        SetFrameUniforms(settings, registry.ResolveLight(settings), camPos);

        if (_staticVersion != registry.StaticVersion || !ReferenceEquals(_batchedFor, registry)) RebuildBatches(registry);

        float time = (float)world.Time.Time;
        _viewProjection = view * proj;
        var frustum = Frustum.FromViewProjection(_viewProjection);
        if (!ReferenceEquals(_settledFor, registry))
        {
            foreach (var b in _settled.Batches) _cache.Forget(b.Mesh);
            _settled.Clear();
            _settledFor = registry;
        }
        _drawList.Build(registry.MeshRenderers, camPos, skipStatic: true, frustum, _settled);
        _settled.EndFrame();
        UploadAhead(frustum);

        // Opaque, near to far where it counts, so the depth test spares the raster threads the hidden pixels: the
        // renderers of their own (hands, creatures, props near the path) first, then the merged batches, the big
        // scenery last, nearest centre first. Unblended where nothing can come out translucent (an opaque pixel
        // replaces what is behind it, and blending would only cost the raster threads a read).
        var opaque = _drawList.Opaque;
        int late = 0;
        while (late < opaque.Length && opaque[late].Queue <= Hexloom.Engine.Rendering.Material.OpaqueQueue) late++;
        for (int i = 0; i < late; i++) DrawItem(opaque[i], time, opaquePass: true);
        int settledTriangles = 0;
        foreach (var b in _settled.Batches)
        {
            if (!frustum.Intersects(b.Mesh.Bounds)) continue;
            settledTriangles += b.Mesh.TriangleCount;
            DrawSurface(b.Mesh, 0, b.Material, null, Matrix4x4.Identity, time, opaquePass: true);
        }
        // A big pile goes to the raster threads now: left to the end of the frame, they are still filling it when the
        // next frame rewrites the creatures' vertices, and that write waits for them.
        if (settledTriangles >= SettledFlushTriangles && _unflushedTriangles > 0) { _unflushedTriangles = 0; GlFlush.Flush(); }
        _batchOrder.Clear();
        foreach (var b in _batches)
        {
            if (b.Material.Transparent || !frustum.Intersects(b.Mesh.Bounds)) continue;
            _batchOrder.Add((Vector3.DistanceSquared(b.Mesh.Bounds.Center, camPos), b));
        }
        _batchOrder.Sort(NearerFirst);
        foreach (var (_, b) in _batchOrder) DrawSurface(b.Mesh, 0, b.Material, null, Matrix4x4.Identity, time, opaquePass: true);
        for (int i = late; i < opaque.Length; i++) DrawItem(opaque[i], time, opaquePass: true);
        SetBlending(true);

        // Transparent: back to front, blended, no depth writes.
        _meshDraw.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (settings.SkyEnabled) DrawSkyBehind(settings, proj, view);
        bool overlay = false;
        foreach (ref readonly var item in _drawList.Transparent)
        {
            // Sorted by queue: the overlay items come last and draw over whatever is in front of them.
            if (!overlay && item.Queue >= Hexloom.Engine.Rendering.Material.OverlayQueue)
            {
                _meshDraw.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                overlay = true;
            }
            DrawItem(item, time, opaquePass: false);
        }
        _meshDraw.End();
        if (overlay)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Rlgl.DisableBackfaceCulling();
        DrawLines(registry, camera, time);
        DrawParticles(registry, camera);
        DrawSprites(registry, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
    }

    // Every changed mesh goes over before the first draw: a threaded driver then copies the updates while its
    // queue is still empty, instead of making the main thread wait behind the draws queued before them.
    private void UploadAhead(Frustum frustum)
    {
        foreach (ref readonly var item in _drawList.Opaque) PartOf(item);
        foreach (ref readonly var item in _drawList.Transparent) PartOf(item);
        foreach (var b in _settled.Batches)
            if (frustum.Intersects(b.Mesh.Bounds)) _cache.GetPart(b.Mesh, 0);
    }

    private void SetFrameUniforms(RenderSettings s, (Vector3 direction, EColor color) light, Vector3 camPos)
    {
        var lc = light.color;
        _frameUniforms = new FrameUniforms(light.direction, new Vector3(lc.R, lc.G, lc.B),
            new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B), new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B),
            new Vector2(s.FogStart, s.FogEnd), s.FogEnabled ? 1f : 0f, camPos);
    }

    private void RebuildBatches(RenderRegistry registry)
    {
        foreach (var b in _batches) _cache.Forget(b.Mesh);
        _batches = StaticBatcher.Build(registry.MeshRenderers);
        _staticVersion = registry.StaticVersion;
        _batchedFor = registry;
    }

    // A pose the renderer skins draws from its skin's bind pose; anything else from the mesh as it stands.
    private GpuPart PartOf(in DrawItem item) => item.GpuSkin is { } skin && PosesSkins
        ? _cache.GetSkinPart(skin.ActiveSkin!, item.SubMesh)
        : _cache.GetPart(item.Mesh, item.SubMesh);

    private void DrawItem(in DrawItem item, float time, bool opaquePass)
    {
        var skin = PosesSkins ? item.GpuSkin : null;
        DrawSurface(PartOf(item), item.Mesh, item.Material, item.Block, item.Model, time, opaquePass, item.Bounds, skin);
    }

    private void DrawSurface(Hexloom.Engine.Rendering.Mesh mesh, int subMesh, Hexloom.Engine.Rendering.Material mat, MaterialPropertyBlock? block, Matrix4x4 model, float time, bool opaquePass = false)
        => DrawSurface(_cache.GetPart(mesh, subMesh), mesh, mat, block, model, time, opaquePass, mesh.Bounds, null);

    private void DrawSurface(in GpuPart part, Hexloom.Engine.Rendering.Mesh mesh, Hexloom.Engine.Rendering.Material mat, MaterialPropertyBlock? block, Matrix4x4 model, float time, bool opaquePass, Bounds bounds, Hexloom.Engine.Animation.SkinnedMeshDeformer? skin)
    {
        var gpu = part.Mesh;
        if (gpu.VertexCount == 0) return;
        // Single-sided opaque surfaces that keep still lose their back faces and what lies outside the view before the
        // hand-over (worked out again only when they or the view move); meshes that change every frame are not worth
        // the test, and anything else gets its whole list back.
        gpu.TriangleCount = opaquePass && !mat.DoubleSided && !mesh.IsDynamic
            ? _facing.Cull(part, mesh, model, _frameUniforms.CameraPosition, _viewProjection) : _facing.Restore(part);
        if (gpu.TriangleCount == 0) return;
        var v = MaterialProperties.Resolve(mat, block, time);
        var features = Features(mat, v, part, bounds, model);
        if (skin != null) features |= LitFeatures.Skinned;
        var program = Program(features);
        program.BeginUse(_frameNumber, _frameUniforms);
        if (skin != null) program.SetBones(skin, skin.PoseCount, skin.PoseMatrices);
        var emission = v.Emission;
        program.SetSurface(new Vector3(emission.R, emission.G, emission.B), v.Opacity, v.MainTexture.Offset, v.MainTexture.Scale);
        if (opaquePass) SetBlending(NeedsBlending(v, part));
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _cache.GetTexture(v.MainTexture.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(v.Color);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        _meshDraw.Draw(gpu, program.Shader, _material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id, _material.Maps[(int)MaterialMapIndex.Albedo].Color, model, _viewProjection);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        MeshDrawCalls++;
        _profile?.CountDraw(gpu.TriangleCount);
        _unflushedTriangles += gpu.TriangleCount;
        if (_unflushedTriangles >= FlushTriangles) { _unflushedTriangles = 0; GlFlush.Flush(); }
    }

    /// <summary>Settled batches this big (about half their faces face away) are flushed right after them.</summary>
    private const int SettledFlushTriangles = 32000;

    /// <summary>A surface whose bounding sphere spans fewer pixels than this (in radius) is lit at its corners.</summary>
    private const float SmallOnScreenPixels = 40f;

    /// <summary>Pixels per world unit at one unit from the camera.</summary>
    private float _pixelsPerUnit = 1f;

    /// <summary>A fog face may span this share of the fog's depth and still take its distance at the corners.</summary>
    private const float VertexFogShare = 0.02f;

    /// <summary>The cheapest shader variant that draws the surface exactly as the per-pixel one would.</summary>
    private LitFeatures Features(Hexloom.Engine.Rendering.Material mat, in SurfaceValues v, in GpuPart part, Bounds bounds, in Matrix4x4 model)
    {
        var features = LitFeatures.None;
        bool lit = mat.Shader == ShaderKind.Lit;
        if (lit) features |= LitFeatures.Lighting;
        if (v.MainTexture.Texture != null) features |= LitFeatures.Textured;
        if (part.Mesh.Colors != null) features |= LitFeatures.VertexColors;
        float scale = MaxScale(model);
        var centre = Vector3.Transform(bounds.Center, model);
        float radius = bounds.IsEmpty ? 0f : bounds.Extents.Length() * scale;
        float distance = Vector3.Distance(centre, _frameUniforms.CameraPosition);
        // Light worked out at the corners is the light of every pixel for one normal per face, and of any surface
        // whose faces are a pixel or two across; a double-sided face needs to know per pixel which side it shows.
        bool corners = !lit || (!mat.DoubleSided && (part.Flat || radius < SmallOnScreenPixels / _pixelsPerUnit * Math.Max(distance - radius, 0f)));
        if (_frameUniforms.FogOn > 0f)
        {
            // Wholly nearer than where the fog starts: it adds nothing.
            if (bounds.IsEmpty || distance + radius >= _frameUniforms.FogRange.X)
            {
                features |= LitFeatures.Fog;
                if (corners && part.MaxEdge * scale <= VertexFogShare * (_frameUniforms.FogRange.Y - _frameUniforms.FogRange.X)) features |= LitFeatures.VertexFog;
            }
        }
        if (corners) features |= LitFeatures.VertexLight;
        return features;
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>Whether an opaque-queue surface can come out translucent (then it is blended as before).</summary>
    private static bool NeedsBlending(in SurfaceValues v, in GpuPart part) =>
        v.Opacity < 1f || v.Color.A < 1f || v.MainTexture.Texture != null || !part.OpaqueColors;

    private bool _blending = true;

    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
    }

    private void DrawLines(RenderRegistry registry, Camera camera, float time)
    {
        var camPos = camera.Transform.Position;
        foreach (var line in registry.Lines)
        {
            if (!line.Enabled) continue;
            var (a, b) = line.WorldPoints();
            var along = b - a;
            float len = along.Length();
            if (len < 1e-6f) continue;
            var mid = (a + b) * 0.5f;
            var side = Vector3.Cross(along, camPos - mid);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side) * (line.Width * 0.5f);

            var color = line.Color;
            TextureSlot slot = TextureSlot.None;
            if (line.Material != null)
            {
                var v = MaterialProperties.Resolve(line.Material, line.PropertyBlock, time);
                color = color * v.Color;
                color = color with { A = color.A * v.Opacity };
                slot = v.MainTexture;
            }
            float u1 = line.TileLength > 0f ? len / (line.Width * line.TileLength) : 1f;
            var o = slot.Offset; var s = slot.Scale;
            var tex = _cache.GetTexture(slot.Texture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var (r8, g8, b8, a8) = color.ToBytes();
            Rlgl.Color4ub(r8, g8, b8, a8);
            Quad(a - side, a + side, b + side, b - side, new Vector2(o.X, o.Y + s.Y), new Vector2(o.X, o.Y), new Vector2(o.X + u1 * s.X, o.Y), new Vector2(o.X + u1 * s.X, o.Y + s.Y));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    private void DrawParticles(RenderRegistry registry, Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var ps in registry.ParticleSystems)
        {
            if (!ps.Enabled || ps.ParticleCount == 0) continue;
            var tint = EColor.White;
            Hexloom.Engine.Rendering.Texture? texture = null;
            if (ps.Material != null)
            {
                var v = MaterialProperties.Resolve(ps.Material, ps.PropertyBlock);
                tint = v.Color with { A = v.Color.A * v.Opacity };
                texture = v.MainTexture.Texture;
            }
            var tex = texture != null ? _cache.GetTexture(texture) : _dot;
            // A material at the overlay queue puts the particles over everything, as it does a mesh.
            bool onTop = ps.Material is { RenderQueue: >= Hexloom.Engine.Rendering.Material.OverlayQueue };
            if (onTop) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            if (ps.Additive) { Rlgl.DrawRenderBatchActive(); RL.BeginBlendMode(BlendMode.Additive); }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var (c, size) = ps.Appearance(p);
                c = c * tint;
                var (r8, g8, b8, a8) = c.ToBytes();
                Rlgl.Color4ub(r8, g8, b8, a8);
                float h = size * 0.5f;
                var rr = right * h; var uu = up * h;
                var q = p.Position;
                Quad(q - rr - uu, q - rr + uu, q + rr + uu, q + rr - uu, new(0, 1), new(0, 0), new(1, 0), new(1, 1));
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (ps.Additive) { Rlgl.DrawRenderBatchActive(); RL.EndBlendMode(); }
            if (onTop) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthTest(); }
        }
    }

    private void DrawSprites(RenderRegistry registry, Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var fwd = camera.Transform.Forward;
        foreach (var sp in registry.Sprites)
        {
            if (!sp.Enabled || sp.Texture == null) continue;
            var tex = _cache.GetTexture(sp.Texture);
            var scale = sp.Transform.LossyScale;
            var hw = right * (sp.Size.X * scale.X * 0.5f);
            var hh = up * (sp.Size.Y * scale.Y * 0.5f);
            var c = sp.Transform.Position - fwd * sp.DepthOffset;
            var reg = sp.Region;
            var (r8, g8, b8, a8) = sp.Color.ToBytes();
            if (sp.Overlay) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r8, g8, b8, a8);
            Quad(c - hw - hh, c - hw + hh, c + hw + hh, c + hw - hh,
                new(reg.X, reg.Bottom), new(reg.X, reg.Y), new(reg.Right, reg.Y), new(reg.Right, reg.Bottom));
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (sp.Overlay) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthTest(); }
        }
    }

    internal static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (!_initialised) return;
        _cache.Dispose();
        RL.UnloadTexture(_dot);
        foreach (var p in _programs) p?.Dispose();
        _ui.Dispose();
    }
}
