/*
 * Supplies the demo scenes with textures computed pixel by pixel, lit materials, mesh objects, a
 * ready outdoor stage and levels built from JSON text. The texture methods classify each pixel by
 * its distance from the centre or by a wave, and mark the texture changed once it is filled.
 * OutdoorStage builds its ground through Lit and MeshObject, while ScratchLevel goes through a
 * temporary content folder so that the level library does the building. Spinner is a separate
 * behaviour that animates whichever object it is attached to.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Desktop.Demo;

/// <summary>Small procedural textures for the demo scenes.</summary>
internal static class DemoArt
{
    /// <summary>A round rune badge: a glowing ring with a three-stroke glyph, transparent outside.</summary>
    public static Texture RuneIcon(int size, Color ring, Color glyph)
    {
        var t = new Texture("rune", size, size);
        // The centre lies between pixels when size is even: 64 gives 31.5, so dx and dy run from
        // exactly -1 to 1. Size must be above 1, because c is the divisor.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var col = Color.Clear;
                // Later tests paint over earlier ones, so the order matters: translucent disc,
                // then ring, then glyph.
                if (d < 0.98f) col = new Color(0.1f, 0.08f, 0.2f, 0.85f);
                if (d > 0.8f && d < 0.98f) col = ring;
                // The glyph: a vertical stroke and a chevron.
                float g = MathF.Min(MathF.Abs(dx), MathF.Abs(MathF.Abs(dx) - (dy + 0.45f) * 0.7f));
                // The chevron's arms meet at dy = -0.45 and spread as dy grows: at dy = 0.05 they
                // sit at dx = ±0.35. The 0.7 limit keeps the glyph clear of the ring, which starts
                // at 0.8.
                if (d < 0.7f && g < 0.09f && dy > -0.55f) col = glyph;
                t.SetPixel(x, y, col);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Soft stripes along u for a scrolling line.</summary>
    public static Texture Stripes(int size)
    {
        var t = new Texture("stripes", size, 8);
        for (int x = 0; x < size; x++)
        {
            // One whole sine period spans the width, so the right edge runs on into the left
            // without a seam when the texture repeats.
            float v = 0.5f + 0.5f * MathF.Sin(x / (float)size * MathF.Tau);
            for (int y = 0; y < 8; y++)
            {
                // Fades towards both long edges: rows 3 and 4 get 0.875, rows 0 and 7 get 0.125.
                // The 3.5 and 4 are tied to the height of 8 and must change with it.
                float edge = 1f - MathF.Abs(y - 3.5f) / 4f;
                // The colour stays white and only alpha varies, with the wave mapped to 0.2..1 so
                // the dark part of a stripe never vanishes completely.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(v * 0.8f + 0.2f, 0f, 1f) * edge));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A gold coin with a rim and a shine.</summary>
    public static Texture Coin(int size)
    {
        var t = new Texture("coin", size, size);
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                Color col = Color.Clear;
                if (d < 1f) col = d > 0.78f ? new Color(0.85f, 0.55f, 0.1f) : new Color(1f, 0.8f, 0.2f);
                // The shine lies on the low-x, low-y side: dx = -0.3, dy = -0.2 sums to -0.5 at
                // distance 0.36 and is lit. It comes last so that it replaces the gold.
                if (d < 0.6f && dx + dy < -0.3f) col = new Color(1f, 0.93f, 0.6f);
                t.SetPixel(x, y, col);
            }
        t.MarkChanged();
        return t;
    }

    public static Material Lit(string name, Color color, Color? emission = null)
    {
        var m = new Material(ShaderKind.Lit, name) { Color = color };
        // Without an emission colour the property is not set here, and the material keeps whatever
        // it starts with.
        if (emission is { } e) m.SetColor(Material.EmissionProperty, e);
        return m;
    }

    /// <summary>
    /// The position is local, so with a parent it is an offset from that parent.
    /// </summary>
    public static SceneObject MeshObject(World world, string name, Mesh mesh, Material material, Vector3 position, bool isStatic = false, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        r.Static = isStatic;
        return o;
    }

    /// <summary>
    /// An outdoor stage for a demo: a sky from <paramref name="skyTop"/> to a pale horizon, a sun, a camera at
    /// <paramref name="cameraAt"/> looking down by <paramref name="pitch"/> degrees, a wide ground and the game's timer.
    /// </summary>
    public static Transform OutdoorStage(World world, Color skyTop, Color skyMid, Vector3 cameraAt, float pitch, float fov, string groundName, Color ground)
    {
        // These settings belong to the world, so they affect everything drawn in it, not just the
        // stage.
        var settings = RenderSettings.Of(world);
        settings.SkyTop = skyTop;
        settings.SkyMid = skyMid;
        settings.SkyBottom = Color.FromHex("#E7DEC6");
        settings.AmbientColor = Color.FromHex("#6A7090");
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -0.9f, 0.5f));
        sun.AddComponent<DirectionalLight>().Color = Color.FromHex("#FFF1DC");

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainTag;
        camObj.Transform.Position = cameraAt;
        camObj.Transform.Rotation = MathUtil.Euler(pitch, 0f, 0f);
        camObj.AddComponent<Camera>().FieldOfView = fov;

        var floor = MeshObject(world, "Ground", Primitives.Plane(40f, 40f), Lit(groundName, ground), new Vector3(0f, 0f, 10f), isStatic: true);
        floor.Layer = Layers.Ground;
        // The collider repeats the plane's 40 by 40 footprint as a thin slab; resize both
        // together, or what is seen and what is solid will differ.
        floor.AddComponent<Hexloom.Engine.Physics.BoxCollider>().Size = new Vector3(40f, 0.02f, 40f);
        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        return camObj.Transform;
    }

    /// <summary>A level written to a scratch content folder and built by the game's own level library, instantiated.</summary>
    public static SceneObject ScratchLevel(World world, string folder, string name, string json)
    {
        // Each demo passes its own folder name, which keeps its level apart from those of other
        // demos.
        var root = Path.Combine(Path.GetTempPath(), folder, Hexloom.Engine.Storage.ContentLoader.FolderName);
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // Overwrites the file from an earlier run, so edited JSON takes effect. The key requested
        // below must match this path without its extension.
        File.WriteAllText(Path.Combine(root, "Levels", name + ".json"), json);
        var template = new Hexloom.Content.LevelLibrary(world, new Hexloom.Engine.Storage.ContentLoader(root)).GetTemplate("Levels/" + name)
            ?? throw new InvalidOperationException($"the demo level {name} did not build");
        return world.Instantiate(template);
    }
}

/// <summary>Turns its object at a steady rate and optionally bobs it.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond = new(0f, 45f, 0f);
    /// <summary>
    /// Distance moved to each side of the starting height; zero turns bobbing off.
    /// </summary>
    public float BobHeight;
    /// <summary>
    /// In radians per second, so 2 gives a full bob about every 3.14 s.
    /// </summary>
    public float BobSpeed = 2f;
    [RuntimeOnly] private Vector3 _origin;

    /// <summary>
    /// Place the object before Start runs: while it bobs, each update sets its position from this
    /// origin and discards other moves.
    /// </summary>
    protected override void Start() => _origin = Transform.LocalPosition;

    protected override void Update()
    {
        // Scaling by the frame time keeps the rate steady: 45 degrees a second is 0.75 degrees in
        // a 1/60 s frame.
        Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
        if (BobHeight != 0f)
            Transform.LocalPosition = _origin + new Vector3(0f, MathF.Sin((float)Time.Time * BobSpeed) * BobHeight, 0f);
    }

}
