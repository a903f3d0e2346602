using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The skin shop's preview: a pair of hands wearing the chosen skin, held up in front of the camera behind the
/// shop's clear preview window (on a dark backdrop), turning gently. Lives under the main camera while shown.
/// </summary>
public sealed class HandsPreview : Behaviour
{
    public const float Distance = 1.3f;

    internal RectTransform? _window;
    internal Camera? _camera;

    [RuntimeOnly] private SceneObject? _hands;
    [RuntimeOnly] private SceneObject? _backdrop;
    [RuntimeOnly] private float _time;

    public HandsType Shown { get; private set; } = HandsType.None;
    public SceneObject? Hands => _hands;

    private static readonly Material BackdropMaterial = new(ShaderKind.Unlit, "PreviewBackdrop") { Color = Color.FromHex("#191433") };
    private static readonly Material GlowMaterial = new(ShaderKind.Unlit, "PreviewGlow") { Color = Color.FromHex("#2A2366") };

    /// <summary>Puts the hands of <paramref name="type"/> on the preview (rebuilt only when the skin changes).</summary>
    public void Show(HandsType type)
    {
        if (type == Shown && _hands is { IsDestroyed: false }) return;
        Shown = type;
        if (_hands is { IsDestroyed: false } old) World.Destroy(old);
        var (hands, right, left) = HandSkinLibrary.BuildPair(World, Transform, type);
        // Held up, backs of the hands to the viewer, fingers up.
        var backToViewer = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        right.Transform.LocalPosition = new Vector3(0.115f, -0.04f, 0f);
        right.Transform.LocalRotation = MathUtil.Euler(-80f, 180f, -12f) * backToViewer;
        left.Transform.LocalPosition = new Vector3(-0.115f, -0.04f, 0f);
        left.Transform.LocalRotation = MathUtil.Euler(-80f, 180f, 12f) * backToViewer;
        _hands = hands;
    }

    protected override void Awake()
    {
        _backdrop = World.CreateObject("PreviewBackdrop", Transform);
        _backdrop.AddComponent<MeshFilter>().Mesh = Primitives.Plane(3f, 3f);
        _backdrop.AddComponent<MeshRenderer>().Material = BackdropMaterial;
        _backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 0.35f);
        _backdrop.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        // A soft disc of light behind the hands.
        var glow = World.CreateObject("PreviewGlow", Transform);
        glow.AddComponent<MeshFilter>().Mesh = Primitives.Sphere(0.5f, 24, 8);
        glow.AddComponent<MeshRenderer>().Material = GlowMaterial;
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.33f);
        glow.Transform.LocalScale = new Vector3(0.62f, 0.62f, 0.01f);
    }

    protected override void LateUpdate()
    {
        _time += World.Time.UnscaledDeltaTime;
        var cam = _camera != null && !_camera.IsDestroyed ? _camera : Camera.GetMain(World);
        if (cam == null) return;
        if (Transform.Parent != cam.Transform) Transform.SetParent(cam.Transform, keepWorldPosition: false);
        var local = new Vector3(0f, 0.12f, Distance);
        if (_window is { IsDestroyed: false } w)
        {
            var ray = cam.ScreenPointToRay(w.ScreenRect.Center);
            var dir = Vector3.Transform(ray.Direction, Quaternion.Inverse(cam.Transform.Rotation));
            if (dir.Z > 0.05f) local = dir * (Distance / dir.Z);
        }
        Transform.LocalPosition = local;
        Transform.LocalRotation = MathUtil.Euler(0f, MathF.Sin(_time * 0.8f) * 14f, 0f);
    }
}
