/*
 * Acts when the following handler reports that the character has arrived. StartReaching hands the
 * character to that handler, whose TargetReached event runs PortalReached; there the portal type
 * decides whether LevelHandler switches to the bonus level or back to the main one, and the player
 * mover is placed at the matching point. Only a skipped portal or one into a bonus level is then
 * marked reached and finished.
 */
using Hexloom.Engine;

namespace Hexloom;

/// <summary>The goal that carries the character into a bonus level, or back to the main level.</summary>
public sealed class Portal : Goal
{
    internal SceneObject? _followingHandlerObj;
    internal SceneObject? _toPortalPoint;
    internal SceneObject? _portalFX;
    internal Level? _level;
    internal Content.LevelTemplateRef? _bonusLevel;
    internal PortalType _portalType;
    [RuntimeOnly] private Transform? _player;
    [RuntimeOnly] private IFollowingHandler? _followingHandler;
    [RuntimeOnly] private bool _finished;
    [RuntimeOnly] private bool _skipped;

    public PortalType PortalType => _portalType;
    /// <summary>The bonus level's template (built the first time it is asked for).</summary>
    public Level? BonusLevelTemplate => _level ?? _bonusLevel?.Get();
    public bool IsFinished => _finished;
    public bool IsSkipped => _skipped;

    protected override void OnEnable()
    {
        _followingHandler = _followingHandlerObj?.GetComponent<IFollowingHandler>();
        if (_followingHandler != null) _followingHandler.TargetReached += PortalReached;
    }

    protected override void OnDisable()
    {
        if (_followingHandler != null) _followingHandler.TargetReached -= PortalReached;
    }

    public override void StartReaching(Transform character)
    {
        _followingHandler ??= _followingHandlerObj?.GetComponent<IFollowingHandler>();
        _player = character;
        _followingHandler?.Init(character);
    }

    public void SkipPortal()
    {
        _skipped = true;
        _portalFX?.SetActive(false);
    }

    internal void PortalReached()
    {
        if (_player == null) return;
        // A skipped portal changes no level and goes straight to marking the goal reached, so its
        // listeners still hear of it.
        if (!_skipped)
        {
            var game = GameStartup.Instance;
            if (game == null) return;
            var levels = game.LevelHandler;
            if (_portalType == PortalType.ToMainLevel)
            {
                levels.ReturnToMainLevel();
                if (levels.MainLevelBackPoint is { } back) game.PlayerMover.ResetToStartPoint(back);
                // ReturnToMainLevel has destroyed the bonus level and raised BonusLevelFinished,
                // which ends the bonus state, so no goal event is raised here.
                return;
            }
            if (_portalType != PortalType.ToBonusLevel || BonusLevelTemplate is not { } bonus) return;
            levels.ChangeCurrentLevelToBonus(bonus, (_toPortalPoint ?? Owner).Transform);
            // CurrentLevel is by now the new bonus instance, so this is the bonus level's start
            // point, not the main one's.
            if (levels.CurrentLevel?.StartPoint is { } start) game.PlayerMover.ResetToStartPoint(start);
        }
        InvokeGoalReachedEvent();
        _finished = true;
    }
}
