using Hexloom.Engine;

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
        if (_game.World.Input.PointerDown) LeftButtonPressedFirst();
    }

    public void StartDrawing(bool fromFirstPress) => Drawing = true;
    public void StopDrawing() => Drawing = false;
    public void AbortDrawing() => Aborts++;
    public void EnableRecognizing() => Recognizing = true;
    public void DisableRecognizing() => Recognizing = false;
}
