using System.Globalization;
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// Loads the template for a level number, unloads the previous one, picks the look and music, and swaps
/// between a main level and a bonus level.
/// </summary>
public sealed class LevelHandler : Behaviour
{
    public const string LevelResourcePrefix = "Levels/Level_";
    public const float LevelMusicVolume = 0.2f;

    public AudioType CurrentAudioType;
    [RuntimeOnly] private SceneObject? _levelInstance;
    [RuntimeOnly] private Level? _bonusLevelTemplate;
    [RuntimeOnly] private PaletteType _currentPaletteType;
    [RuntimeOnly] private int _framesSinceStart = -1;
    public int LevelsCount = 27;

    public int CurrentLevelNumber { get; private set; }
    public Level? CurrentLevel { get; private set; }
    public LevelType CurrentLevelType { get; private set; }
    public Transform? MainLevelBackPoint { get; private set; }
    public Level? DeferredLevel { get; private set; }

    /// <summary>The template number played for <see cref="CurrentLevelNumber"/>.</summary>
    public int CurrentTemplateNumber { get; private set; }
    public PaletteType CurrentPaletteType => _currentPaletteType;
    public SceneObject? LevelInstance => _levelInstance;

    public event Action BonusLevelFinished = delegate { };

    public static event Action<PaletteType> NewLevelsCycleStarted = delegate { };
    public static event Action LevelUnLoaded = delegate { };
    public static event Action BonusLevelStarted = delegate { };

    public static string ResourceName(int templateNumber) => LevelResourcePrefix + templateNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The template number for a level number: cycles through 1..count after the last template.</summary>
    public static int WrapLevelNumber(int levelNumber, int levelsCount)
    {
        int n = levelNumber;
        if (levelsCount >= 1 && n > levelsCount) n = (n - 1) % levelsCount + 1; // same as subtracting while above
        return Math.Max(n, 1);
    }

    public static (PaletteType palette, bool violet, AudioType music) LookFor(int wrapped) => wrapped switch
    {
        >= 1 and <= 3 or >= 10 and <= 12 or >= 19 and <= 21 => (PaletteType.Orange, false, AudioType.MainStickman),
        >= 4 and <= 6 or >= 13 and <= 15 or >= 22 and <= 24 => (PaletteType.Beige, false, AudioType.MainZombie),
        _ => (PaletteType.White, true, AudioType.MainSkeleton),
    };

    public void HandleLevelLifecycle(int levelNumber)
    {
        // Once a run: the first cut would otherwise compile the cutting and contact code in its own frame.
        Hexloom.Engine.Kits.Splitting.CutWarmup.EnsureWarm();
        if (_levelInstance != null) World.Destroy(_levelInstance);
        _levelInstance = null;
        MainLevelBackPoint = null;
        // Assets are managed by the runtime here; there is nothing to release by hand.
        LevelUnLoaded();
        CurrentLevelNumber = levelNumber;
        int n = WrapLevelNumber(levelNumber, LevelsCount);
        CurrentTemplateNumber = n;

        var audio = AudioPlayer.Instance;
        audio?.SetMusicVolume(LevelMusicVolume);

        var (palette, violet, music) = LookFor(n);
        NewLevelsCycleStarted(palette);
        _currentPaletteType = palette;
        if (violet) GlobalSettings.Instance?.SetVioletRurid();
        else GlobalSettings.Instance?.SetWhiteRurid();

        audio?.StopAllAudioSources();
        audio?.PlayAudio(music);
        CurrentAudioType = music;

        CurrentLevelType = LevelType.Main;

        var name = ResourceName(n);
        var template = World.GetService<LevelLibrary>()?.GetTemplate(name);
        if (template == null)
        {
            World.Log.Error($"[LevelHandler]: there is no level template \"{name}\"");
            return;
        }
        _levelInstance = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        ApplyOpenRunes(_levelInstance);
        var level = _levelInstance.GetComponent<Level>();
        if (level == null)
        {
            World.Log.Error($"[LevelHandler]: the level \"{name}\" has no Level component on its root");
            return;
        }
        CurrentLevel = level;
        _framesSinceStart = 0;
    }

    /// <summary>Frames after a level's start before its portals' bonus levels are built (the start screen still shows).</summary>
    public const int BonusLevelsAfterFrames = 4;
    /// <summary>
    /// Frames after a level's start before the next level's creatures are generated (on a worker): past the load's
    /// frames, before the player can have tapped to run.
    /// </summary>
    public const int PrefetchAfterFrames = 12;

    protected override void Update()
    {
        if (_framesSinceStart < 0) return;
        _framesSinceStart++;
        if (_framesSinceStart == BonusLevelsAfterFrames && _levelInstance != null)
        {
            // Built here rather than on entering the portal, so that frame stays as light as the rest.
            foreach (var portal in _levelInstance.GetComponentsInChildren<Portal>(includeInactive: true)) _ = portal.BonusLevelTemplate;
        }
        else if (_framesSinceStart == PrefetchAfterFrames)
        {
            // The level after this one is the likely next; a retry finds this one's template kept.
            var next = ResourceName(WrapLevelNumber(CurrentLevelNumber + 1, LevelsCount));
            World.GetService<LevelLibrary>()?.Prefetch(next);
            _framesSinceStart = -1;
        }
    }

    public void ChangeCurrentLevelToBonus(Level level, Transform backPoint)
    {
        _bonusLevelTemplate = level;
        var instance = World.Instantiate(level, Vector3.Zero, Quaternion.Identity);
        ApplyOpenRunes(instance.Owner);
        DeferredLevel = CurrentLevel;
        CurrentLevel = instance;
        LevelUnLoaded();
        DeferredLevel?.Owner.SetActive(false);
        CurrentLevel.Owner.SetActive(true);
        NewLevelsCycleStarted(PaletteType.DarkBlue);
        MainLevelBackPoint = backPoint;
        BonusLevelStarted();
        CurrentLevelType = LevelType.Bonus;
        var audio = AudioPlayer.Instance;
        audio?.StopAllAudioSources();
        audio?.PlayAudio(AudioType.MainSiren);
        CurrentAudioType = AudioType.MainSiren;
    }

    public void ReturnToMainLevel()
    {
        if (CurrentLevel != null) World.Destroy(CurrentLevel.Owner);
        LevelUnLoaded();
        CurrentLevel = DeferredLevel;
        CurrentLevel?.Owner.SetActive(true);
        NewLevelsCycleStarted(_currentPaletteType);
        BonusLevelFinished();
        CurrentLevelType = LevelType.Main;
    }

    public void RemoveBonusLevel()
    {
        if (CurrentLevel != null) World.Destroy(CurrentLevel.Owner);
        if (DeferredLevel != null) World.Destroy(DeferredLevel.Owner);
        _levelInstance = null;
        CurrentLevelType = LevelType.Main;
    }

    public void ReplayBonusLevel()
    {
        if (_bonusLevelTemplate == null) return;
        if (CurrentLevel != null) World.Destroy(CurrentLevel.Owner);
        CurrentLevel = World.Instantiate(_bonusLevelTemplate, Vector3.Zero, Quaternion.Identity);
        ApplyOpenRunes(CurrentLevel.Owner);
        LevelUnLoaded();
        CurrentLevel.Owner.SetActive(true);
        if (CurrentLevel.StartPoint is { } start) GameStartup.Instance?.PlayerMover.ResetToStartPoint(start);
    }

    private void ApplyOpenRunes(SceneObject instance)
    {
        if (GameStartup.Instance?.SpellCaster is { } caster) OpenRunes.Apply(instance, caster.SpellDatas);
    }

    /// <summary>Drops every class-wide handler but the no-op one (tests that build several worlds).</summary>
    internal static void ResetClassEvents()
    {
        NewLevelsCycleStarted = delegate { };
        LevelUnLoaded = delegate { };
        BonusLevelStarted = delegate { };
    }
}
