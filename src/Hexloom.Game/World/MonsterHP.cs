/*
 * Tracks health that strokes and spells lower through two Interact overloads, both of which wake
 * the boss, redraw the bar and play impact feedback. A stroke that empties the health hides the
 * bar, kills and pays in one go; a spell that empties it pays but leaves the boss alive until
 * MagicKill is called. GetReward guards the payout, so either route may come first.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// A boss's health with its bar: a stroke hit takes 30, a spell 70 of 100. The first hit wakes the boss; the
/// last one cuts it and pays its reward, once.
/// </summary>
public sealed class MonsterHP : Behaviour, IBossHP, ISpellBoss
{
    private const int RewardCoins = 500;
    private const int RewardPieces = 40;

    internal Enemy? _enemy;
    internal CharacterMover? _characterMover;
    internal EnemyAnimation? _enemyAnimation;
    internal MeshHandler? _meshHandler;
    internal Transform? _bar;
    internal SceneObject? _barObj;
    internal Transform? _coinsSpawnPos;
    [RuntimeOnly] private bool _activated;
    [RuntimeOnly] private bool _isAlive = true;
    [RuntimeOnly] private bool _hasCoins = true;
    internal float _maxHP = 100f;
    [RuntimeOnly] private float _currentHP = 100f;

    public static event Action BossHPKilled = delegate { };

    public float CurrentHP => _currentHP;
    public float MaxHP => _maxHP;
    public bool IsAlive => _isAlive;
    public bool IsActivated => _activated;

    protected override void Awake()
    {
        _currentHP = _maxHP;
        _barObj?.SetActive(false);
    }

    /// <summary>
    /// Refills health only: waking, death and the spent reward keep their state, and the bar is not
    /// rescaled.
    /// </summary>
    public void Init() => _currentHP = _maxHP;

    private void Activate()
    {
        if (_activated) return;
        _activated = true;
        var player = _enemy?.Player;
        if (_characterMover != null && player != null) _characterMover.Init(player);
        _enemyAnimation?.Walk();
        _barObj?.SetActive(true);
        // Awake now: an armed boss starts shooting.
        _enemy?.RaiseActivated();
    }

    public void Interact(IReadOnlyList<Plane> planes, float damage)
    {
        if (!_isAlive) return;
        Activate();
        // Clamped to exactly 0, which the equality tests below rely on: strokes of 30 go 100, 70,
        // 40, 10, 0.
        _currentHP = MathF.Max(_currentHP - damage, 0f);
        if (_currentHP != 0f) _enemyAnimation?.Damaged();
        UpdateBar();
        // A missing mesh handler also passes this test, so the kill still runs; a body already
        // sliced skips it.
        if (_currentHP == 0f && _meshHandler is not { IsSliced: true })
        {
            _barObj?.SetActive(false);
            Kill();
            GetReward();
        }
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.BossHit);
    }

    public void Interact(float damage)
    {
        if (!_isAlive) return;
        Activate();
        _currentHP -= damage;
        if (_currentHP <= 0f)
        {
            // With hits of 70, health goes 100, 30, then -40, which is raised to 0 before the bar
            // reads it.
            _currentHP = 0f;
            GetReward();
        }
        if (_currentHP != 0f) _enemyAnimation?.Damaged();
        UpdateBar();
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.BossHit);
    }

    public void MagicKill()
    {
        _barObj?.SetActive(false);
        BossHPKilled();
        _isAlive = false;
    }

    public void Kill()
    {
        BossHPKilled();
        _meshHandler?.PrepareForSlicing(true, true);
        _isAlive = false;
    }

    private void UpdateBar()
    {
        if (_bar == null || _maxHP <= 0f) return;
        var s = _bar.LocalScale;
        _bar.LocalScale = new Vector3(_currentHP / _maxHP, s.Y, s.Z);
    }

    private void GetReward()
    {
        if (!_hasCoins) return;
        // Cleared before spawning, so a further hit at zero health pays nothing.
        _hasCoins = false;
        var at = _coinsSpawnPos is { IsDestroyed: false } ? _coinsSpawnPos.Position : Transform.Position;
        new CoinsLoot(World).SpawnCoins(at, RewardCoins, RewardPieces, 1f, 0.3f, 1.5f);
    }

    internal static void ResetClassEvents() => BossHPKilled = delegate { };
}
