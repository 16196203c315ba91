namespace Hushwick.Engine;

/// <summary>
/// Named game events for hosts that record runs (traces). Emitting costs nothing while nobody listens.
/// </summary>
public static class Telemetry
{
    public static event Action<string, (string Key, object? Value)[]>? Emitted;

    /// <summary>Whether an event emitted on this thread now reaches anyone: callers build an event's fields only then.</summary>
    public static bool Listening => Emitted is not null && !t_muted;

    public static void Emit(string name, params (string Key, object? Value)[] fields)
    {
        if (!t_muted) Emitted?.Invoke(name, fields);
    }

    [ThreadStatic] private static bool t_muted;

    /// <summary>Drops what this thread emits until the result is disposed: a rehearsal run's events are nobody's.</summary>
    public static MuteScope MuteThisThread() => new(t_muted);

    public readonly struct MuteScope : IDisposable
    {
        private readonly bool _was;

        internal MuteScope(bool was)
        {
            _was = was;
            t_muted = true;
        }

        public void Dispose() => t_muted = _was;
    }
}
