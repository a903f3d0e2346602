using System.Numerics;

namespace Hexloom.Engine.Kits.Gestures;

/// <summary>One drawing of a shape: one or more strokes of points in screen space (pixels or any unit, y down).</summary>
public sealed class GestureTemplate
{
    public GestureTemplate(string name, IReadOnlyList<Vector2[]> strokes)
    {
        Name = name ?? "";
        Strokes = strokes ?? throw new ArgumentNullException(nameof(strokes));
    }

    public GestureTemplate(string name, params Vector2[] stroke) : this(name, new[] { stroke }) { }

    public string Name { get; }
    public IReadOnlyList<Vector2[]> Strokes { get; }
}

/// <summary>
/// A shape the recognizer can answer with: a string id (what the game compares) and one or more drawings of it.
/// Several drawings let one pattern cover the ways players draw the same rune.
/// </summary>
public sealed class GesturePattern
{
    public GesturePattern(string id, IReadOnlyList<GestureTemplate> templates)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        Templates = templates ?? throw new ArgumentNullException(nameof(templates));
    }

    public GesturePattern(string id, params GestureTemplate[] templates) : this(id, (IReadOnlyList<GestureTemplate>)templates) { }

    public string Id { get; }
    public IReadOnlyList<GestureTemplate> Templates { get; }

    /// <summary>The pattern of <see cref="RecognitionResult.Empty"/>: no id, no drawings.</summary>
    public static GesturePattern None { get; } = new("", Array.Empty<GestureTemplate>());

    public override string ToString() => $"GesturePattern '{Id}' ({Templates.Count} templates)";
}

/// <summary>An answer of the recognizer. Compare with <see cref="Empty"/> by identity for "matched nothing".</summary>
public sealed class RecognitionResult
{
    public RecognitionResult(GesturePattern pattern, float score)
    {
        Pattern = pattern ?? throw new ArgumentNullException(nameof(pattern));
        Score = score;
    }

    /// <summary>The one shared answer for a stroke that matched no pattern well enough.</summary>
    public static RecognitionResult Empty { get; } = new(GesturePattern.None, 0f);

    public GesturePattern Pattern { get; }

    /// <summary>Similarity from 0 (nothing alike) to 1 (the same shape).</summary>
    public float Score { get; }

    public bool IsEmpty => ReferenceEquals(this, Empty);

    public override string ToString() => IsEmpty ? "RecognitionResult.Empty" : $"{Pattern.Id} ({Score:0.000})";
}
