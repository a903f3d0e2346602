using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Platform;

/// <summary>
/// The desktop's touch feedback: there is no vibrator, so each pulse shakes the main camera with a strength
/// and length of its kind, and a vibrator waveform shakes it once per pulse. The feedback is felt on screen.
/// </summary>
public sealed class HapticCameraShake(World world) : IHapticFeedback
{
    /// <summary>How a kind shakes: offset in metres, roll in degrees, length in seconds, wobble frequency in Hz.</summary>
    public readonly record struct Profile(float Offset, float Roll, float Seconds, float Hz);

    public static Profile ProfileOf(HapticKind kind) => kind switch
    {
        HapticKind.Selection => new(0.006f, 0.15f, 0.06f, 30f),
        HapticKind.Success => new(0.014f, 0.35f, 0.24f, 16f),
        HapticKind.Warning => new(0.05f, 1.6f, 0.45f, 13f),
        HapticKind.Failure => new(0.035f, 1.0f, 0.3f, 15f),
        HapticKind.LightImpact => new(0.01f, 0.25f, 0.08f, 28f),
        HapticKind.MediumImpact => new(0.02f, 0.5f, 0.12f, 24f),
        HapticKind.HeavyImpact => new(0.04f, 0.9f, 0.18f, 20f),
        HapticKind.SoftImpact => new(0.016f, 0.4f, 0.16f, 9f),
        _ => new(0.03f, 0.7f, 0.09f, 34f), // rigid: short and sharp
    };

    /// <summary>The shake of one vibrator pulse at full strength.</summary>
    public static readonly Profile VibratorPulse = new(0.03f, 0.6f, 0f, 40f);

    private CameraShaker? Shaker()
    {
        var camera = Camera.GetMain(world);
        if (camera == null || camera.IsDestroyed) return null;
        return camera.Owner.GetComponent<CameraShaker>() ?? camera.Owner.AddComponent<CameraShaker>();
    }

    public void Play(HapticKind kind, bool continuous = false)
    {
        var p = ProfileOf(kind);
        Shaker()?.Add(p, continuous ? float.PositiveInfinity : p.Seconds);
    }

    public void StopAll() => Shaker()?.Clear(vibratorToo: false);

    public void Vibrate(long[] timings, int[]? amplitudes, int repeat) => Shaker()?.PlayWaveform(timings, amplitudes, repeat);

    public void CancelVibration() => Shaker()?.Clear(vibratorToo: true);
}

/// <summary>Adds the running shakes to the camera's local pose after everything else moved it, and takes them off again.</summary>
public sealed class CameraShaker : Behaviour
{
    private struct Shake
    {
        public HapticCameraShake.Profile Profile;
        public float Length, Age, Strength;
        public bool FromVibrator;
    }

    private readonly List<Shake> _shakes = new();
    private Vector3 _appliedOffset;
    private Quaternion _appliedRoll = Quaternion.Identity;
    private long[]? _timings;
    private int[]? _amplitudes;
    private int _repeat, _segment;
    private float _segmentTime;

    /// <summary>How many shakes run now (the vibrator's pattern counts while it plays).</summary>
    public int ActiveCount => _shakes.Count + (_timings != null ? 1 : 0);

    /// <summary>The offset applied to the camera this frame.</summary>
    public Vector3 CurrentOffset => _appliedOffset;

    public void Add(HapticCameraShake.Profile profile, float seconds, float strength = 1f, bool fromVibrator = false)
    {
        if (seconds <= 0f || strength <= 0f) return;
        _shakes.Add(new Shake { Profile = profile, Length = seconds, Strength = strength, FromVibrator = fromVibrator });
    }

    public void PlayWaveform(long[] timings, int[]? amplitudes, int repeat)
    {
        _timings = timings.Length > 0 ? timings : null;
        _amplitudes = amplitudes;
        _repeat = repeat >= 0 && repeat < timings.Length ? repeat : -1;
        _segment = 0;
        _segmentTime = 0f;
        StartSegment();
    }

    public void Clear(bool vibratorToo)
    {
        _shakes.RemoveAll(s => vibratorToo || !s.FromVibrator);
        if (vibratorToo) _timings = null;
    }

    private void StartSegment()
    {
        if (_timings == null || _segment % 2 == 0) return;
        float seconds = _timings[_segment] / 1000f;
        int amp = _amplitudes != null && _segment < _amplitudes.Length ? _amplitudes[_segment] : -1;
        float strength = amp < 0 ? 0.5f : amp / 255f;
        Add(HapticCameraShake.VibratorPulse, MathF.Max(seconds, 0.03f), strength, fromVibrator: true);
    }

    private void AdvanceWaveform(float dt)
    {
        if (_timings == null) return;
        _segmentTime += dt * 1000f;
        int guard = 0;
        while (_timings != null && _segmentTime >= _timings[_segment] && guard++ < 64)
        {
            _segmentTime -= _timings[_segment];
            _segment++;
            if (_segment >= _timings.Length)
            {
                if (_repeat < 0) { _timings = null; return; }
                _segment = _repeat;
            }
            StartSegment();
        }
    }

    protected override void LateUpdate()
    {
        // Haptics are felt in real time: slow motion does not stretch them.
        float dt = Time.UnscaledDeltaTime;
        AdvanceWaveform(dt);
        // At rest nothing is touched, so an idle shaker costs nothing and leaves the camera's pose alone.
        if (_shakes.Count == 0 && _appliedOffset == Vector3.Zero && _appliedRoll == Quaternion.Identity) return;
        var offset = Vector3.Zero;
        float roll = 0f;
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            s.Age += dt;
            if (s.Age >= s.Length) { _shakes.RemoveAt(i); continue; }
            _shakes[i] = s;
            float env = MathF.Min(1f, s.Age / 0.012f) * (float.IsPositiveInfinity(s.Length) ? 0.5f : (1f - s.Age / s.Length) * (1f - s.Age / s.Length));
            float w = MathF.Tau * s.Profile.Hz * s.Age;
            float k = env * s.Strength;
            offset += new Vector3(MathF.Sin(w + i), MathF.Sin(w * 1.37f + 2.1f + i) * 0.8f, 0f) * (s.Profile.Offset * k);
            roll += MathF.Sin(w * 0.83f + 4.2f + i) * s.Profile.Roll * k;
        }
        // Strong shakes on top of each other stay readable.
        if (offset.Length() > 0.08f) offset = Vector3.Normalize(offset) * 0.08f;
        roll = Math.Clamp(roll, -2.5f, 2.5f);

        // The offset is in the camera's own axes; whatever else moved the camera since last frame is kept.
        var t = Transform;
        var baseRotation = t.LocalRotation * Quaternion.Inverse(_appliedRoll);
        var basePosition = t.LocalPosition - _appliedOffset;
        var rollQ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        _appliedOffset = Vector3.Transform(offset, baseRotation);
        _appliedRoll = rollQ;
        t.LocalPosition = basePosition + _appliedOffset;
        t.LocalRotation = baseRotation * rollQ;
    }

    protected override void OnDisable()
    {
        var t = Transform;
        t.LocalPosition -= _appliedOffset;
        t.LocalRotation *= Quaternion.Inverse(_appliedRoll);
        _appliedOffset = Vector3.Zero;
        _appliedRoll = Quaternion.Identity;
        _shakes.Clear();
        _timings = null;
    }
}
