using Hushwick.Engine;

namespace Brisvale;

/// <summary>The platform's in-app review dialog.</summary>
public static partial class Review
{
    public static void RequestReview()
    {
        Log.Info("Review is not ready");
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "RequestReview"), ("result", null));
    }
}
