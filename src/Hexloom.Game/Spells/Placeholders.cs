using System.Numerics;
using Hexloom.Engine;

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

/// <summary>Effects (stand-in): remembers what it was asked to show.</summary>
public sealed class FXHandler : Behaviour
{
    private static FXHandler? _instance;
    public static FXHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool WindShown { get; private set; }
    public int ConfettiCount { get; private set; }
    public int SkullCount { get; private set; }
    public Vector3 LastSkullPoint { get; private set; }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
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
