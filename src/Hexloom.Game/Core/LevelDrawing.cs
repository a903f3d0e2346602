using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// What the level states ask of input and drawing: the per-frame input step, the first press of a stroke,
/// and switching drawing on, off and between cutting and rune recognition. Until the drawing pipeline is
/// wired in here, a press is read from the world's pointer and the drawing switches are only remembered.
/// </summary>
public sealed class LevelDrawing
{
    private readonly GameStartup _game;

    public LevelDrawing(GameStartup game) => _game = game;

    /// <summary>The pointer went down over the play area this frame.</summary>
    public event Action LeftButtonPressedFirst = delegate { };

    public bool Drawing { get; private set; }
    public bool Recognizing { get; private set; }
    public int Aborts { get; private set; }

    public void HandleInput()
    {
        _game.InputHandler?.HandleInput();
        var input = _game.World.Input;
        if (!input.PointerDown) return;
        // A press on the game's own controls never starts a stroke.
        var ui = _game.World.GetService<EventSystem>();
        if (ui != null && ui.IsPointerOverLayer(input.PointerPosition, (1 << Layers.UIRaycast) | (1 << Layers.Shop))) return;
        LeftButtonPressedFirst();
    }

    public void StartDrawing(bool fromFirstPress) => Drawing = true;
    public void StopDrawing() => Drawing = false;
    public void AbortDrawing() => Aborts++;
    public void EnableRecognizing() => Recognizing = true;
    public void DisableRecognizing() => Recognizing = false;
}
