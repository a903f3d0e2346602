using Hexloom.Drawing;

namespace Hexloom;

/// <summary>
/// What the level states ask of input and drawing: the per-frame input step, the first press of a stroke,
/// and switching drawing on, off and between cutting and rune recognition. It forwards to the scene's
/// <see cref="InputHandler"/> and <see cref="DrawingHandler"/> and remembers what was last asked, so the
/// states read the same whether or not a drawing handler is laid out in the scene.
/// </summary>
public sealed class LevelDrawing
{
    private readonly GameStartup _game;
    private InputHandler? _listeningTo;

    public LevelDrawing(GameStartup game) => _game = game;

    /// <summary>The pointer went down over the play area this frame.</summary>
    public event Action LeftButtonPressedFirst = delegate { };

    public bool Drawing { get; private set; }
    public bool Recognizing { get; private set; }
    public int Aborts { get; private set; }

    public void HandleInput()
    {
        var input = _game.InputHandler;
        if (input == null) return;
        if (!ReferenceEquals(_listeningTo, input))
        {
            if (_listeningTo != null) _listeningTo.InputDetected -= OnInputDetected;
            input.InputDetected += OnInputDetected;
            _listeningTo = input;
        }
        input.HandleInput();
    }

    private void OnInputDetected(InputEventType type)
    {
        if (type == InputEventType.LeftButtonPressedFirst) LeftButtonPressedFirst();
    }

    public void StartDrawing(bool fromFirstPress)
    {
        Drawing = true;
        var input = _game.InputHandler;
        if (input != null) _game.DrawingHandler?.StartDrawing(input, fromFirstPress);
    }

    public void StopDrawing()
    {
        Drawing = false;
        _game.DrawingHandler?.StopDrawing();
    }

    public void AbortDrawing()
    {
        Aborts++;
        _game.DrawingHandler?.AbortDrawing();
    }

    public void EnableRecognizing()
    {
        Recognizing = true;
        _game.DrawingHandler?.EnableRecognizing();
    }

    public void DisableRecognizing()
    {
        Recognizing = false;
        _game.DrawingHandler?.DisableRecognizing();
    }
}
