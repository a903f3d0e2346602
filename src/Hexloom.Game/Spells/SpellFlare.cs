using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// A glow, a glint or a shockwave ring that grows from one size to another while it fades, then hides its
/// object. A sprite faces the camera; a ring mesh lies on the ground and grows in x and z.
/// </summary>
public sealed class SpellFlare : Behaviour
{
    internal SpriteRenderer? _sprite;
    internal MeshRenderer? _ring;
    internal float _fromSize = 0.2f;
    internal float _toSize = 2f;
    internal float _seconds = 0.3f;
    internal Color _color = Color.White;
    internal Ease _ease = Ease.OutCubic;
    /// <summary>Runs on the real clock: a flash must stay a flash in slow motion.</summary>
    internal bool _realTime;
    /// <summary>Drops to the ground below where it is played (a ring spreading over the floor).</summary>
    internal bool _onGround;
    [RuntimeOnly] private float _age;
    [RuntimeOnly] private bool _playing;

    public bool IsPlaying => _playing;
    public float Age => _age;

    public void Play(Vector3 position)
    {
        if (_onGround)
        {
            var from = position + new Vector3(0f, 0.3f, 0f);
            position.Y = Engine.Physics.PhysicsWorld.Of(World).Raycast(from, -Vector3.UnitY, 8f, 1 << Layers.Ground, out var hit, hitTriggers: false)
                ? hit.Point.Y + 0.03f
                : position.Y;
        }
        Transform.Position = position;
        _age = 0f;
        _playing = true;
        Owner.SetActive(true);
        Apply(0f);
    }

    protected override void Update()
    {
        if (!_playing) return;
        _age += _realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = _seconds > 0f ? MathF.Min(1f, _age / _seconds) : 1f;
        Apply(t);
        if (t < 1f) return;
        _playing = false;
        Owner.SetActive(false);
    }

    private void Apply(float t)
    {
        float size = _fromSize + (_toSize - _fromSize) * Eases.Evaluate(_ease, t);
        float fade = 1f - t;
        float alpha = _color.A * fade * fade;
        if (_sprite != null)
        {
            _sprite.Size = new Vector2(size, size);
            _sprite.Color = _color with { A = alpha };
        }
        if (_ring != null)
        {
            Transform.LocalScale = new Vector3(size, 1f, size);
            _ring.GetOrCreatePropertyBlock().SetFloat(Material.OpacityProperty, alpha);
        }
    }
}

/// <summary>
/// The burst of a spell: flashes, rings and particle bursts played together at one point. The camera shake
/// and the sound belong to the spell that sets it off.
/// </summary>
public sealed class SpellBurst : Behaviour
{
    internal SpellFlare[] _flares = [];
    internal ParticleSystem[] _particles = [];
    [RuntimeOnly] private int _plays;

    /// <summary>How many times it went off.</summary>
    public int Plays => _plays;
    public IReadOnlyList<SpellFlare> Flares => _flares;
    public IReadOnlyList<ParticleSystem> Particles => _particles;
    public bool IsPlaying
    {
        get
        {
            foreach (var f in _flares) if (f.IsPlaying) return true;
            foreach (var p in _particles) if (p.Owner.ActiveSelf && p.IsPlaying) return true;
            return false;
        }
    }

    public void Play(Vector3 position)
    {
        _plays++;
        Transform.Position = position;
        Owner.SetActive(true);
        foreach (var f in _flares) f.Play(f.Transform.Position);
        foreach (var p in _particles)
        {
            p.Owner.SetActive(true);
            p.Play();
        }
    }
}

/// <summary>The one camera shake a spell gives when it bursts, on top of a haptic pulse where there is a vibrator.</summary>
public sealed class SpellShake : Component
{
    /// <summary>Offset in metres, roll in degrees, length in seconds, wobble in Hz: a heavy, short rumble.</summary>
    public static readonly Platform.HapticCameraShake.Profile Burst = new(0.075f, 1.8f, 0.42f, 17f);

    [RuntimeOnly] private int _count;

    /// <summary>Spell shakes given to this camera so far.</summary>
    public int Count => _count;

    /// <summary>Shakes the main camera; <paramref name="strength"/> scales the profile.</summary>
    public static void Shake(World world, float strength = 1f)
    {
        var camera = Camera.GetMain(world);
        if (camera != null && !camera.IsDestroyed)
        {
            var o = camera.Owner;
            var counter = o.GetComponent<SpellShake>() ?? o.AddComponent<SpellShake>();
            counter._count++;
            var shaker = o.GetComponent<Platform.CameraShaker>() ?? o.AddComponent<Platform.CameraShaker>();
            shaker.Add(Burst, Burst.Seconds, strength);
        }
        // On a phone the hand feels it too; the desktop's haptics are this same shake, so it is not given twice.
        if (Haptic.VibrationHandler.Instance is { UseHaptic: true } haptics && haptics.Haptics is not Platform.HapticCameraShake)
            haptics.HeavyImpactHaptic();
    }
}
