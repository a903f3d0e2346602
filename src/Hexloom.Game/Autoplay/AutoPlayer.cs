using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;
using Hexloom.Platform;
using Hexloom.StateMachine;

namespace Hexloom.Autoplay;

public enum AutoPlayMode
{
    /// <summary>Plays to win: cuts what each encounter needs cut, draws runes at runed targets.</summary>
    Normal,
    /// <summary>Taps, cuts the start barrier, then does nothing: the level must be lost.</summary>
    Idle,
    /// <summary>Plays to win and takes every video offered (gift, revive, bonus, spell unlocks), watching each to its end.</summary>
    Watch,
}

/// <summary>What the ad source saw during one level: rewarded requests, their answers by result, interstitials shown.</summary>
public sealed record AdCounts(int RewardedRequests, int Completed, int Cancelled, int Failed, int Interstitials)
{
    public int Answers => Completed + Cancelled + Failed;

    public static AdCounts? Read() => AdsManager.Instance?.Source is MediationAdsSource s
        ? new AdCounts(s.RewardedRequests, s.Answers(RewardedVideoResult.Completed), s.Answers(RewardedVideoResult.Cancelled), s.Answers(RewardedVideoResult.Failed), s.InterstitialsShown)
        : null;

    public void AddTo(IDictionary<string, object> o)
    {
        o["rewardedRequests"] = RewardedRequests;
        o["rewardedAnswers"] = new Dictionary<string, int> { ["Completed"] = Completed, ["Cancelled"] = Cancelled, ["Failed"] = Failed };
        o["interstitials"] = Interstitials;
    }
}

/// <summary>How one level went.</summary>
public sealed record AutoPlayResult(int Level, bool Won, double Seconds, int Strokes, int Coins, string? Reason, bool Stopped = false)
{
    public AdCounts Ads { get; init; } = new(0, 0, 0, 0, 0);

    /// <summary>
    /// One JSON line: level, result ("won", "lost", or "stopped" when the play was ended from outside before the
    /// level was over), game seconds, strokes, coins, and the reason of a loss or a stop.
    /// </summary>
    public string ToJson(IReadOnlyDictionary<string, double>? extra = null)
    {
        var o = new Dictionary<string, object>
        {
            ["level"] = Level,
            ["result"] = Won ? "won" : Stopped ? "stopped" : "lost",
            ["seconds"] = Math.Round(Seconds, 2),
            ["strokes"] = Strokes,
            ["coins"] = Coins,
        };
        if (Reason != null) o["reason"] = Reason;
        Ads.AddTo(o);
        if (extra != null) foreach (var (k, v) in extra) o[k] = Math.Round(v, 2);
        return JsonSerializer.Serialize(o);
    }
}

/// <summary>
/// Plays the current level through the real input path, as a person with a mouse would: it is the world's input
/// source and, each frame, reads the state, the current task and goal, and queues pointer events. It taps to leave
/// the lobby, draws strokes across what the current encounter needs cut (across a chain's links, across a body),
/// draws the rune of a runed target in the middle of the screen, and does nothing while the character runs.
/// It stops with a result when the level is completed or failed, or when the time limit passes.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    public const float DefaultTimeLimit = 180f;
    /// <summary>Beyond this distance in front of the camera a launched stroke fades before it arrives.</summary>
    public const float ReachDepth = 6f;
    /// <summary>A target that stays out of reach this long (a boss waiting for its first hit) is struck anyway.</summary>
    public const float MaxWaitForReach = 2f;
    /// <summary>Points of a stroke; the pointer moves to one each frame.</summary>
    public const int StrokeFrames = 12;
    /// <summary>Game seconds between releasing a stroke and starting the next: the stroke flies meanwhile.</summary>
    public const float StrokeSpacing = 0.45f;
    /// <summary>After a rune the recognizer answers and the spell flies before another try.</summary>
    public const float RuneSpacing = 1f;
    private const float TapRetry = 0.2f;
    /// <summary>Game seconds a goal with nothing to cut may wait before an offer on the screen is declined.</summary>
    public const float DeclineAfter = 3f;
    /// <summary>Game seconds spent on the completion screen before the result is given.</summary>
    public const float FinishScreenWait = 2.5f;
    /// <summary>Real seconds the failure screen stays up before the result is given, so it can be seen and captured.</summary>
    public const float FailScreenWait = 1.5f;
    /// <summary>With <see cref="AutoPlayMode.Watch"/>: seconds between tries of a video offer, and the most time spent on an end screen.</summary>
    public const float VideoRetry = 1.5f;
    public const float WatchScreenLimit = 40f;

    private readonly World _world;
    private readonly ContentLoader? _content;
    private readonly ScriptedInput _script = new();
    private readonly TargetFinder _finder = new();
    private readonly Dictionary<RuneType, List<Vector2[]>> _runeTemplates = new();

    private double? _startTime;
    private double _startUnscaled;
    private int _startCoins;
    private int _level;
    private double _nextAction;
    private double _spacing;
    private double _lastDeclineScan = double.MinValue;
    private AutoPlayResult? _won;
    private double _tapTime = -1;
    private int _attempt;
    private Goal? _goal;
    private double _goalSince;
    private LevelType _levelType = LevelType.Main;
    private double _nextVideoTry;
    private double _failedSince = -1;
    private double _failedAtUnscaled;

    public AutoPlayer(World world, AutoPlayMode mode = AutoPlayMode.Normal, float timeLimitSeconds = DefaultTimeLimit, ContentLoader? content = null,
        Replays.ReplayInput? replay = null)
    {
        _world = world;
        Mode = mode;
        TimeLimit = timeLimitSeconds;
        _content = content ?? ContentLoader.FindDefault();
        _replay = replay;
        if (replay != null) replay.DragStarted += () => Strokes++;
    }

    // Playing a recording back: the player only watches for the result, and the recorded input does the rest.
    private readonly Replays.ReplayInput? _replay;

    public AutoPlayMode Mode { get; }
    public float TimeLimit { get; }
    public AutoPlayResult? Result { get; private set; }
    public int Strokes { get; private set; }
    public int Runes { get; private set; }
    /// <summary>The screen points of the last stroke or rune queued.</summary>
    public IReadOnlyList<Vector2> LastStroke { get; private set; } = [];
    /// <summary>Bonus levels entered through a portal, and those left again for the main level.</summary>
    public int BonusLevelsEntered { get; private set; }
    public int BonusLevelsLeft { get; private set; }
    /// <summary>Video offers pressed, and ads closed.</summary>
    public int VideosTaken { get; private set; }
    public int AdsClosed { get; private set; }
    public double Seconds => _startTime is { } t ? _world.Time.Time - t : 0;

    /// <summary>Becomes the world's input source (replacing the window's pointer).</summary>
    public AutoPlayer Attach()
    {
        _world.InputSource = this;
        return this;
    }

    public void Poll(InputState input)
    {
        if (Result == null) Observe();
        if (_replay != null) _replay.Poll(input);
        else _script.Poll(input);
    }

    private void Observe()
    {
        var game = GameStartup.Instance;
        var state = game?.StateHandler?.StateMachine.CurrentState;
        if (game == null || state == null) return;
        if (_startTime == null)
        {
            _startTime = _world.Time.Time;
            _startUnscaled = _world.Time.UnscaledTime;
            _startCoins = CoinsModel.CoinsAmount;
            _level = game.LevelHandler.CurrentLevelNumber;
        }
        var type = game.LevelHandler.CurrentLevelType;
        if (type != _levelType)
        {
            if (type == LevelType.Bonus) BonusLevelsEntered++;
            else if (_levelType == LevelType.Bonus) BonusLevelsLeft++;
            _levelType = type;
        }
        // An ad on screen comes first: it covers everything until it is closed.
        if (_world.GetService<IAdMediationSdk>() is LocalAdNetwork ads && ads.Showing != LocalAdKind.None)
        {
            HandleAd(ads);
            return;
        }
        bool watch = Mode == AutoPlayMode.Watch;
        if (_won != null && watch && state is not FinishLevelScreenState)
        {
            // The bonus video took the player on to the next level.
            Result = WithAds(_won with { Coins = CoinsModel.CoinsAmount - _startCoins });
            return;
        }
        if (state is FinishLevelScreenState)
        {
            // The win counts now; the screen then runs its spell progress (a filled fireball opens and is saved
            // a moment later), which the next level's start must see, as after a person's win.
            _won ??= Snapshot(true, null);
            if (watch)
            {
                if (Seconds - _won.Seconds >= WatchScreenLimit) Result = WithAds(_won with { Coins = CoinsModel.CoinsAmount - _startCoins });
                else TakeVideoOffer(true);
                return;
            }
            if (Seconds - _won.Seconds >= FinishScreenWait) Result = WithAds(_won);
            return;
        }
        if (state is FailedLevelScreenState)
        {
            if (_failedSince < 0)
            {
                _failedSince = Seconds;
                _failedAtUnscaled = _world.Time.UnscaledTime;
            }
            // A revive is worth a video; without one in time the level is lost. Otherwise the screen stays up a
            // moment of real time first, so it can be seen and captured.
            if (watch)
            {
                if (Seconds - _failedSince >= WatchScreenLimit * 0.5) Finish(false, "defeated");
                else TakeVideoOffer(false);
            }
            else if (_world.Time.UnscaledTime - _failedAtUnscaled >= FailScreenWait) Finish(false, "defeated");
            return;
        }
        _failedSince = -1;
        if (Seconds > TimeLimit || _world.Time.UnscaledTime - _startUnscaled > 2 * TimeLimit)
        {
            var tasks = game.LevelHandler.CurrentLevel?.TasksHandler;
            var waiting = tasks?.CurrentTask()?.CurrentGoal();
            string at = waiting == null ? "" : $", waiting at {waiting.Owner.Name} (task {tasks!.CurrentTaskIndex + 1} of {tasks.Tasks.Count})";
            Finish(false, $"time limit of {TimeLimit.ToString(CultureInfo.InvariantCulture)} s{at}");
            return;
        }
        if (_replay != null) return;
        double now = _world.Time.Time;
        if (_script.PendingFrames > 0)
        {
            _nextAction = now + _spacing; // the pause is counted from the release
            return;
        }
        if (now < _nextAction) return;

        var screen = new Vector2(_world.ScreenWidth, _world.ScreenHeight);
        var level = game.LevelHandler.CurrentLevel;
        if (state is TutorialState)
        {
            // A tap that did not start the drawing (it landed on a control) is tried again.
            if (_tapTime < 0 || (!game.LevelDrawing.Drawing && now - _tapTime > TapRetry))
            {
                // A window over the play area (a shop shown on its own) is closed first.
                var at = _tapTime >= 0 && FindDeclineButton() is { } close ? close : new Vector2(screen.X * 0.5f, screen.Y * 0.62f);
                _script.Tap(at);
                _tapTime = now;
                _spacing = 0.05;
                return;
            }
            if (level?.StartBarrier is { IsReached: false } barrier && game.LevelDrawing.Drawing) Strike(barrier, screen);
            return;
        }
        if (Mode == AutoPlayMode.Idle) return;

        var goal = level?.TasksHandler?.CurrentTask()?.CurrentGoal();
        if (goal is null or Waypoint or Portal) return; // running between encounters
        if (Strike(goal, screen)) return;
        // Nothing left to cut and the goal still waits: an offer panel (a freed captive's gift, a boss-fight
        // offer) wants an answer: watched in watch mode, declined otherwise.
        if (watch && TakeVideoOffer(false)) return;
        if (now - _goalSince > DeclineAfter && now - _lastDeclineScan > 0.5)
        {
            _lastDeclineScan = now;
            if (FindDeclineButton() is { } at)
            {
                _script.Tap(at);
                _spacing = 0.5;
            }
        }
    }

    /// <summary>
    /// The ad on screen: an interstitial is closed as soon as its close button shows; a rewarded video is closed
    /// once it has played to its end (in watch mode) or at once (a player who did not ask for it).
    /// </summary>
    private void HandleAd(LocalAdNetwork ads)
    {
        // A replay brings its own taps.
        if (_replay != null || _script.PendingFrames > 0 || ads.CloseButtonScreenRect is not { } close) return;
        if (ads.Showing == LocalAdKind.Rewarded && Mode == AutoPlayMode.Watch && !ads.VideoEnded) return;
        if (_world.Time.UnscaledTime < _nextVideoTry) return;
        _script.Tap(close.Center);
        AdsClosed++;
        // Real time: the game clock may be stopped under the ad.
        _nextVideoTry = _world.Time.UnscaledTime + 0.3;
    }

    /// <summary>Names of the buttons that offer a rewarded video.</summary>
    private static readonly string[] VideoButtonNames = ["SpeedUpButton", "UnlockButton", "GetItButton", "WatchAdButton"];

    /// <summary>Presses a shown video offer (spell offers first, as they share the completion screen); true when one was pressed.</summary>
    private bool TakeVideoOffer(bool finishScreen)
    {
        if (_replay != null || _script.PendingFrames > 0 || _world.Time.UnscaledTime < _nextVideoTry) return false;
        if (RewardedAdManager.Instance is { RewardPending: true } && !finishScreen) return false;
        foreach (var name in VideoButtonNames.Append(null))
        {
            if (FindButton(name) is not { } at) continue;
            _script.Tap(at);
            VideosTaken++;
            _nextVideoTry = _world.Time.UnscaledTime + VideoRetry;
            return true;
        }
        return false;
    }

    /// <summary>The centre of a shown, pressable button of that name (null: any button showing a video icon), or null.</summary>
    private Vector2? FindButton(string? name)
    {
        foreach (var root in _world.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var button in root.GetComponentsInChildren<Hexloom.Engine.Ui.Button>())
            {
                if (!button.Interactable || !button.IsActiveAndEnabled) continue;
                if (name != null ? button.Owner.Name != name : button.Owner.Transform.Find("Video") == null) continue;
                if (button.Owner.GetComponent<ButtonView>() is { Interactable: false }) continue;
                if (button.Owner.GetComponent<Hexloom.Engine.Ui.RectTransform>() is not { } rect) continue;
                var r = rect.ScreenRect;
                if (r.Width <= 0 || r.Height <= 0) continue;
                return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            }
        }
        return null;
    }

    private static AutoPlayResult WithAds(AutoPlayResult r) => AdCounts.Read() is { } ads ? r with { Ads = ads } : r;

    /// <summary>Words on (or in the name of) a button that turns an offer down.</summary>
    private static readonly string[] DeclineWords = ["no thanks", "nothanks", "no, thanks", "skip", "refuse", "lose it", "close"];

    /// <summary>The centre of a shown, pressable button that declines something, or null.</summary>
    public Vector2? FindDeclineButton()
    {
        foreach (var root in _world.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var button in root.GetComponentsInChildren<Hexloom.Engine.Ui.Button>())
            {
                if (!button.Interactable || button.Owner.GetComponent<Hexloom.Engine.Ui.RectTransform>() is not { } rect) continue;
                string label = button.Owner.GetComponentInChildren<Hexloom.Engine.Ui.Text>()?.Value ?? "";
                if (!Declines(button.Owner.Name) && !Declines(label)) continue;
                var r = rect.ScreenRect;
                if (r.Width <= 0 || r.Height <= 0) continue;
                return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            }
        }
        return null;
    }

    private static bool Declines(string s)
    {
        foreach (var w in DeclineWords)
            if (s.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Draws at the goal if there is something to draw at; false when there is nothing to cut.</summary>
    private bool Strike(Goal goal, Vector2 screen)
    {
        if (!ReferenceEquals(goal, _goal))
        {
            _goal = goal;
            _goalSince = _world.Time.Time;
            _attempt = 0;
        }
        var camera = Camera.GetMain(_world);
        if (camera == null) return true;

        var runes = TargetFinder.RunesNeeded(goal);
        if (runes.Count > 0 && RuneStroke(runes[_attempt % runes.Count], _attempt / runes.Count, screen) is { } rune)
        {
            Queue(rune);
            Runes++;
            _attempt++;
            _spacing = RuneSpacing;
            return true;
        }

        var targets = _finder.Find(goal);
        if (targets.Count == 0)
        {
            // The encounter needs nothing more (a chest falling and opening): a money box in reach is worth a stroke.
            if (TargetFinder.MoneyBoxInReach(_world, camera, screen, ReachDepth) is not { } box) return false;
            targets = [box];
        }
        var target = targets[_attempt % targets.Count];
        var rect = StrokePlanner.Project(target.Bounds, camera.WorldToScreenPoint);
        if (rect is not { } r || r.Max.X < 0 || r.Min.X > screen.X || r.Max.Y < 0 || r.Min.Y > screen.Y) return true;
        float depth = camera.WorldToScreenPoint(target.Bounds.Center).Z;
        if (depth > ReachDepth && _world.Time.Time - _goalSince < MaxWaitForReach) return true;

        Vector2[] points;
        if (target.IsChain)
        {
            var top = camera.WorldToScreenPoint(target.ChainTop);
            var bottom = camera.WorldToScreenPoint(target.ChainBottom);
            points = StrokePlanner.AcrossChain(new Vector2(top.X, top.Y), new Vector2(bottom.X, bottom.Y), r.Center, MathF.Min(r.Size.X, r.Size.Y), screen, StrokeFrames);
        }
        else points = StrokePlanner.AcrossBody(r, _attempt / Math.Max(1, targets.Count), screen, StrokeFrames);
        Queue(points);
        Strokes++;
        _attempt++;
        _spacing = StrokeSpacing;
        return true;
    }

    private void Queue(Vector2[] points)
    {
        LastStroke = points;
        _script.Drag(points);
    }

    private Vector2[]? RuneStroke(RuneType rune, int attempt, Vector2 screen)
    {
        if (!_runeTemplates.TryGetValue(rune, out var templates)) _runeTemplates[rune] = templates = LoadRune(_content, rune);
        if (templates.Count == 0) return null;
        return StrokePlanner.Rune(templates[attempt % templates.Count], screen, screen.X * 0.5f);
    }

    /// <summary>The single-stroke templates of a rune from content/Runes/{name}.json (0..100, y down).</summary>
    public static List<Vector2[]> LoadRune(ContentLoader? content, RuneType rune)
    {
        var result = new List<Vector2[]>();
        var text = content?.ReadText("Runes/" + rune, ".json");
        if (text == null) return result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var template in doc.RootElement.GetProperty("templates").EnumerateArray())
            {
                var strokes = template.GetProperty("strokes");
                if (strokes.GetArrayLength() != 1) continue; // a rune is drawn in one stroke
                var pts = new List<Vector2>();
                foreach (var p in strokes[0].EnumerateArray()) pts.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
                if (pts.Count >= 2) result.Add([.. pts]);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            result.Clear();
        }
        return result;
    }

    /// <summary>Ends the play from outside (a frame budget ran out): stopped, with the reason, unless already won.</summary>
    public AutoPlayResult Stop(string reason)
    {
        Result ??= WithAds(_won ?? Snapshot(false, reason) with { Stopped = true });
        return Result;
    }

    private void Finish(bool won, string? reason) => Result = WithAds(_won ?? Snapshot(won, reason));

    private AutoPlayResult Snapshot(bool won, string? reason) =>
        new(_level, won, Seconds, Strokes + Runes, CoinsModel.CoinsAmount - _startCoins, reason);
}
