using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Video;

public enum VideoSource { Url, VideoClip }

/// <summary>A video that ships with the game: its MP4 file and, beside it, a PNG still shown where nothing can decode it.</summary>
public sealed class VideoClip(string name, string filePath, string? posterPath)
{
    public string Name { get; } = name;
    public string FilePath { get; } = filePath;
    public string? PosterPath { get; } = posterPath;

    /// <summary>Loads the poster as a texture; null when there is none or it cannot be read.</summary>
    public Texture? LoadPoster() => PosterPath != null ? PngReader.TryLoad(PosterPath, Name + " poster") : null;
}

/// <summary>
/// Plays a video (a local file, an http(s) address or a built-in clip) into <see cref="TargetTexture"/>.
/// Decoding runs in an <c>ffmpeg</c> child process; each frame the player shows the newest decoded frame
/// that is due by the real-time clock and drops the ones it is late for. Notifications arrive on the main
/// loop: <see cref="PrepareCompleted"/> when the first frame is ready, <see cref="ErrorReceived"/> once
/// when the video cannot be played.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [RuntimeOnly] private FfmpegDecoder? _decoder;
    [RuntimeOnly] private bool _playRequested;
    [RuntimeOnly] private bool _prepared;
    [RuntimeOnly] private bool _errorRaised;
    [RuntimeOnly] private double _time;
    [RuntimeOnly] private VideoFrame? _shown;
    [RuntimeOnly] private string? _pendingError;
    [RuntimeOnly] private string? _input;
    [RuntimeOnly] private bool _network;

    public VideoSource Source { get; set; } = VideoSource.Url;
    /// <summary>A file path, a "file://" address or an http(s) address.</summary>
    public string Url { get; set; } = "";
    public VideoClip? Clip { get; set; }
    public bool IsLooping { get; set; }
    /// <summary>Where frames are drawn; a texture of another size gets each frame scaled to fit.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool IsPrepared => _prepared;
    internal FfmpegDecoder? Decoder => _decoder;
    public bool IsPlaying => _prepared && _playRequested && _decoder != null && !_decoder.IsDrained;
    public int Width => _decoder?.Width ?? 0;
    public int Height => _decoder?.Height ?? 0;
    public double FrameRate => _decoder?.FrameRate ?? 0;
    /// <summary>Index of the frame last shown (it keeps counting across loops); -1 before the first.</summary>
    public long Frame => _shown?.Index ?? -1;
    /// <summary>Frames dropped because they were due before the player could show them.</summary>
    public long SkippedFrames { get; private set; }
    public double PlaybackTime => _time;

    public event Action<VideoPlayer> PrepareCompleted = delegate { };
    public event Action<VideoPlayer, string> ErrorReceived = delegate { };

    /// <summary>Whether videos can be decoded on this machine (ffmpeg and ffprobe are installed).</summary>
    public static bool IsDecoderAvailable => FfmpegDecoder.IsAvailable();

    /// <summary>Starts decoding; <see cref="PrepareCompleted"/> follows when the first frame is ready.</summary>
    public void Prepare()
    {
        if (_decoder != null) return;
        _errorRaised = false;
        _pendingError = null;
        _prepared = false;
        _time = 0;
        SkippedFrames = 0;
        string? input;
        bool network;
        if (Source == VideoSource.VideoClip)
        {
            input = Clip?.FilePath;
            network = false;
        }
        else
        {
            input = ResolveUrl(Url, out network, out var why);
            if (input == null) { _pendingError = why; return; }
        }
        // Reported from the next update, as a decoder's errors are: a handler may start another video.
        if (string.IsNullOrEmpty(input)) { _pendingError = "no video was given"; return; }
        if (!network && !File.Exists(input)) { _pendingError = $"'{input}' does not exist"; return; }
        if (!IsDecoderAvailable) { _pendingError = "ffmpeg is not installed"; return; }
        _input = input;
        _network = network;
        _decoder = new FfmpegDecoder(input, network, IsLooping);
    }

    /// <summary>Plays, preparing first if needed.</summary>
    public void Play()
    {
        _playRequested = true;
        if (_decoder == null) Prepare();
    }

    /// <summary>Stops and ends the decoder; the texture keeps the last frame.</summary>
    public void Stop()
    {
        _playRequested = false;
        _prepared = false;
        _pendingError = null;
        _shown = null;
        _decoder?.Dispose();
        _decoder = null;
        _time = 0;
    }

    /// <summary>A local path for a file address or a plain path, the address itself for http(s); null (with the reason) for anything else.</summary>
    internal static string? ResolveUrl(string url, out bool network, out string? error)
    {
        network = false;
        error = null;
        if (string.IsNullOrWhiteSpace(url)) { error = "no address was given"; return null; }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (uri.IsFile) return uri.LocalPath;
            if (Net.WebAddress.IsFetchable(uri)) { network = true; return uri.AbsoluteUri; }
            error = $"refused address '{url}'";
            return null;
        }
        return Path.IsPathRooted(url) ? url : null;
    }

    private void RaiseError(string message)
    {
        if (_errorRaised) return;
        _errorRaised = true;
        Stop();
        ErrorReceived(this, message);
    }

    protected override void Update()
    {
        if (_pendingError != null)
        {
            var message = _pendingError;
            _pendingError = null;
            RaiseError(message);
            return;
        }
        var d = _decoder;
        if (d == null) return;
        d.KeepAlive();
        if (d.IsStopped && _input != null)
        {
            // The loop stalled long enough for the decoder to think it was dropped: start again from the top.
            _decoder = d = new FfmpegDecoder(_input, _network, IsLooping);
            _time = 0;
            _shown = null;
            return;
        }
        if (d.State == DecoderState.Failed) { RaiseError(d.Error ?? "the video could not be decoded"); return; }
        if (!_prepared)
        {
            if (!d.HasFrame)
            {
                if (d.State == DecoderState.Ended) RaiseError("the video has no frames");
                return;
            }
            _prepared = true;
            PrepareCompleted(this);
            if (_decoder != d) return;
        }
        if (!_playRequested) return;
        long wanted = (long)Math.Floor(_time * d.FrameRate);
        _time += World.Time.UnscaledDeltaTime;
        var frame = d.TakeUpTo(wanted);
        if (frame == null) return;
        if (_shown != null)
        {
            SkippedFrames += Math.Max(0, frame.Index - _shown.Index - 1);
            d.Recycle(_shown);
        }
        _shown = frame;
        var target = TargetTexture;
        if (target == null) return;
        // Scaling runs on the decoding thread; only the first frames after a new target are scaled here.
        d.SetOutputSize(target.Width, target.Height);
        if (frame.Scaled != null && frame.ScaledWidth == target.Width && frame.ScaledHeight == target.Height) target.WriteFrame(frame.Scaled);
        else FrameScaler.Blit(frame.Pixels, d.Width, d.Height, target);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
