using Hushwick.Engine;

namespace Hushwick.Services;

public enum ReviewErrorCode { NoError, ErrorRequestingFlow, ErrorLaunchingFlow, PlayStoreNotFound }

/// <summary>An operation of the review service that finishes later; its done flag may be read from any thread.</summary>
public sealed class PlayAsyncOperation<T>
{
    private volatile bool _done;

    public bool IsDone => _done;
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    internal void Finish(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        _done = true;
    }

    public T? GetResult() => Result;
}

public sealed record PlayReviewInfo(int Id);

/// <summary>The rating dialog on screen, for the host to draw and the player to answer.</summary>
public sealed class ReviewDialog
{
    internal ReviewDialog(PlayAsyncOperation<bool> op) => Operation = op;

    internal PlayAsyncOperation<bool> Operation { get; }

    public double Shown { get; internal set; }

    /// <summary>Stars chosen (1..5), or 0 for "Not now"; null while open.</summary>
    public int? Answer { get; private set; }

    internal void Close(int stars)
    {
        Answer = stars;
        Operation.Finish(ReviewErrorCode.NoError, true);
    }
}

/// <summary>
/// Stand-in for the platform's in-app review service: a flow request is answered after a short while, and launching
/// it shows a rating dialog with five stars and "Not now" until the player answers (or, in automation, for a moment).
/// As on the platform, the app is never told what the player chose.
/// </summary>
public sealed class ReviewManager
{
    public const double RequestSeconds = 0.4;
    public const double AutoAnswerSeconds = 2;

    private static int s_next;

    public static ReviewDialog? Dialog { get; private set; }

    /// <summary>Test switch: the error the next request reports.</summary>
    public static ReviewErrorCode NextRequestError { get; set; }

    public static int Requests { get; private set; }

    internal static void Reset()
    {
        Dialog = null;
        NextRequestError = ReviewErrorCode.NoError;
        Requests = 0;
        s_next = 0;
    }

    public PlayAsyncOperation<PlayReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var op = new PlayAsyncOperation<PlayReviewInfo>();
        var error = NextRequestError;
        NextRequestError = ReviewErrorCode.NoError;
        int id = ++s_next;
        Vendors.After(RequestSeconds, () => op.Finish(error, error == ReviewErrorCode.NoError ? new PlayReviewInfo(id) : null));
        return op;
    }

    public PlayAsyncOperation<bool> LaunchReviewFlow(PlayReviewInfo? info)
    {
        var op = new PlayAsyncOperation<bool>();
        if (info is null || Dialog is not null)
        {
            Vendors.After(0, () => op.Finish(ReviewErrorCode.ErrorLaunchingFlow, false));
            return op;
        }
        Dialog = new ReviewDialog(op);
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "ReviewManager.dialog"), ("result", "shown"));
        return op;
    }

    /// <summary>The player answers the dialog: 1..5 stars, or 0 for "Not now".</summary>
    public static void Answer(int stars)
    {
        if (Dialog is not { } d) return;
        Dialog = null;
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "ReviewManager.dialog"), ("result", stars == 0 ? "not now" : $"{stars} stars"));
        Vendors.Journal.Write("review", "answer", new Dictionary<string, object?> { ["name"] = stars == 0 ? "not now" : $"{stars} stars" });
        d.Close(Math.Clamp(stars, 0, 5));
    }

    internal static void Tick(float dt)
    {
        if (Dialog is not { } d) return;
        d.Shown += dt;
        if (Vendors.Settings.AutoClose && d.Shown >= AutoAnswerSeconds) Answer(0);
    }
}
