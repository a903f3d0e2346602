using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Replays;

/// <summary>
/// Keeps one world's input as it is queued, whichever source queued it (the window, the automatic player, a
/// script), with the frame it belongs to and, in the window, each frame's time. Recording is a list append per
/// event, so it can run all the time and be written out only when asked.
/// </summary>
public sealed class ReplayRecorder : IInputRecorder
{
    private readonly World _world;
    private readonly long _firstFrame;

    /// <param name="fixedStep">True when every frame is the fixed 1/60 s step (headless); false records each frame's time.</param>
    public ReplayRecorder(World world, int? level, bool fixedStep)
    {
        _world = world;
        // Events queued during the next tick belong to frame 0.
        _firstFrame = world.Time.FrameCount + 1;
        Segment = new ReplaySegment { Level = level, Deltas = fixedStep ? null : [] };
        world.Input.Recorder = this;
        world.FrameEnded += OnFrameEnded;
    }

    private void OnFrameEnded(World world) => Segment.Frames = Frame + 1;

    public ReplaySegment Segment { get; }

    private long Frame => _world.Time.FrameCount - _firstFrame;

    public void OnPointer(PointerEvent e) => Add(ReplayEvent.FromPointer(e));

    public void OnKey(Key key, bool down) => Add(ReplayEvent.FromKey(key, down));

    private void Add(ReplayEvent e)
    {
        long frame = Math.Max(0, Frame);
        if (Segment.Events.Count > 0 && Segment.Events[^1].Frame > frame) frame = Segment.Events[^1].Frame;
        Segment.Events.Add((frame, e));
    }

    /// <summary>
    /// The frame time the world is about to tick with, rounded to a tenth of a millisecond and remembered; the
    /// window ticks with the rounded value, so a replay gives the world exactly the same times.
    /// </summary>
    public float Step(float measuredSeconds)
    {
        ushort tenths = Quantize(measuredSeconds);
        Segment.Deltas?.Add(tenths);
        return tenths / 10_000f;
    }

    public static ushort Quantize(float seconds) =>
        (ushort)Math.Clamp((int)MathF.Round((float.IsFinite(seconds) ? seconds : 0f) * 10_000f), 1, ushort.MaxValue);

    /// <summary>Stops listening; the segment keeps what was recorded.</summary>
    public void Detach()
    {
        if (ReferenceEquals(_world.Input.Recorder, this)) _world.Input.Recorder = null;
        _world.FrameEnded -= OnFrameEnded;
    }
}

/// <summary>Feeds a recorded world's input back, each event on the frame it was recorded on.</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly World _world;
    private readonly ReplaySegment _segment;
    private readonly long _firstFrame;
    private int _next;
    private int _delta;

    public ReplayInput(World world, ReplaySegment segment, int recordedWidth = 0, int recordedHeight = 0)
    {
        _world = world;
        _segment = segment;
        _firstFrame = world.Time.FrameCount + 1;
        _recordedWidth = recordedWidth;
        _recordedHeight = recordedHeight;
    }

    private readonly int _recordedWidth, _recordedHeight;

    // A recording made at another frame size is scaled to this one (exact only at the same size).
    private Vector2 Scale(Vector2 p) =>
        _recordedWidth <= 0 || _recordedHeight <= 0 || (_recordedWidth == _world.ScreenWidth && _recordedHeight == _world.ScreenHeight)
            ? p
            : new Vector2(p.X * _world.ScreenWidth / _recordedWidth, p.Y * _world.ScreenHeight / _recordedHeight);

    public ReplaySegment Segment => _segment;

    /// <summary>Frames played so far.</summary>
    public long FramesPlayed => _world.Time.FrameCount - _firstFrame + 1;

    public bool Finished => FramesPlayed >= _segment.Frames;

    /// <summary>
    /// Raised when a press that the recording continues with a move is fed: a stroke or a rune starts (a tap
    /// has no move). Looking ahead lets a watcher count it on the frame it starts, as the automatic player did.
    /// </summary>
    public event Action DragStarted = delegate { };

    public void Poll(InputState input)
    {
        long frame = _world.Time.FrameCount - _firstFrame;
        var events = _segment.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++].Event;
            if (e.Pointer is { } kind) input.QueuePointer(new PointerEvent(kind, Scale(e.Position)));
            else input.QueueKey(e.Key, e.Down);
            if (e.Pointer == PointerEventKind.Down && NextPointerKind(_next) == PointerEventKind.Move) DragStarted();
        }
    }

    private PointerEventKind? NextPointerKind(int from)
    {
        var events = _segment.Events;
        for (int i = from; i < events.Count; i++)
            if (events[i].Event.Pointer is { } kind) return kind;
        return null;
    }

    /// <summary>The next frame's time: the recorded one, or the fixed step.</summary>
    public float NextStep()
    {
        if (_segment.Deltas == null) return 1f / 60f;
        if (_delta >= _segment.Deltas.Count) return 1f / 60f;
        return _segment.Deltas[_delta++] / 10_000f;
    }
}
