using Hexloom.Drawing;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom;

// The scene components of drawing: the stroke pipeline and the recognizer that rune strokes go to.
public sealed partial class GameStartup
{
    internal DrawingHandler _drawingHandler = null!;
    internal GestureRecognizer? _recognizer;

    public DrawingHandler DrawingHandler => _drawingHandler;
    public GestureRecognizer? Recognizer => _recognizer;
}
