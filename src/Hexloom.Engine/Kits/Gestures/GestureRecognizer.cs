using System.Numerics;

namespace Hexloom.Engine.Kits.Gestures;

/// <summary>
/// The scene's recognizer: the patterns the game has added and the notification every answer goes out on.
/// The first one awake in a world registers itself as the world's service, where input panels without
/// their own reference find it. The notification is per world, so several worlds (tests) never hear each other.
/// </summary>
public sealed class GestureRecognizer : Behaviour
{
    private float _acceptanceScore = GestureLibrary.DefaultAcceptanceScore;
    [RuntimeOnly] private GestureLibrary? _library;

    /// <summary>Raised on the main loop with every answer, <see cref="RecognitionResult.Empty"/> included.</summary>
    public event Action<RecognitionResult> GestureRecognized = delegate { };

    public GestureLibrary Library => _library ??= new GestureLibrary { AcceptanceScore = _acceptanceScore };

    public float AcceptanceScore
    {
        get => _acceptanceScore;
        set
        {
            _acceptanceScore = value;
            if (_library != null) _library.AcceptanceScore = value;
        }
    }

    public IReadOnlyList<GesturePattern> Patterns => Library.Patterns;

    /// <summary>Adds a pattern; there is no removal.</summary>
    public void AddPattern(GesturePattern pattern) => Library.AddPattern(pattern);

    public RecognitionResult Recognize(ReadOnlySpan<Vector2> stroke) => Library.Recognize(stroke);

    /// <summary>Sends an answer to every listener.</summary>
    public void Raise(RecognitionResult result) => GestureRecognized(result ?? RecognitionResult.Empty);

    protected override void Awake()
    {
        if (World.GetService<GestureRecognizer>() is not { IsDestroyed: false }) World.SetService(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<GestureRecognizer>(), this)) World.SetService<GestureRecognizer>(null!);
    }
}
