/*
 * Turns calls from the enemy and its spells into animator triggers, and runs at most one taunt
 * routine chosen in Start. The routines loop on timed waits and end by reading two flags:
 * SetKilled clears _isAlive, and Walk sets _stopTaunting. Triggers all pass through one private
 * method that tolerates a missing or destroyed animator.
 */
using Hexloom.Engine;
using Hexloom.Engine.Animation;

namespace Hexloom;

/// <summary>
/// Female and Kill run the same routine in Start, and None starts nothing.
/// </summary>
public enum TauntType
{
    None = 0,
    Fighting = 1,
    Female = 2,
    Kill = 3,
    KillMonster = 4,
}

/// <summary>Drives an enemy's animator by trigger names and plays its taunts while it waits.</summary>
public sealed class EnemyAnimation : Behaviour
{
    private static readonly int NoWeaponId = Animator.StringToHash(EnemyAnimationNames.NoWeapon);
    private static readonly int IdleId = Animator.StringToHash(EnemyAnimationNames.Idle);
    private static readonly int AttackId = Animator.StringToHash(EnemyAnimationNames.Attack);
    private static readonly int WalkId = Animator.StringToHash(EnemyAnimationNames.Walk);
    private static readonly int DamagedId = Animator.StringToHash(EnemyAnimationNames.Damaged);
    private static readonly int IdleFightingId = Animator.StringToHash(EnemyAnimationNames.IdleFighting);
    private static readonly int TauntFightingId = Animator.StringToHash(EnemyAnimationNames.TauntFighting);
    private static readonly int TauntFemaleId = Animator.StringToHash(EnemyAnimationNames.TauntFemale);
    private static readonly int TauntKillId = Animator.StringToHash(EnemyAnimationNames.TauntKill);

    /// <summary>Shared with the spells that trigger them.</summary>
    public static readonly int ElectricityId = Animator.StringToHash(EnemyAnimationNames.Electricity);
    public static readonly int TornadoId = Animator.StringToHash(EnemyAnimationNames.Tornado);

    internal Animator? _animator;
    internal bool _noWeapon;
    internal bool _taunt;
    internal TauntType _tauntType;
    /// <summary>
    /// Nothing here sets it back to true, so a killed enemy does not taunt again.
    /// </summary>
    [RuntimeOnly] private bool _isAlive = true;
    /// <summary>
    /// Read only by the KillMonster routine; the other taunts run on after Walk.
    /// </summary>
    [RuntimeOnly] private bool _stopTaunting;

    public Animator? Animator => _animator;
    public bool IsAlive => _isAlive;
    public bool StopTaunting => _stopTaunting;

    protected override void Start()
    {
        // The routines use the animator without a null check of their own, so they rely on this
        // one.
        if (!_taunt || _animator == null) return;
        var routine = _tauntType switch
        {
            TauntType.Fighting => FightingTaunt(),
            TauntType.Female or TauntType.Kill => KillTaunt(),
            TauntType.KillMonster => MonsterTaunt(),
            _ => null,
        };
        if (routine != null) StartRoutine(routine);
    }

    /// <summary>
    /// Enters the fighting idle at once, then taunts every 3.2 s. The alive check sits between wait
    /// and trigger, so an enemy killed during the wait does not taunt again.
    /// </summary>
    private IEnumerator<object?> FightingTaunt()
    {
        _animator!.ApplyRootMotion = false;
        Trigger(IdleFightingId);
        while (true)
        {
            yield return new WaitForSecondsRealtime(3.2f);
            if (!_isAlive) yield break;
            Trigger(TauntFightingId);
        }
    }

    /// <summary>
    /// Alternates two taunts: the first at 2.5 s, the second at 5.5 s, the first again at 8.5 s.
    /// _isAlive is read once per six-second round.
    /// </summary>
    private IEnumerator<object?> KillTaunt()
    {
        _animator!.ApplyRootMotion = false;
        yield return new WaitForSecondsRealtime(2.5f);
        while (_isAlive)
        {
            Trigger(TauntKillId);
            yield return new WaitForSecondsRealtime(3f);
            Trigger(TauntFemaleId);
            yield return new WaitForSecondsRealtime(3f);
        }
    }

    /// <summary>
    /// Both flags are read after each wait, so a monster that starts walking within the first 2.5 s
    /// never taunts. Root motion is left as it was, unlike in the other two routines.
    /// </summary>
    private IEnumerator<object?> MonsterTaunt()
    {
        yield return new WaitForSecondsRealtime(2.5f);
        while (!_stopTaunting && _isAlive)
        {
            Trigger(TauntKillId);
            yield return new WaitForSecondsRealtime(3f);
        }
    }

    public void Walk()
    {
        Trigger(WalkId);
        _stopTaunting = true;
    }

    public void Attack() => Trigger(AttackId);
    public void Damaged() => Trigger(DamagedId);
    public void Idle() => Trigger(IdleId);
    public void Electricity() => Trigger(ElectricityId);
    public void Tornado() => Trigger(TornadoId);
    public void NoWeapon() => Trigger(NoWeaponId);
    /// <summary>
    /// Only flips the flag and plays nothing; a waiting routine notices it at its next check.
    /// </summary>
    public void SetKilled() => _isAlive = false;

    private void Trigger(int id)
    {
        // The pattern rejects null as well as a destroyed animator, so late calls from routines or
        // spells are ignored.
        if (_animator is { IsDestroyed: false }) _animator.SetTrigger(id);
    }
}
