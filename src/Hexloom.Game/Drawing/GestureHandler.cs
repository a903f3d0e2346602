using Hexloom.Engine.Kits.Gestures;

namespace Hexloom;

/// <summary>
/// The game's one listener on the stroke recognizer: keeps the last answer and forwards every answer through
/// <see cref="RecognizedGesture"/>, for the rest of the game's life.
/// </summary>
public sealed class GestureHandler
{
    public GestureHandler(GestureRecognizer? recognizer)
    {
        if (recognizer != null) recognizer.GestureRecognized += OnRecognize;
    }

    public RecognitionResult LastResult { get; private set; } = RecognitionResult.Empty;

    public static event Action<RecognitionResult> RecognizedGesture = delegate { };

    public void OnRecognize(RecognitionResult result)
    {
        LastResult = result;
        RecognizedGesture(result);
    }

    internal static void ResetClassEvents() => RecognizedGesture = delegate { };
}
