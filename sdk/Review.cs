/*
 * Runs the in-app review flow and logs stage and custom events. RequestReview chains two
 * asynchronous steps, the request and the launch; WhenDone polls each on a worker thread and
 * queues the continuation on the main thread. _isWorking is held from the start until Finish, so
 * one flow runs at a time. EventTracker drops its log lines until its Initialize has found
 * BrisVale initialized.
 */
using Hushwick.Services;

namespace Brisvale;

/// <summary>Asks the platform's in-app review service for its rating dialog; the game is not told the outcome.</summary>
public static class Review
{
    public const double PollSeconds = 0.2;

    private static ReviewManager _reviewManager = new();
    private static bool _isWorking;

    internal static bool IsWorking => _isWorking;

    internal static void Reset()
    {
        _reviewManager = new ReviewManager();
        _isWorking = false;
    }

    public static void RequestReview()
    {
        if (_isWorking)
        {
            BrisvaleLogger.Warn("Review is already working");
            SdkTrace.Emit("RequestReview", "already working");
            return;
        }
        SdkTrace.Emit("RequestReview", "started");
        _isWorking = true;
        var request = _reviewManager.RequestReviewFlow();
        WhenDone(() => request.IsDone, "Waiting for review flow operation to finish", () =>
        {
            // A failed request ends the flow here, without a launch, because there is no valid
            // result to pass on.
            if (request.Error != ReviewErrorCode.NoError)
            {
                Finish(request.Error);
                return;
            }
            var launch = _reviewManager.LaunchReviewFlow(request.GetResult());
            WhenDone(() => launch.IsDone, "Waiting for launch flow operation to finish", () => Finish(launch.Error));
        });
    }

    /// <summary>
    /// Both the failed and the completed flow end here. A new way out of RequestReview must call it
    /// too, or _isWorking stays set and later requests are refused.
    /// </summary>
    private static void Finish(ReviewErrorCode error)
    {
        if (error != ReviewErrorCode.NoError) BrisvaleLogger.Error(error.ToString());
        SdkTrace.Emit("RequestReview", error == ReviewErrorCode.NoError ? "done" : error.ToString());
        _isWorking = false;
    }

    /// <summary>Polls <paramref name="isDone"/> every 200 ms on a worker thread, then continues on the main thread.</summary>
    private static void WhenDone(Func<bool> isDone, string waiting, Action then)
    {
        // Fetched on the calling thread, because the getter may create a game object; the worker
        // then needs only Enqueue, which takes a lock.
        var dispatcher = MainThreadDispatcher.Instance;
        var clock = Vendors.Clock;
        clock.Start("Review poll", () =>
        {
            // Tested before the first sleep, so a finished operation continues without a delay.
            // The test runs on the worker thread and must be fit for that.
            while (!isDone())
            {
                BrisvaleLogger.Info(waiting);
                clock.Sleep(PollSeconds);
            }
            dispatcher.Enqueue(then);
        });
    }
}

/// <summary>Stage attempts, clears and custom events: to the log, and the clears of stages 10, 20 and 30 to the attribution SDK.</summary>
public static class EventTracker
{
    private static bool _isInitialized;

    internal static bool IsReady => _isInitialized;

    internal static void Reset() => _isInitialized = false;

    [Hushwick.Engine.RunOnLaunch(Hushwick.Engine.LaunchPhase.AfterFirstScene)]
    public static void Initialize()
    {
        if (BrisVale.isInitialized)
        {
            if (_isInitialized) BrisvaleLogger.Info("Event Tracker is already initialized!");
            else
            {
                BrisvaleLogger.Info("Initialize Event Tracker");
                _isInitialized = true;
            }
            return;
        }
        // Too early: registers itself to be called again once BrisVale is initialized, when the
        // branch above sets the flag.
        BrisVale.OnBrisvaleInitialized.Add(Initialize);
    }

    public static void TryStage(int stageNum, string stageName) => LogStage("Trying", stageNum, stageName);

    public static void ClearStage(int stageNum, string stageName)
    {
        // Sent before LogStage tests the flag, so this event does not depend on the tracker being
        // initialized, unlike the log line.
        if (stageNum is 10 or 20 or 30) SingularSDK.Event(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Stage{0}", stageNum));
        LogStage("Cleared", stageNum, stageName);
    }

    private static void LogStage(string verb, int stageNum, string stageName)
    {
        if (!_isInitialized)
        {
            BrisvaleLogger.Info("Event Tracker is NOT initialized!");
            return;
        }
        // The verb becomes part of the format string, so it must not contain braces. Clearing
        // stage 10 named Cave logs "Cleared Cave 10".
        BrisvaleLogger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Default Event Tracker: " + verb + " {0} {1}", stageName, stageNum));
    }

    public static void LogCustomEvent(string eventName, Dictionary<string, string>? parameters)
    {
        if (!_isInitialized)
        {
            BrisvaleLogger.Info("Event Tracker is NOT initialized!");
            return;
        }
        // Only null takes the short message; an empty dictionary goes on and logs an empty
        // parameter list.
        if (parameters is null)
        {
            BrisvaleLogger.Info("Default Event Tracker: " + eventName + " logged without any parameters");
            return;
        }
        var text = new System.Text.StringBuilder("\n");
        foreach (var (k, v) in parameters) text.Append(k).Append(" : ").Append(v).Append('\n');
        BrisvaleLogger.Info("Default Event Tracker: " + eventName + " logged with parameters: " + text);
    }
}
