/*
 * Builds the world that the UI tests share as a setup: scripted input is handed to the World at
 * construction, then one canvas is created in it. Box and Button add objects to that canvas or to
 * a given parent, Tick and Play advance frames, and Commands and Near inspect the outcome.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Engine.Tests.Ui;

/// <summary>A world with a scripted pointer and one canvas.</summary>
internal sealed class UiFixture
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;

    public UiFixture(int width = 1080, int height = 1920)
    {
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height, Input = Input });
        Canvas = Canvas.Create(World);
    }

    /// <summary>
    /// Looked up in this fixture's own world at each use, so fixtures do not share UI state.
    /// </summary>
    public UiSystem Ui => UiSystem.Find(World)!;
    public UiDrawList DrawList => World.GetService<UiDrawList>()!;

    /// <summary>Canvas point (y down) to frame pixels at this world's size.</summary>
    public Vector2 Px(float x, float y) => Ui.CanvasToScreen(new Vector2(x, y));

    /// <summary>
    /// A fixed step of 1/60 s keeps runs repeatable.
    /// </summary>
    public void Tick(int frames = 1) { for (int i = 0; i < frames; i++) World.Tick(1f / 60f); }

    /// <summary>Runs frames until the scripted input is used up, plus one.</summary>
    public void Play() { while (Input.PendingFrames > 0) Tick(); Tick(); }

    /// <summary>
    /// Coordinates are canvas units from the parent's top-left corner, y down. Without a parent the
    /// box goes straight on the fixture's canvas.
    /// </summary>
    public Image Box(string name, float x, float y, float w, float h, Component? parent = null, int layer = Layers.UI)
    {
        var img = UiFactory.CreateImage(parent ?? Canvas, name, null, Color.White);
        img.Owner.Layer = layer;
        img.RectTransform.PlaceFromTopLeft(x, y, w, h);
        return img;
    }

    /// <summary>
    /// The button sits on the same object as its image, so hits report the given name. Clicks
    /// append that name to the log when one is passed.
    /// </summary>
    public Button Button(string name, float x, float y, float w, float h, List<string>? log = null, Component? parent = null, int layer = Layers.UIRaycast)
    {
        var img = Box(name, x, y, w, h, parent, layer);
        var b = img.Owner.AddComponent<Button>();
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Copies the commands into a new list in draw order, filtered by kind unless it is null. Call
    /// Tick first so that the draw list reflects recent changes.
    /// </summary>
    public List<UiCommand> Commands(UiCommandKind? kind = null)
    {
        var list = new List<UiCommand>();
        foreach (var c in DrawList.Commands) if (kind == null || c.Kind == kind) list.Add(c);
        return list;
    }

    /// <summary>
    /// The tolerance applies to X, Y, width and height separately and absorbs float rounding.
    /// </summary>
    public static void Near(RectF expected, RectF actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }
}
