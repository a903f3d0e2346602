using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>Why a review operation did not give what was asked.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>This installation has been asked already; a store asks once.</summary>
    QuotaExceeded = 1,
    /// <summary>The review flow cannot be shown here.</summary>
    Unavailable = 2,
    /// <summary>The information given to a launch was used or not issued by this manager.</summary>
    InvalidRequest = 3,
}

/// <summary>The ticket a review request hands out; one launch uses it.</summary>
public sealed class ReviewInfo
{
    internal bool Used;
}

/// <summary>An asynchronous review operation: poll <see cref="IsDone"/> once a frame.</summary>
public class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    public void Finish(ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
    }
}

public sealed class ReviewRequestOperation : ReviewOperation
{
    public ReviewInfo? Result { get; private set; }

    public void Finish(ReviewInfo info)
    {
        Result = info;
        Finish();
    }
}

/// <summary>The store's in-app review flow: ask for a ticket ahead of time, then launch the rating dialog with it.</summary>
public interface IReviewManager
{
    ReviewRequestOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// The desktop's review flow: an in-game rating dialog, asked at most once per installation, its answer kept in the
/// settings store ("ReviewAsked" set once the dialog is launched, "ReviewRating" 1 to 5, or 0 for "Not now").
/// </summary>
public sealed class LocalReviewManager(World world) : IReviewManager
{
    public const string AskedKey = "ReviewAsked";
    public const string RatingKey = "ReviewRating";

    private ReviewDialog? _dialog;

    public static bool AlreadyAsked => GameStorage.Settings.GetInt(AskedKey) == 1;

    /// <summary>The answer stored, or null when the installation has not answered.</summary>
    public static int? StoredRating => GameStorage.Settings.HasKey(RatingKey) ? GameStorage.Settings.GetInt(RatingKey) : null;

    public ReviewDialog? Dialog => _dialog is { IsDestroyed: false } d ? d : null;

    public ReviewRequestOperation RequestReviewFlow()
    {
        var op = new ReviewRequestOperation();
        if (AlreadyAsked) op.Finish(ReviewErrorCode.QuotaExceeded);
        else op.Finish(new ReviewInfo());
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation();
        if (info.Used)
        {
            op.Finish(ReviewErrorCode.InvalidRequest);
            return op;
        }
        info.Used = true;
        // Like a store: once launched, this installation is not asked again, whatever the answer.
        if (AlreadyAsked)
        {
            op.Finish();
            return op;
        }
        StoredSettingsCommon.SetAndFlush(AskedKey, 1);
        var dialog = Dialog ?? (_dialog = ReviewDialog.Build(world));
        dialog.Open(rating =>
        {
            StoredSettingsCommon.SetAndFlush(RatingKey, rating);
            world.Log.Info(rating > 0 ? $"[Review]: rated {rating} of 5" : "[Review]: not now");
            op.Finish();
        });
        return op;
    }
}
