using Hushwick.Engine;

namespace Brisvale;

/// <summary>The trace's <c>sdk</c> events: a publisher-layer call and its outcome.</summary>
internal static class SdkTrace
{
    public static void Emit(string call, object? result)
    {
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", call), ("result", result));
    }
}
