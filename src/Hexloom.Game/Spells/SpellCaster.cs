using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom;

/// <summary>
/// The spell catalogue, which spells are open, the progress toward the next one, and casting a recognised rune
/// at the current goal. Created once by the composition root.
/// </summary>
public sealed class SpellCaster : ISpellCasting
{
    public const float SpellDamage = 70f;

    private readonly SpellData[] _spellDatas;
    private readonly GestureRecognizer? _recognizer;
    private bool _spellToUnlockAssigned;
    private int _spellProgress;

    public SpellCaster(SpellData[] spellDatas, GestureRecognizer? recognizer = null)
    {
        _spellDatas = spellDatas ?? [];
        _recognizer = recognizer;
        _spellProgress = 0;
        LoadSpellSavedData();
    }

    /// <summary>The records in unlock order.</summary>
    public IReadOnlyList<SpellData> SpellDatas => _spellDatas;

    /// <summary>0..100 toward <see cref="SpellToUnlock"/>.</summary>
    public int SpellProgress => _spellProgress;

    public SpellType NextSpellToUnlock { get; private set; }
    public SpellData? SpellToUnlock { get; private set; }
    public bool SpellOpened { get; private set; }

    /// <summary>A spell was opened since the last level start; the playing state consumes it for the rune hint.</summary>
    public bool NewSpellAvailable { get; set; }
    public RuneType NewRuneTypeAvailable { get; set; }

    /// <summary>The drawing pipeline's recognition switch.</summary>
    public IRecognitionSwitch? Recognition { get; set; }

    /// <summary>The casting hands, once they exist.</summary>
    public ISpellHands? Hands { get; set; }

    /// <summary>The current goal of the current task of the current level; spells only ever act on it.</summary>
    public Func<Goal?>? CurrentGoal { get; set; }

    /// <summary>Raised after a spell routine has started at an enemy, with the analytics name of the spell.</summary>
    public event Action<string> SpellCast = delegate { };

    /// <summary>Raised after a spell opens, so a stroke already being read as a rune can take its pattern.</summary>
    public event Action<SpellType> Opened = delegate { };

    public void MarkSpellAvailable(bool value) => NewSpellAvailable = value;

    public bool IsSpellOpened(SpellType spellType)
    {
        foreach (var d in _spellDatas) if (d.SpellType == spellType) return d.Opened;
        return false;
    }

    /// <summary>The first record whose pattern has this id (case-sensitive), else <see cref="SpellData.Blank"/>.</summary>
    public SpellData SpellDataByGestureID(string id)
    {
        foreach (var d in _spellDatas) if (string.Equals(d.Rune.Id, id, StringComparison.Ordinal)) return d;
        return SpellData.Blank;
    }

    /// <summary>The stroke tint of the spell whose pattern has this id.</summary>
    public bool TryGetSpellColor(string gestureId, out Color color)
    {
        var d = SpellDataByGestureID(gestureId);
        color = d.SpellMaterialColor;
        return !d.IsBlank;
    }

    // ---- unlock progress ----

    private void LoadSpellSavedData()
    {
        _spellToUnlockAssigned = false;
        foreach (var d in _spellDatas)
        {
            if (d.SpellType is SpellType.Fireball or SpellType.Lightnings or SpellType.FallingStones or SpellType.Tornado or SpellType.Ice)
                d.Opened = SavedData.IsSpellOpened(d.SpellType);
            d.ProgressFilled = SavedData.IsSpellProgressFilled(d.SpellType);
            if (d.Opened)
            {
                _recognizer?.AddPattern(d.Rune);
                SpellOpened = true;
            }
            if (!d.Opened && !d.ProgressFilled && !_spellToUnlockAssigned)
            {
                _spellToUnlockAssigned = true;
                SpellToUnlock = d;
                NextSpellToUnlock = d.SpellType;
            }
        }
        _spellProgress = Math.Clamp(SavedData.SpellProgress, 0, 100);
        if (!_spellToUnlockAssigned)
        {
            NextSpellToUnlock = SpellType.None;
            SpellToUnlock = null;
        }
    }

    public void ChooseNewSpellToUnlock(SpellType spellType)
    {
        if (spellType != NextSpellToUnlock) return;
        _spellToUnlockAssigned = false;
        foreach (var d in _spellDatas)
        {
            if (d.Opened || d.ProgressFilled) continue;
            _spellToUnlockAssigned = true;
            SpellToUnlock = d;
            NextSpellToUnlock = d.SpellType;
            _spellProgress = 0;
            SavedData.SpellProgress = 0;
            return;
        }
        NextSpellToUnlock = SpellType.None;
        SpellToUnlock = null;
    }

    /// <summary>Once per finished level; progress past 100 is not carried to the next spell.</summary>
    public void AddSpellUnlockProgress()
    {
        if (SpellToUnlock == null) return;
        _spellProgress += SpellToUnlock.ProgressPerLevel;
        if (_spellProgress >= 100)
        {
            MarkSpellProgressFilled(NextSpellToUnlock);
            _spellProgress = 0;
        }
        SavedData.SpellProgress = _spellProgress;
    }

    /// <summary>Sets the progress toward <see cref="SpellToUnlock"/> (0..100), as saved.</summary>
    public void SetSpellProgress(int percent)
    {
        _spellProgress = Math.Clamp(percent, 0, 100);
        SavedData.SpellProgress = _spellProgress;
    }

    public void MarkSpellProgressFilled(SpellType spellType)
    {
        foreach (var d in _spellDatas)
        {
            if (d.SpellType != spellType) continue;
            SavedData.SaveSpellProgressFilled(spellType);
            d.ProgressFilled = true;
            ChooseNewSpellToUnlock(spellType);
        }
    }

    public void OpenSpell(SpellType spellType)
    {
        foreach (var d in _spellDatas)
        {
            if (d.SpellType != spellType) continue;
            switch (spellType)
            {
                case SpellType.Fireball: SavedData.Fireball = true; break;
                case SpellType.Lightnings: SavedData.Lightnings = true; break;
                case SpellType.Tornado: SavedData.Tornado = true; break;
                case SpellType.Ice: SavedData.Ice = true; break;
            }
            _recognizer?.AddPattern(d.Rune);
            d.Opened = d.ProgressFilled = true;
            SpellOpened = true;
            NewSpellAvailable = true;
            NewRuneTypeAvailable = d.RuneType;
            ChooseNewSpellToUnlock(spellType);
            DataControl.Instance?.SaveData();
            Opened(spellType);
        }
    }

    // ---- casting ----

    /// <summary>Casts the spell of the first record whose pattern has this id; an unknown id casts nothing.</summary>
    public void CastSpell(string runeId)
    {
        var d = SpellDataByGestureID(runeId);
        if (d.IsBlank) return;
        CastSpellByType(d.SpellType);
    }

    /// <summary>The rune each spell answers to; runed chests and runed enemies are checked against it.</summary>
    public static RuneType RuneOf(SpellType spellType) => spellType switch
    {
        SpellType.Fireball => RuneType.Circle,
        SpellType.Lightnings => RuneType.Bolt,
        SpellType.Tornado => RuneType.Tornado,
        SpellType.Ice => RuneType.Up,
        _ => RuneType.None,
    };

    public void CastSpellByType(SpellType spellType)
    {
        Recognition?.DisableRecognizing();
        switch (spellType)
        {
            case SpellType.Fireball: FireballSpell(); break;
            case SpellType.Lightnings: LightningSpell(); break;
            case SpellType.Tornado: TornadoSpell(); break;
            case SpellType.Ice: IceSpikesSpell(); break;
            default: return;
        }
        ProductAnalytics.Instance.OnSpellCasted(CutUtil.CurrentLevelNumber, spellType);
    }

    /// <summary>The enemy of the current goal, or null after handing the rune to a runed-chests goal (or for any other goal).</summary>
    private ISpellTarget? BeginRoutine(SpellType spellType)
    {
        var goal = CurrentGoal?.Invoke();
        if (goal is RunedChestsGoal chests)
        {
            Recognition?.EnableRecognizing();
            chests.CheckRune(RuneOf(spellType));
            return null;
        }
        if (goal == null || goal.IsDestroyed) return null;
        return goal.Owner.GetComponent<ISpellTarget>();
    }

    private static void After(float seconds, Action action) => ExtendedBehavior.Instance?.Wait(seconds, action);

    private static bool RunedOtherThan(ISpellTarget enemy, RuneType rune) => enemy.Runed is { } r && r.RuneType != rune;

    /// <summary>70 damage to a boss; true when it died of it (and was killed by magic).</summary>
    private static bool BossSurvives(ISpellBoss boss)
    {
        boss.Interact(SpellDamage);
        if (boss.CurrentHP > 0f) return true;
        boss.MagicKill();
        return false;
    }

    private void FireballSpell()
    {
        if (BeginRoutine(SpellType.Fireball) is not { } enemy) return;
        Sfx.Play(SoundEffect.FireballCast);
        Hands?.SwitchFireEffect(true);
        var fx = FXHandler.Instance;
        if (RunedOtherThan(enemy, RuneType.Circle) || enemy.Boss != null)
            fx?.ThrowFireBall(enemy.SpellHitPoint, false);
        else
        {
            fx?.ThrowFireBall(enemy.SpellHitPoint, true);
            enemy.SetPieceHandlerForce(0.2f);
        }
        After(2f, () => Hands?.SwitchFireEffect(false));
        SpellCast("Fireball");
    }

    private void LightningSpell()
    {
        if (BeginRoutine(SpellType.Lightnings) is not { } enemy) return;
        var hit = enemy.SpellHitPoint;
        FXHandler.Instance?.ShowLightning(hit, 1.5f);
        Sfx.Play(SoundEffect.LightningCast);
        // The thunder and the shake go with the first bolt.
        After(LightningBolts.FirstStrike, () =>
        {
            Sfx.Play(SoundEffect.LightningImpact);
            if (FXHandler.Instance is { } fx) SpellShake.Shake(fx.World);
        });
        Hands?.SwitchLightningEffect(true);
        After(2.4f, () =>
        {
            Hands?.SwitchLightningEffect(false);
            Recognition?.EnableRecognizing();
        });
        if (RunedOtherThan(enemy, RuneType.Bolt)) return;
        if (enemy.Boss is { } boss && BossSurvives(boss)) return;
        enemy.LightningEffect();
        if (enemy.HasMeshHandler)
        {
            enemy.SetPieceHandlerForce(0.06f);
            enemy.ShatterMeshWithDelay(1.5f, hit.Position, false);
        }
        if (enemy.Runed is { } runed) After(1.48f, runed.Kill);
        SpellCast("Lightning");
    }

    private void TornadoSpell()
    {
        if (BeginRoutine(SpellType.Tornado) is not { } enemy) return;
        Sfx.Play(SoundEffect.TornadoCast);
        Hands?.SwitchTornadoEffect(true);
        After(3f, () => Hands?.SwitchTornadoEffect(false));
        var fx = FXHandler.Instance;
        var hit = enemy.SpellHitPoint;
        if (enemy.Runed is { } runed)
        {
            if (runed.RuneType == RuneType.Tornado)
            {
                fx?.ShowTornado(hit, true);
                After(2.6f, runed.Kill);
            }
            else fx?.ShowTornado(hit, false);
        }
        else if (enemy.Boss != null) fx?.ShowTornado(hit, true);
        else
        {
            fx?.ShowTornado(hit, true);
            enemy.SetPieceHandlerForce(0.06f);
        }
        SpellCast("Tornado");
    }

    private static void IceShatters(Transform hit)
    {
        if (FXHandler.Instance is not { } fx) return;
        fx.ShowIceBurst(hit.IsDestroyed ? fx.Transform.Position : hit.Position);
        Sfx.Play(SoundEffect.IceImpact);
        SpellShake.Shake(fx.World);
    }

    private void IceSpikesSpell()
    {
        if (BeginRoutine(SpellType.Ice) is not { } enemy) return;
        FXHandler.Instance?.ShowIceSpikes(enemy.Root);
        Sfx.Play(SoundEffect.IceCast);
        Hands?.SwitchSnowEffect(true);
        After(3f, () =>
        {
            Hands?.SwitchSnowEffect(false);
            Recognition?.EnableRecognizing();
        });
        if (RunedOtherThan(enemy, RuneType.Up)) return;
        if (enemy.Boss is { } boss && BossSurvives(boss)) return;
        if (enemy.HasMeshHandler)
        {
            var hit = enemy.SpellHitPoint;
            enemy.ShatterMeshWithDelay(0.3f, hit.Position, true);
            // The mesh handler freezes it after that delay and breaks it the delay and 1.2 s later: the crown
            // of spikes breaks with it.
            After(IceSpikes.BreakTime, () => IceShatters(hit));
        }
        if (enemy.Runed is { } runed) After(2.3f, runed.Kill);
        SpellCast("IceSpikes");
    }
}
