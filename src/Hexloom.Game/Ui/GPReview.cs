using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>
/// The store review prompt: a review ticket is asked for when the scene starts, and <see cref="ShowReviewPopup"/>
/// launches the store's rating dialog with it. Every path ends with <see cref="ReviewPopupClosed"/>, so whoever
/// waits for the prompt always goes on.
/// </summary>
public sealed class GPReview : Behaviour
{
    private static GPReview? _instance;
    public static GPReview? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The prompt is over: shown and closed, failed, or skipped.</summary>
    public static event Action ReviewPopupClosed = delegate { };

    [RuntimeOnly] private IReviewManager? _reviewManager;
    [RuntimeOnly] private ReviewInfo? _playReviewInfo;
    [RuntimeOnly] private bool _requestedReview;
    [RuntimeOnly] private bool _loadedReview;

    public bool RequestedReview => _requestedReview;
    public bool LoadedReview => _loadedReview;
    /// <summary>How often the prompt was asked for.</summary>
    public int Requests { get; private set; }

    /// <summary>The store's review flow; tests put their own in before the scene starts.</summary>
    public IReviewManager? ReviewManager
    {
        get => _reviewManager;
        set => _reviewManager = value;
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        Init();
    }

    protected override void Start() => RequestReview();

    public void Init() => _reviewManager ??= new LocalReviewManager(World);

    /// <summary>Asks the store for a review ticket ahead of time; one request a run.</summary>
    public void RequestReview()
    {
        if (_requestedReview || _reviewManager is not { } manager) return;
        _requestedReview = true;
        StartRoutine(Requesting(manager));
    }

    private IEnumerator<object?> Requesting(IReviewManager manager)
    {
        var op = manager.RequestReviewFlow();
        while (!op.IsDone) yield return null;
        if (op.Error != ReviewErrorCode.NoError || op.Result == null)
        {
            // Stays "requested": no second request this run.
            World.Log.Info("[GPReview]: " + op.Error);
            yield break;
        }
        _playReviewInfo = op.Result;
        _requestedReview = false;
        _loadedReview = true;
    }

    public void ShowReviewPopup()
    {
        Requests++;
        if (_requestedReview || !_loadedReview || _playReviewInfo == null || _reviewManager is not { } manager)
        {
            ReviewPopupClosed();
            return;
        }
        _loadedReview = false;
        var info = _playReviewInfo;
        _playReviewInfo = null;
        StartRoutine(Launching(manager, info));
    }

    private IEnumerator<object?> Launching(IReviewManager manager, ReviewInfo info)
    {
        var op = manager.LaunchReviewFlow(info);
        while (!op.IsDone) yield return null;
        if (op.Error != ReviewErrorCode.NoError) World.Log.Info("[GPReview]: " + op.Error);
        ReviewPopupClosed();
    }

    internal static void ResetInstance()
    {
        _instance = null;
        ReviewPopupClosed = delegate { };
    }
}
