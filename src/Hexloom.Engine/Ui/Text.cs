using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in a rectangle: lines broken at spaces (and inside words too long for a line) when
/// <see cref="Wrap"/> is on, aligned in both directions, optionally shrunk to fit. What still does not fit is
/// clipped to the rectangle. Lines are measured with the world's <see cref="ITextMeasurer"/> and kept until
/// the string, size or box changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 48f;
    private bool _bold;
    private bool _wrap = true;
    private bool _bestFit;
    private float _minFontSize = 10f;
    private float _lineSpacing = 1f;

    [RuntimeOnly] private readonly List<(int start, int length, float width)> _lines = new();
    [RuntimeOnly] private readonly List<string> _lineStrings = new();
    [RuntimeOnly] private string? _laidText;
    [RuntimeOnly] private float _laidWidth = -1f, _laidHeight = -1f, _laidSize = -1f, _usedSize;
    [RuntimeOnly] private bool _laidWrap, _laidBold, _laidBestFit;
    [RuntimeOnly] private float _laidMin, _laidSpacing;
    [RuntimeOnly] private ITextMeasurer? _laidMeasurer;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown; null reads as empty.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    public float FontSize { get => _fontSize; set { if (float.IsFinite(value)) _fontSize = MathF.Max(0f, value); } }
    public bool Bold { get => _bold; set => _bold = value; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get => _wrap; set => _wrap = value; }
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the box.</summary>
    public bool BestFit { get => _bestFit; set => _bestFit = value; }
    public float MinFontSize { get => _minFontSize; set { if (float.IsFinite(value)) _minFontSize = MathF.Max(1f, value); } }
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (float.IsFinite(value)) _lineSpacing = value; } }

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);
    public float OutlineWidth { get; set; } = 3f;
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 ShadowOffset { get; set; } = new(4f, 4f);

    /// <summary>Font size used in the last layout (smaller than <see cref="FontSize"/> after a best fit).</summary>
    public float UsedFontSize => _usedSize;
    public int LineCount => _lines.Count;
    public string GetLine(int i) => _lineStrings[i];

    /// <summary>Lays out the lines for the current rectangle now (normally done when drawn).</summary>
    public void UpdateLayout()
    {
        var geo = new UiGeometry(RectTransformLaidOut());
        EnsureLines(geo.Rect.Width, geo.Rect.Height, UiSystem.Find(World)?.Measurer ?? ApproximateTextMeasurer.Instance);
    }

    private RectTransform RectTransformLaidOut() { var rt = RectTransform; rt.EnsureLayout(); return rt; }

    /// <summary>The preferred width of the whole string on one line at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => (UiSystem.Find(World)?.Measurer ?? ApproximateTextMeasurer.Instance).MeasureWidth(_value, _fontSize, _bold);

    internal override void Populate(UiDrawList list, in UiGeometry geo, float groupAlpha, bool interactable, ITextMeasurer measurer)
    {
        if (geo.IsEmpty || _value.Length == 0 || _fontSize <= 0f) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f) return;
        var r = geo.Rect;
        EnsureLines(r.Width, r.Height, measurer);
        if (_lines.Count == 0) return;

        float lineH = measurer.LineHeight(_usedSize) * _lineSpacing;
        float blockH = lineH * (_lines.Count - 1) + measurer.LineHeight(_usedSize);
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) * 0.5f, _ => r.Bottom - blockH };

        bool overflow = blockH > r.Height + 0.5f || _widest > r.Width + 0.5f;
        if (overflow) list.PushClip(r);
        for (int i = 0; i < _lines.Count; i++)
        {
            var (_, _, w) = _lines[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.Right - w };
            // Lines wholly outside the box are not sent at all.
            if (y + lineH >= r.Y && y <= r.Bottom)
            {
                var s = _lineStrings[i];
                var pos = new Vector2(x, y);
                if (Shadow) list.Text(pos + ShadowOffset, s, _usedSize, ShadowColor with { A = ShadowColor.A * color.A }, _bold);
                if (Outline)
                {
                    float o = OutlineWidth;
                    var oc = OutlineColor with { A = OutlineColor.A * color.A };
                    list.Text(pos + new Vector2(-o, 0f), s, _usedSize, oc, _bold);
                    list.Text(pos + new Vector2(o, 0f), s, _usedSize, oc, _bold);
                    list.Text(pos + new Vector2(0f, -o), s, _usedSize, oc, _bold);
                    list.Text(pos + new Vector2(0f, o), s, _usedSize, oc, _bold);
                }
                list.Text(pos, s, _usedSize, color, _bold);
            }
            y += lineH;
        }
        if (overflow) list.PopClip();
    }

    [RuntimeOnly] private float _widest;

    private void EnsureLines(float width, float height, ITextMeasurer measurer)
    {
        if (ReferenceEquals(_laidText, _value) && _laidWidth == width && _laidHeight == height && _laidSize == _fontSize
            && _laidWrap == _wrap && _laidBold == _bold && _laidBestFit == _bestFit && _laidMin == _minFontSize
            && _laidSpacing == _lineSpacing && ReferenceEquals(_laidMeasurer, measurer))
            return;
        _laidText = _value; _laidWidth = width; _laidHeight = height; _laidSize = _fontSize;
        _laidWrap = _wrap; _laidBold = _bold; _laidBestFit = _bestFit; _laidMin = _minFontSize; _laidSpacing = _lineSpacing;
        _laidMeasurer = measurer;

        float size = _fontSize;
        BreakLines(width, size, measurer);
        if (_bestFit)
        {
            float min = MathF.Min(_minFontSize, _fontSize);
            while (size > min && !Fits(width, height, size, measurer))
            {
                size = MathF.Max(min, MathF.Floor(size * 0.92f));
                BreakLines(width, size, measurer);
            }
        }
        _usedSize = size;
        _lineStrings.Clear();
        _widest = 0f;
        foreach (var (start, length, w) in _lines)
        {
            _lineStrings.Add(start == 0 && length == _value.Length ? _value : _value.Substring(start, length));
            _widest = MathF.Max(_widest, w);
        }
    }

    private bool Fits(float width, float height, float size, ITextMeasurer m)
    {
        float lineH = m.LineHeight(size) * _lineSpacing;
        float blockH = lineH * (_lines.Count - 1) + m.LineHeight(size);
        if (blockH > height + 0.5f) return false;
        foreach (var l in _lines) if (l.width > width + 0.5f) return false;
        return true;
    }

    private void BreakLines(float width, float size, ITextMeasurer m)
    {
        _lines.Clear();
        var text = _value.AsSpan();
        int paraStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > paraStart && text[i - 1] == '\r' ? i - 1 : i;
            if (_wrap && width > 0f) WrapParagraph(paraStart, end, width, size, m);
            else AddLine(paraStart, end, size, m);
            paraStart = i + 1;
        }
    }

    private void AddLine(int start, int end, float size, ITextMeasurer m)
    {
        // Trailing spaces neither count for alignment nor for fitting.
        while (end > start && _value[end - 1] == ' ') end--;
        _lines.Add((start, end - start, m.MeasureWidth(_value.AsSpan(start, end - start), size, _bold)));
    }

    private void WrapParagraph(int start, int end, float width, float size, ITextMeasurer m)
    {
        var s = _value.AsSpan();
        int lineStart = start;
        while (lineStart < end)
        {
            // Skip the spaces a break left at the start of a line.
            while (lineStart < end && s[lineStart] == ' ' && lineStart != start) lineStart++;
            if (lineStart >= end) break;
            int lastBreak = -1;
            int i = lineStart;
            int fitEnd = lineStart;
            for (; i < end; i++)
            {
                if (m.MeasureWidth(s.Slice(lineStart, i - lineStart + 1), size, _bold) > width)
                    break;
                fitEnd = i + 1;
                if (s[i] == ' ') lastBreak = i;
            }
            if (i >= end) { AddLine(lineStart, end, size, m); return; }
            int breakAt;
            if (i < end && s[i] == ' ') breakAt = i;             // the overflowing char is a space: break there
            else if (lastBreak > lineStart) breakAt = lastBreak;  // the last space that fit
            else breakAt = Math.Max(fitEnd, lineStart + 1);       // a word longer than the line: cut it
            AddLine(lineStart, breakAt, size, m);
            lineStart = breakAt;
            if (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
        if (start == end) _lines.Add((start, 0, 0f));
    }
}
