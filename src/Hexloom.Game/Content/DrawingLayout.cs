using System.Numerics;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Kits.Paths;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The drawing half of the scene "Game": the invisible surface strokes are drawn on (in front of the camera,
/// on its own layer), the stroke path, the stroke, launcher and marker templates, the drawing handler, and the
/// recognizer with its input panel on the gesture-recognition object.
/// </summary>
public static class DrawingLayout
{
    /// <summary>Distance of the drawing surface in front of the camera.</summary>
    public const float SurfaceDistance = 1.2f;
    public const float StrokeHalfWidth = 0.011f;
    public const float StrokeThickness = 0.004f;

    public static (DrawingHandler handler, GestureRecognizer recognizer) Build(World world, Camera camera, SceneObject gestureRecognition)
    {
        var surface = world.CreateObject("DrawingSurface", camera.Transform);
        surface.Layer = Layers.DrawingSurface;
        surface.Transform.LocalPosition = new Vector3(0f, 0f, SurfaceDistance);
        var box = surface.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 12f, 0.02f);
        // A trigger pushes nothing, and the physics places it where its transform is before every step,
        // so it keeps in front of the moving camera.
        box.IsTrigger = true;

        var pathObj = world.CreateObject("StrokePath");
        var path = pathObj.AddComponent<PathComponent>();
        path.MinVertexSpacing = 0.004f;

        var cameraInfo = world.CreateObject("CameraInfo").AddComponent<CameraInfo>();
        cameraInfo._camera = camera;

        var handlerObj = world.CreateObject("DrawingHandler");
        // Fields first: the handler's drawer is made when the object wakes.
        handlerObj.SetActive(false);
        var handler = handlerObj.AddComponent<DrawingHandler>();
        handler._strokePath = path;
        handler._camera = cameraInfo;
        handler._layerMask = Layers.Mask(Layers.DrawingSurface);
        handler._strokeTemplate = CreateStrokeTemplate(world);
        handler._launcherTemplate = world.CreateTemplate("StrokeLauncher").AddComponent<MeshMover>();
        handler._pointView = world.CreateTemplate("SlicePoint");
        handlerObj.SetActive(true);

        var recognizer = world.CreateObject("GestureRecognizer").AddComponent<GestureRecognizer>();
        gestureRecognition.AddComponent<GestureInputPanel>().Recognizer = recognizer;

        BuildPointerEffect(world);
        return (handler, recognizer);
    }

    private static void BuildPointerEffect(World world)
    {
        var root = world.CreateObject("PointerFX");
        var fx = root.AddComponent<PointerEffect>();
        var glow = world.CreateObject("Glow", root.Transform);
        var sprite = glow.AddComponent<SpriteRenderer>();
        sprite.Texture = PointerEffect.CreateGlowTexture();
        sprite.Color = Color.FromHex("#BFF4FF");
        sprite.Size = new Vector2(fx._size);
        sprite.DepthOffset = 0.02f;
        // The finger is in front of everything it draws over, the hands too.
        sprite.Overlay = true;
        glow.SetActive(false);
        fx._effect = glow;
    }

    private static SplineMesh CreateStrokeTemplate(World world)
    {
        var stroke = world.CreateTemplate("Stroke");
        stroke.Layer = Layers.Stroke;
        stroke.AddComponent<MeshFilter>();
        stroke.AddComponent<MeshRenderer>();
        var spline = stroke.AddComponent<SplineMesh>();
        spline._meshWidth = StrokeHalfWidth;
        spline._meshThickness = StrokeThickness;
        spline._textureTiling = 1f;
        spline._meshHolder = stroke;
        spline._cutable = Layers.Mask(Layers.Cuttable, Layers.Enemy);
        spline.UndersideMaterial = StrokeLook.CreateUndersideMaterial(new Color(0.55f, 0.75f, 0.95f, 0.8f));
        stroke.AddComponent<TextureOffset>()._splineMesh = spline;
        stroke.AddComponent<MaterialHandler>();
        return spline;
    }
}
