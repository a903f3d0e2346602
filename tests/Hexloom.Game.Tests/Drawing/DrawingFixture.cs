using System.Numerics;
using Hexloom.Content;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Game.Tests.Drawing;

/// <summary>Stands in for a game state: runs the input step once per frame.</summary>
internal sealed class InputStep : Behaviour
{
    public InputHandler? Handler;
    protected override void Update() => Handler?.HandleInput();
}

/// <summary>A spell caster with one open spell colour per pattern id, recording its casts.</summary>
internal sealed class FakeSpells : ISpellCasting
{
    public bool SpellOpened { get; set; } = true;
    public Dictionary<string, Color> Colors { get; } = new();
    public List<string> Casts { get; } = new();
    public bool TryGetSpellColor(string gestureId, out Color color) => Colors.TryGetValue(gestureId, out color);
    public void CastSpell(string gestureId) => Casts.Add(gestureId);
}

/// <summary>
/// The drawing half of the game scene in a headless world: a camera at eye height looking along +Z, the drawing
/// layout, the real input handler driven by a scripted pointer, and a log of the drawing events.
/// </summary>
internal sealed class DrawingFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly GameFixture _game = new();

    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly InputHandler InputHandler;
    public readonly DrawingHandler Handler;
    public readonly GestureRecognizer Recognizer;
    public readonly GestureHandler GestureHandler;
    public readonly Camera Camera;
    public readonly FakeSpells Spells = new();
    public readonly List<string> Events = new();
    public Canvas? Canvas;

    public DrawingFixture()
    {
        World = new World(new WorldOptions { Input = Input });
        World.Log.AddSink(_game.Sink);
        World.CreateObject("GlobalSettings").AddComponent<GlobalSettings>();
        World.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var camObj = World.CreateObject("Main Camera");
        camObj.Tag = Camera.MainTag;
        camObj.Transform.Position = new Vector3(0f, 1.65f, 0f);
        Camera = camObj.AddComponent<Camera>();
        camObj.AddComponent<PlayerForward>();
        var gestureRecognition = World.CreateObject("GestureRecognition");
        gestureRecognition.SetActive(false);
        (Handler, Recognizer) = DrawingLayout.Build(World, Camera, gestureRecognition);
        Handler.SpellCasting = Spells;
        GestureHandler = new GestureHandler(Recognizer);
        InputHandler = new InputHandler(World);
        World.CreateObject("State").AddComponent<InputStep>().Handler = InputHandler;

        DrawingHandler.LeftButtonPressed += _ => Events.Add("Pressed");
        DrawingHandler.LeftButtonReleased += launched => Events.Add(launched ? "Launched" : "Aborted");
        DrawingHandler.StoppedDrawing += () => Events.Add("Stopped");
        Tick();
    }

    public IEnumerable<string> Warnings => _game.Warnings;

    public void Tick(int frames = 1) { for (int i = 0; i < frames; i++) World.Tick(Dt); }

    /// <summary>Runs until the scripted pointer is used up.</summary>
    public void Play() { while (Input.PendingFrames > 0) Tick(); }

    public void StartDrawing() => Handler.StartDrawing(InputHandler, false);

    public void Recognizing()
    {
        Spells.SpellOpened = true;
        Handler.EnableRecognizing();
        Assert.Equal(DrawingState.GestureDetection, Handler.DrawingState);
    }

    /// <summary>A press in the middle of the frame, a drag of <paramref name="moves"/> frames to the right, no release.</summary>
    public ScriptedInput Stroke(int moves = 8, float stepPx = 12f)
    {
        var start = new Vector2(World.ScreenWidth * 0.3f, World.ScreenHeight * 0.55f);
        Input.Press(start);
        for (int i = 1; i <= moves; i++) Input.MoveTo(start + new Vector2(i * stepPx, -i * stepPx * 0.4f));
        return Input;
    }

    public Vector2 StrokeEnd(int moves = 8, float stepPx = 12f) =>
        new Vector2(World.ScreenWidth * 0.3f, World.ScreenHeight * 0.55f) + new Vector2(moves * stepPx, -moves * stepPx * 0.4f);

    public List<SplineMesh> Strokes() => World.Roots.SelectMany(r => r.GetComponentsInChildren<SplineMesh>()).Where(s => !s.IsDestroyed).ToList();

    public Image Control(int layer, float x, float y, float w, float h)
    {
        Canvas ??= Canvas.Create(World);
        var img = UiFactory.CreateImage(Canvas, "Control", null, Color.White);
        img.Owner.Layer = layer;
        img.RectTransform.PlaceFromTopLeft(x, y, w, h);
        return img;
    }

    public void Dispose() => _game.Dispose();
}
