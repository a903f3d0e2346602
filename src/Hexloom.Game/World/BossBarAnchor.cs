using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Keeps a boss's health bar on screen for the whole fight: it hangs over the boss's head where the head is in view
/// and slides to the nearest edge of the frame (below the top controls) when the boss comes too close or stands too
/// tall. It is drawn the same size at any distance, a little in front of the camera, so nothing in the scene hides it.
/// </summary>
public sealed class BossBarAnchor : Behaviour
{
    /// <summary>The bar's width as a share of the frame's.</summary>
    public const float ScreenWidthShare = 0.42f;
    /// <summary>How far in front of the camera the bar is drawn.</summary>
    public const float Depth = 1f;
    /// <summary>The band at the top of the frame the level's controls (coins, restart) keep.</summary>
    public const float TopControlsShare = 0.1f;
    private const float SideMarginShare = 0.03f;

    /// <summary>Over the boss's head, in the boss's own space.</summary>
    internal Vector3 _headLocal;
    /// <summary>The bar's own width in metres at scale 1.</summary>
    internal float _barWidth = 1f;
    internal float _barHeight = 0.1f;
    internal Camera? _camera;

    protected override void LateUpdate() => Place();

    /// <summary>Puts the bar where it shows this frame; false without a camera or a boss.</summary>
    public bool Place()
    {
        var boss = Transform.Parent;
        if (boss == null) return false;
        if (_camera is not { IsDestroyed: false }) _camera = Camera.GetMain(World);
        var cam = _camera;
        if (cam == null) return false;

        var camT = cam.Transform;
        var camRotation = camT.Rotation;
        var local = Vector3.Transform(boss.TransformPoint(_headLocal) - camT.Position, Quaternion.Inverse(camRotation));
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        int w = Math.Max(1, World.ScreenWidth), h = Math.Max(1, World.ScreenHeight);
        float aspect = w / (float)h;

        // Where the head is in the frame, -1..1 both ways; a head behind the camera sends the bar to the top.
        float nx = 0f, ny = 1f;
        if (local.Z > 0.05f)
        {
            nx = local.X / (local.Z * tanHalf * aspect);
            ny = local.Y / (local.Z * tanHalf);
        }
        // The bar's half size in the same units, then the room the frame leaves it.
        float halfW = ScreenWidthShare, halfH = ScreenWidthShare * _barHeight / _barWidth * aspect;
        float maxX = 1f - 2f * SideMarginShare - halfW;
        float maxY = 1f - 2f * TopControlsShare - halfH - 0.01f;
        // Over the head: lifted by its own height, so it never sits on the face.
        ny += halfH;
        nx = Math.Clamp(nx, -maxX, maxX);
        ny = Math.Clamp(ny, -0.4f, maxY);

        var at = new Vector3(nx * Depth * tanHalf * aspect, ny * Depth * tanHalf, Depth);
        Transform.Position = camT.Position + Vector3.Transform(at, camRotation);
        Transform.Rotation = camRotation;
        float worldWidth = ScreenWidthShare * 2f * Depth * tanHalf * aspect;
        float k = worldWidth / MathF.Max(_barWidth, 1e-4f);
        var parentScale = boss.LossyScale;
        Transform.LocalScale = new Vector3(k / NonZero(parentScale.X), k / NonZero(parentScale.Y), k / NonZero(parentScale.Z));
        return true;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
