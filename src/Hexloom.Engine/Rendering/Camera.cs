using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its transform's forward (+Z). Screen points are frame pixels,
/// origin top-left, y down; the frame size is the world's <see cref="World.ScreenWidth"/> × <see cref="World.ScreenHeight"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    [RuntimeOnly] private bool _registered;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public bool Enabled { get; set; } = true;
    /// <summary>Colour the frame is cleared to when the scene has no sky.</summary>
    public Color BackgroundColor { get; set; } = new(0.2f, 0.25f, 0.35f);

    /// <summary>The main camera of a world: tagged "MainCamera", else the first active camera.</summary>
    public static Camera? GetMain(World world) => RenderRegistry.Of(world).MainCamera;

    public float Aspect => World.ScreenHeight > 0 ? World.ScreenWidth / (float)World.ScreenHeight : 9f / 16f;

    internal override void OnActivated()
    {
        if (_registered) return;
        _registered = true;
        RenderRegistry.Of(World).AddCamera(this);
    }

    internal override void OnDeactivated()
    {
        if (!_registered) return;
        _registered = false;
        RenderRegistry.Of(World).RemoveCamera(this);
    }

    internal override void OnRemoved() => OnDeactivated();

    /// <summary>World to view space (left-handed: +Z in front of the camera). Ignores the transform's scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, World.ScreenWidth, World.ScreenHeight);

    public Ray ScreenPointToRay(Vector2 screen, int width, int height) =>
        CameraMath.ScreenPointToRay(Transform.Position, Transform.Rotation, FieldOfView, screen, width, height);

    /// <summary>Frame pixels (x, y) and the distance in front of the camera (z; negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, World.ScreenWidth, World.ScreenHeight);

    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height) =>
        CameraMath.WorldToScreenPoint(Transform.Position, Transform.Rotation, FieldOfView, world, width, height);

    /// <summary>A point <paramref name="depth"/> units in front of the camera under a frame pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenAndDepth)
    {
        var ray = ScreenPointToRay(new Vector2(screenAndDepth.X, screenAndDepth.Y));
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.GetPoint(screenAndDepth.Z / MathF.Max(cos, 1e-6f));
    }
}

/// <summary>The projection maths of <see cref="Camera"/>, free of components.</summary>
public static class CameraMath
{
    public static Ray ScreenPointToRay(Vector3 position, Quaternion rotation, float fovDegrees, Vector2 screen, int width, int height)
    {
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float aspect = height > 0 ? width / (float)height : 1f;
        float nx = width > 0 ? 2f * screen.X / width - 1f : 0f;
        float ny = height > 0 ? 1f - 2f * screen.Y / height : 0f;
        var local = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, rotation));
        return new Ray(position, dir);
    }

    public static Vector3 WorldToScreenPoint(Vector3 position, Quaternion rotation, float fovDegrees, Vector3 world, int width, int height)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float aspect = height > 0 ? width / (float)height : 1f;
        float z = local.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (w * tanHalf * aspect);
        float ny = local.Y / (w * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, z);
    }

    /// <summary>
    /// The OpenGL-style view matrix (right-handed, looking down -Z) for a left-handed camera: the engine's view
    /// followed by a mirror of Z. Mirroring flips winding, so clockwise engine faces become counter-clockwise.
    /// </summary>
    public static Matrix4x4 GlView(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>A right-handed OpenGL perspective projection (row-vector convention, as System.Numerics).</summary>
    public static Matrix4x4 GlPerspective(float fovDegrees, float aspect, float near, float far) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180f, aspect, near, far);
}
