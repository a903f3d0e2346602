using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The last shot of a won level: the first-person camera turns (and steps back or in, a little higher) to the last
/// encounter the player beat, or the chest that opened, and holds it in the clear lower part of the frame while the
/// completion screen is up. The next level gets the camera back where it was.
/// </summary>
public sealed class LevelEndCamera : Behaviour
{
    public const float Duration = 1.1f;
    /// <summary>How close and how far the shot stands from what it shows.</summary>
    public const float NearestView = 4f;
    public const float FarthestView = 9f;
    /// <summary>How much higher than the character's eyes the shot looks from.</summary>
    public const float Rise = 0.6f;
    /// <summary>Where the framed point sits in the frame: 0 top, 1 bottom (the screen's panels fill the top half).</summary>
    public const float FrameHeight = 0.72f;
    /// <summary>The middle of what an encounter leaves: a body's height above where it stood.</summary>
    private const float Lift = 0.8f;

    [RuntimeOnly] private Vector3 _restPosition;
    [RuntimeOnly] private Quaternion _restRotation = Quaternion.Identity;
    [RuntimeOnly] private Vector3 _target;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private bool _framing;

    public bool IsFraming => _framing;
    public Vector3 Target => _target;

    /// <summary>
    /// Where the level's last encounter ended: the goals of the last kill, chest or boss task, averaged (those still
    /// in the world), at a body's height. None when the level had only ways to walk.
    /// </summary>
    public static Vector3? LastEncounter(IReadOnlyList<Task>? tasks)
    {
        if (tasks == null) return null;
        for (int i = tasks.Count - 1; i >= 0; i--)
        {
            var task = tasks[i];
            if (task == null || task.IsDestroyed || task.TaskType is not (TaskType.Kill or TaskType.Chest or TaskType.BossFightRV)) continue;
            var sum = Vector3.Zero;
            int n = 0;
            foreach (var goal in task.Goals)
            {
                if (goal == null || goal.IsDestroyed) continue;
                sum += goal.Transform.Position;
                n++;
            }
            if (n > 0) return sum / n + new Vector3(0f, Lift, 0f);
        }
        return null;
    }

    /// <summary>Frames the last encounter of <paramref name="tasks"/> with the main camera; false when there is none.</summary>
    public static bool FrameLastEncounter(World world, IReadOnlyList<Task>? tasks)
    {
        if (LastEncounter(tasks) is not { } target) return false;
        var camera = Camera.GetMain(world);
        if (camera == null || camera.IsDestroyed) return false;
        (camera.Owner.GetComponent<LevelEndCamera>() ?? camera.Owner.AddComponent<LevelEndCamera>()).Frame(target);
        return true;
    }

    /// <summary>Gives the next level its first-person camera back.</summary>
    public static void ReleaseMain(World world) => Camera.GetMain(world)?.Owner.GetComponent<LevelEndCamera>()?.Release();

    public void Frame(Vector3 target)
    {
        if (!_framing)
        {
            _restPosition = Transform.LocalPosition;
            _restRotation = Transform.LocalRotation;
        }
        _target = target;
        _time = 0f;
        _framing = true;
    }

    public void Release()
    {
        if (!_framing) return;
        _framing = false;
        Transform.LocalPosition = _restPosition;
        Transform.LocalRotation = _restRotation;
    }

    protected override void Update()
    {
        if (!_framing) return;
        // Real time: the shot must not crawl if slow motion is still winding down.
        _time = MathF.Min(_time + Time.UnscaledDeltaTime, Duration);
        float k = Ease(_time / Duration);
        var (position, rotation) = ShotPose();
        var parent = Transform.Parent;
        if (parent != null)
        {
            position = parent.InverseTransformPoint(position);
            rotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        Transform.LocalPosition = Vector3.Lerp(_restPosition, position, k);
        Transform.LocalRotation = Quaternion.Slerp(_restRotation, rotation, k);
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    /// <summary>The world pose of the shot, from where the eyes rest now.</summary>
    private (Vector3 position, Quaternion rotation) ShotPose()
    {
        var parent = Transform.Parent;
        var eye = parent != null ? parent.TransformPoint(_restPosition) : _restPosition;
        var flat = (_target - eye) with { Y = 0f };
        float d = flat.Length();
        Vector3 dir;
        if (d > 1e-3f) dir = flat / d;
        else
        {
            var forward = Transform.Forward with { Y = 0f };
            dir = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        }
        // Back off from what is too close, step in towards what is far: along the way the character came.
        float move = d < NearestView ? d - NearestView : d > FarthestView ? d - FarthestView : 0f;
        var position = eye + dir * move + new Vector3(0f, Rise, 0f);

        var look = MathUtil.LookRotation(Vector3.Normalize(_target - position), Vector3.UnitY);
        // Tilt up so the target sits low in the frame, clear of the screen's panels.
        var camera = GetComponent<Camera>();
        float tanHalf = MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f);
        float tilt = MathF.Atan((2f * FrameHeight - 1f) * tanHalf);
        return (position, look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt));
    }
}
