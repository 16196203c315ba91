using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>
/// The <c>--trace</c> output: one JSON object per line, each with <c>"frame"</c>, <c>"t"</c> (unscaled seconds
/// since launch) and <c>"event"</c>, then the event's own fields. The host emits scene, save, log, timescale, tap
/// and haptic events and the closing <c>state</c> line; game wiring adds its own (sound, music, sdk) with
/// <see cref="Emit"/>. Does nothing while no trace is running.
/// </summary>
public static class Trace
{
    private static readonly Lock s_lock = new();
    private static readonly ArrayBufferWriter<byte> s_buffer = new(512);
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static Utf8JsonWriter? s_json;
    private static Stream? s_out;

    public static bool Enabled => s_out is not null;

    /// <summary>
    /// Extra fields of the closing <c>state</c> line (the stage index, the player's position), asked for once when
    /// the run ends. Set by the game wiring.
    /// </summary>
    public static Func<World, (string key, object? value)[]>? StateProvider { get; set; }

    /// <summary>
    /// The name of the interface element that took the tap which ended this frame, or null for none. Asked on each
    /// frame the pointer is released; set by whoever knows the event system's element.
    /// </summary>
    public static Func<World, string?>? TapTarget { get; set; }

    /// <summary>Writes one event line. <c>frame</c>, <c>t</c> and <c>event</c> are taken; fields with those names are dropped.</summary>
    /// <remarks>
    /// Values: null, booleans, numbers (non-finite ones as the strings "NaN", "Infinity", "-Infinity"), strings,
    /// enums (by name), vectors and colours (arrays of numbers), and sequences (arrays); anything else by its text.
    /// </remarks>
    public static void Emit(string eventName, params (string key, object? value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (s_out is null) return;
        var world = World.HasCurrent ? World.Current : null;
        lock (s_lock) WriteLine(world?.frameCount ?? 0, world?.unscaledTime ?? 0, eventName, fields, null);
    }

    /// <summary>Starts writing lines to <paramref name="output"/> (flushed line by line).</summary>
    public static void Start(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        lock (s_lock)
        {
            s_out = output;
            s_buffer.Clear();
            s_json = new Utf8JsonWriter(s_buffer, s_options);
            UpdateForwarding();
        }
    }

    public static void Stop()
    {
        lock (s_lock)
        {
            s_json?.Dispose();
            s_json = null;
            try { s_out?.Flush(); }
            catch (IOException) { }
            s_out = null;
            UpdateForwarding();
        }
    }

    /// <summary>
    /// The game's own events go into the trace while one is written. Only then does the game hear that someone
    /// listens: without a trace it builds no event's fields at all.
    /// </summary>
    public static void ForwardGameEvents()
    {
        lock (s_lock)
        {
            s_forwardGame = true;
            UpdateForwarding();
        }
    }

    private static bool s_forwardGame, s_forwarding;

    private static void UpdateForwarding()
    {
        bool want = s_forwardGame && s_out is not null;
        if (want == s_forwarding) return;
        if (want) Telemetry.Emitted += Forward;
        else Telemetry.Emitted -= Forward;
        s_forwarding = want;
    }

    private static void Forward(string name, (string Key, object? Value)[] fields)
    {
        if (Enabled) Emit(name, fields);
    }

    /// <summary>The closing line: the active scene's build index and name, the time scale, then the provider's fields.</summary>
    internal static void EmitState(World world)
    {
        if (s_out is null) return;
        (string, object?)[]? extra = null;
        string? failure = null;
        try { extra = StateProvider?.Invoke(world); }
        catch (Exception e) { failure = e.Message; }
        var scene = world.ActiveScene;
        (string, object?)[] head = failure is null
            ? [("index", scene.BuildIndex), ("name", scene.Name), ("timescale", world.timeScale)]
            : [("index", scene.BuildIndex), ("name", scene.Name), ("timescale", world.timeScale), ("error", "state provider failed: " + failure)];
        lock (s_lock) WriteLine(world.frameCount, world.unscaledTime, "state", head, extra);
    }

    private static void WriteLine(int frame, double t, string eventName, (string key, object? value)[] fields, (string key, object? value)[]? more)
    {
        if (s_out is null || s_json is null) return;
        var w = s_json;
        s_buffer.Clear();
        w.Reset(s_buffer);
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteNumber("t", Math.Round(t, 6));
        w.WriteString("event", eventName);
        WriteFields(w, fields);
        if (more is not null) WriteFields(w, more);
        w.WriteEndObject();
        w.Flush();
        try
        {
            s_out.Write(s_buffer.WrittenSpan);
            s_out.WriteByte((byte)'\n');
            s_out.Flush();
        }
        catch (IOException)
        {
            // A closed pipe (the reader went away) ends the trace, not the game.
            s_out = null;
        }
    }

    private static void WriteFields(Utf8JsonWriter w, (string key, object? value)[] fields)
    {
        foreach (var (key, value) in fields)
        {
            if (key is null or "frame" or "t" or "event") continue;
            w.WritePropertyName(key);
            WriteValue(w, value, 0);
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case byte or sbyte or short or ushort or uint or ulong: w.WriteNumberValue(Convert.ToDecimal(v, CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 a: Numbers(w, a.X, a.Y); break;
            case Vector3 a: Numbers(w, a.X, a.Y, a.Z); break;
            case Vector4 a: Numbers(w, a.X, a.Y, a.Z, a.W); break;
            case Quaternion q: Numbers(w, q.X, q.Y, q.Z, q.W); break;
            case Engine.Color c: Numbers(w, c.R, c.G, c.B, c.A); break;
            case IEnumerable seq when depth < 4:
                w.WriteStartArray();
                foreach (object? item in seq) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    private static void Number(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    private static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else Number(w, (double)f);
    }

    private static void Numbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (float f in values) Number(w, f);
        w.WriteEndArray();
    }
}

/// <summary>Log lines as trace <c>log</c> events (level in lower case, text).</summary>
public sealed class TraceLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (!Trace.Enabled) return;
        string name = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        Trace.Emit("log", ("level", name), ("text", text));
    }
}

/// <summary>Emits the events the host itself sees in one world: scene loads, saves, haptics, time scale changes and taps.</summary>
internal sealed class TraceHooks : IDisposable
{
    private readonly World _world;
    private readonly DesktopServices? _services;
    private float _timeScale;

    public TraceHooks(World world, DesktopServices? services)
    {
        _world = world;
        _services = services;
        _timeScale = world.timeScale;
        world.Scenes.sceneLoaded += OnScene;
        world.Services.Save.Saved += OnSave;
        world.FrameEnded += OnFrameEnded;
        if (services is not null) services.Haptics.Played += OnHaptic;
    }

    private void OnScene(Scene s) => Trace.Emit("scene", ("index", s.BuildIndex), ("name", s.Name));

    // A traced run waits for the write, so that a change the store could only keep in memory is traced as not written.
    private void OnSave(string key, object value) =>
        Trace.Emit("save", ("key", key), ("value", value), ("written", _world.Services.Save is not FileSaveStore f || f.WaitForWrites()));

    private void OnHaptic(string kind) => Trace.Emit("haptic", ("kind", kind));

    private void OnFrameEnded()
    {
        float ts = _world.timeScale;
        if (ts != _timeScale)
        {
            _timeScale = ts;
            Trace.Emit("timescale", ("value", ts));
        }
        if (_world.Input.Released && Trace.TapTarget is { } target)
        {
            string? name = target(_world);
            if (name is not null) Trace.Emit("tap", ("target", name));
        }
    }

    public void Dispose()
    {
        _world.Scenes.sceneLoaded -= OnScene;
        _world.Services.Save.Saved -= OnSave;
        _world.FrameEnded -= OnFrameEnded;
        if (_services is not null) _services.Haptics.Played -= OnHaptic;
    }
}
