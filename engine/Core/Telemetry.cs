namespace Hushwick.Engine;

/// <summary>
/// Named game events for hosts that record runs (traces). Emitting costs nothing while nobody listens.
/// </summary>
public static class Telemetry
{
    public static event Action<string, (string Key, object? Value)[]>? Emitted;

    public static bool Listening => Emitted is not null;

    public static void Emit(string name, params (string Key, object? Value)[] fields) => Emitted?.Invoke(name, fields);
}
