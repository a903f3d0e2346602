using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

public enum RuneType { None = 0, Circle = 1, Bolt = 2, Up = 3, Tornado = 4 }

/// <summary>A spell record laid out in the scene (stand-in).</summary>
public sealed class SpellData
{
    public SpellType SpellType { get; set; }
    public RuneType RuneType { get; set; }
    public int progressPerLevel { get; set; } = 25;
}

/// <summary>The spell caster (stand-in): no spell is being unlocked yet.</summary>
public sealed class SpellCaster(SpellData[] spellDatas)
{
    public IReadOnlyList<SpellData> SpellDatas { get; } = spellDatas;

    /// <summary>A spell was opened since the last run began; the rune hint is still to be shown.</summary>
    public bool NewSpellAvailable { get; set; }
    public RuneType NewRuneTypeAvailable { get; set; }
    public SpellType NextSpellToUnlock { get; set; } = SpellType.None;
    public SpellData? SpellToUnlock => NextSpellToUnlock == SpellType.None ? null : SpellDatas.FirstOrDefault(d => d.SpellType == NextSpellToUnlock);
    public int SpellProgress => SavedData.SpellProgress;

    public void AddSpellUnlockProgress()
    {
        if (SpellToUnlock is not { } spell) return;
        int p = SavedData.SpellProgress + spell.progressPerLevel;
        SavedData.SpellProgress = p >= 100 ? 0 : p;
    }
}

/// <summary>
/// Effects (stand-in): remembers the spell effects it was asked to show; hit and coin-blast effects are a few
/// pooled particle bursts of each kind, and a request takes the first one not playing, or shows nothing.
/// </summary>
public sealed class FXHandler : Behaviour
{
    private static FXHandler? _instance;
    public static FXHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool WindShown { get; private set; }
    public int ConfettiCount { get; private set; }
    public int SkullCount { get; private set; }
    public Vector3 LastSkullPoint { get; private set; }


    private const int EffectsPerKind = 3;

    internal ParticleSystem[] _hitFX = [];
    internal ParticleSystem[] _coinsBlastFX = [];

    public IReadOnlyList<ParticleSystem> HitFX => _hitFX;
    public IReadOnlyList<ParticleSystem> CoinsBlastFX => _coinsBlastFX;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        if (_hitFX.Length == 0) _hitFX = MakeEffects("HitFX", new Color(0.85f, 0.1f, 0.1f), 24, 3f);
        if (_coinsBlastFX.Length == 0) _coinsBlastFX = MakeEffects("CoinsBlastFX", new Color(1f, 0.82f, 0.2f), 30, 4f);
    }

    private ParticleSystem[] MakeEffects(string name, Color color, int count, float speed)
    {
        var result = new ParticleSystem[EffectsPerKind];
        for (int i = 0; i < result.Length; i++)
        {
            var obj = World.CreateObject(name, Transform);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionRate = 0f;
            ps.Duration = 0.5f;
            ps.Bursts = [new ParticleBurst(0f, count)];
            ps.StartSpeed = new FloatRange(speed * 0.5f, speed);
            ps.StartLifetime = new FloatRange(0.3f, 0.6f);
            ps.StartSize = new FloatRange(0.05f, 0.12f);
            ps.StartColorMin = color;
            ps.StartColorMax = color;
            ps.Gravity = new Vector3(0f, -9.8f, 0f);
            ps.ConeAngle = 60f;
            obj.SetActive(false);
            result[i] = ps;
        }
        return result;
    }

    /// <summary>Only creatures bleed.</summary>
    public void ShowHitFX(ObjectType objectType, Vector3 position, Vector3 forward)
    {
        if (objectType != ObjectType.Creatures) return;
        var fx = FirstStopped(_hitFX);
        if (fx == null) return;
        fx.Transform.Position = position;
        if (forward.LengthSquared() > 1e-12f) fx.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward));
        Play(fx);
    }

    public void ShowCoinsBlastFX(Vector3 position)
    {
        var fx = FirstStopped(_coinsBlastFX);
        if (fx == null) return;
        fx.Transform.Position = position;
        Play(fx);
    }

    private static ParticleSystem? FirstStopped(ParticleSystem[] effects)
    {
        foreach (var fx in effects)
            if (fx is { IsDestroyed: false } && (!fx.Owner.ActiveSelf || !fx.IsPlaying)) return fx;
        return null;
    }

    private static void Play(ParticleSystem fx)
    {
        fx.Owner.SetActive(true);
        fx.Play();
    }

    public void ShowWindFX(bool value) => WindShown = value;
    public void ShowConfettiFX() => ConfettiCount++;

    public void ShowSkullDeadFX(Vector3 point)
    {
        SkullCount++;
        LastSkullPoint = point;
    }

    internal static void ResetInstance() => _instance = null;
}

/// <summary>A target carrying a rune (stand-in: the stroke's side of the contract until runed targets exist).</summary>
public interface IRune
{
    void Interact(IReadOnlyList<System.Numerics.Plane> planes, string runeId);
}
