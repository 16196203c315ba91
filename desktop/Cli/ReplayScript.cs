/*
 * Turns the text of a pointer script into a list of commands and plays that list against a target,
 * frame by frame. ReplayScript.Parse checks the whole text first and throws ScriptException at the
 * first bad line, so a runner is never built from half a script. ScriptRunner then takes the list
 * and, on each BeforeFrame call, reads the target's clock and scene and sends it pointer calls.
 * Waits, drags and the second half of a tap span several calls, and their state lives in the
 * runner's fields, so a runner plays its list once. The caller watches Finished, QuitRequested and
 * Failure to learn how the script ended.
 */
using System.Globalization;

namespace Hushwick.Desktop.Cli;

/// <summary>
/// Wait and Hold play alike: neither touches the pointer, so a finger that is down stays down
/// through both.
/// </summary>
public enum ScriptOp { Wait, Press, Move, Release, Tap, Hold, UntilScene, Quit, Drag, Click }

/// <summary>One line of a pointer script. Positions are window pixels, origin bottom left; times are unscaled seconds.</summary>
public readonly record struct ScriptCommand(ScriptOp Op, float X, float Y, float Seconds, int Scene, int Line, float X2 = 0, float Y2 = 0);

/// <summary>A script that was refused: names the line and what is wrong with it. Control characters are shown escaped, never sent to the terminal.</summary>
public sealed class ScriptException(string message, int line) : Exception(Printable(message))
{
    /// <summary>The text with every control character as <c>\xNN</c> (or <c>\uNNNN</c>), so a binary script cannot drive the terminal.</summary>
    public static string Printable(string text) => Hushwick.Engine.Printable.Escape(text);

    public int Line { get; } = line;
}

public static class ReplayScript
{
    public const string Help = """
        wait S              do nothing for S seconds
        press X Y           put the finger down at (X, Y)
        move X Y            move the held finger to (X, Y)
        release             lift the finger
        tap X Y             press and release in consecutive frames
        click X Y           press and release before the same frame (a quick tap)
        hold S              keep the pointer as it is for S seconds
        drag X1 Y1 X2 Y2 S  press at the first point, slide to the second over S seconds, keep holding
        until scene N S     wait until build index N is active; fail after S seconds
        quit                stop the run
        """;

    /// <summary>
    /// Checks words and numbers but not the order of commands, so a release without a press parses.
    /// Blank and comment-only lines add nothing, yet they still count towards the line numbers in
    /// messages. sourceName only prefixes those messages, as in "script:3: ...".
    /// </summary>
    public static List<ScriptCommand> Parse(string text, string sourceName = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string raw = lines[i];
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) raw = raw[..hash];
            // A null separator splits on white space, which also drops the carriage return left by
            // Windows line ends.
            var w = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;

            float F(int k)
            {
                if (k >= w.Length) throw new ScriptException($"{sourceName}:{n}: '{w[0]}' is missing a number", n);
                // The invariant culture makes "1.5" read the same on every machine. TryParse
                // accepts "NaN" and "Infinity", hence the finite check; a NaN time would look to
                // ScriptRunner like no wait at all.
                if (!float.TryParse(w[k], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw new ScriptException($"{sourceName}:{n}: '{w[k]}' is not a number", n);
                return v;
            }
            float Secs(int k)
            {
                float s = F(k);
                if (s < 0) throw new ScriptException($"{sourceName}:{n}: a time cannot be negative", n);
                return s;
            }
            void Arity(int count)
            {
                // The count includes the command word: press passes 3, and the message then says
                // it takes 2 arguments.
                if (w.Length != count) throw new ScriptException($"{sourceName}:{n}: '{w[0]}' takes {count - 1} argument(s), got {w.Length - 1}", n);
            }

            switch (w[0].ToLowerInvariant())
            {
                case "wait": Arity(2); list.Add(new(ScriptOp.Wait, 0, 0, Secs(1), 0, n)); break;
                case "hold": Arity(2); list.Add(new(ScriptOp.Hold, 0, 0, Secs(1), 0, n)); break;
                case "press": Arity(3); list.Add(new(ScriptOp.Press, F(1), F(2), 0, 0, n)); break;
                case "move": Arity(3); list.Add(new(ScriptOp.Move, F(1), F(2), 0, 0, n)); break;
                case "tap": Arity(3); list.Add(new(ScriptOp.Tap, F(1), F(2), 0, 0, n)); break;
                case "click": Arity(3); list.Add(new(ScriptOp.Click, F(1), F(2), 0, 0, n)); break;
                case "release": Arity(1); list.Add(new(ScriptOp.Release, 0, 0, 0, 0, n)); break;
                case "quit": Arity(1); list.Add(new(ScriptOp.Quit, 0, 0, 0, 0, n)); break;
                // The time is the last word of the line but comes before the end point in the
                // record, so the indexes run 1, 2, 5, 3, 4.
                case "drag": Arity(6); list.Add(new(ScriptOp.Drag, F(1), F(2), Secs(5), 0, n, F(3), F(4))); break;
                case "until":
                    Arity(4);
                    if (!w[1].Equals("scene", StringComparison.OrdinalIgnoreCase))
                        throw new ScriptException($"{sourceName}:{n}: only 'until scene N S' is known", n);
                    // "1.5" fails to parse as an integer; "-1" parses and is refused by the range
                    // check.
                    if (!int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int idx) || idx < 0)
                        throw new ScriptException($"{sourceName}:{n}: '{w[2]}' is not a build index", n);
                    list.Add(new(ScriptOp.UntilScene, 0, 0, Secs(3), idx, n));
                    break;
                default:
                    throw new ScriptException($"{sourceName}:{n}: unknown command '{w[0]}'", n);
            }
        }
        return list;
    }
}

/// <summary>What a script drives: the primary pointer, the unscaled clock and the active scene.</summary>
public interface IScriptTarget
{
    double UnscaledTime { get; }
    int ActiveSceneIndex { get; }
    void PointerDown(float x, float y);
    void PointerMove(float x, float y);
    void PointerUp();

    /// <summary>A press and its release, both before the coming frame.</summary>
    void PointerClick(float x, float y)
    {
        PointerDown(x, y);
        PointerUp();
    }
}

/// <summary>Plays a script one frame at a time: call <see cref="BeforeFrame"/> before each frame.</summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> commands)
{
    /// <summary>
    /// Index of the next command to fetch; during a wait it is already one past _current.
    /// </summary>
    private int _next;
    /// <summary>
    /// Deadline of _current on the unscaled clock. NaN means nothing is pending, since zero is a
    /// valid time.
    /// </summary>
    private double _waitUntil = double.NaN;
    /// <summary>
    /// Set by a tap, so that the next call lifts the finger and does nothing else.
    /// </summary>
    private bool _releaseNext;
    private ScriptCommand _current;

    public bool Finished { get; private set; }
    /// <summary>
    /// Set by quit and by a timed-out until; a script that merely runs out of commands sets only
    /// Finished.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set when an <c>until</c> timed out; the run should stop with an error.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Runs commands until one uses up the frame. Pointer commands return at once, so no two of
    /// them share a frame, while an expired wait or a reached scene lets the next command start in
    /// the same call.
    /// </summary>
    public void BeforeFrame(IScriptTarget t)
    {
        if (Finished) return;
        if (_releaseNext)
        {
            _releaseNext = false;
            t.PointerUp();
            return;
        }
        // The bound includes Count because the last command may still be waiting after _next has
        // moved past it.
        while (_next <= commands.Count)
        {
            if (!double.IsNaN(_waitUntil))
            {
                if (_current.Op == ScriptOp.UntilScene)
                {
                    // The scene is tested before the clock, so a scene that becomes active right
                    // at the deadline still counts.
                    if (t.ActiveSceneIndex == _current.Scene) { _waitUntil = double.NaN; }
                    else if (t.UnscaledTime >= _waitUntil)
                    {
                        Failure = $"line {_current.Line}: scene {_current.Scene} was not active after {_current.Seconds} s (scene {t.ActiveSceneIndex} is)";
                        Finished = QuitRequested = true;
                        return;
                    }
                    else return;
                }
                else if (_current.Op == ScriptOp.Drag)
                {
                    // The start time is recovered from the deadline. For "drag 100 200 300 200 2"
                    // begun at time 10 the deadline is 12; at 10.5 the start is 10, k is 0.25 and
                    // the pointer goes to (150, 200).
                    double start = _waitUntil - _current.Seconds;
                    // A drag of zero seconds jumps to its end on the following frame, without
                    // dividing by zero.
                    float k = _current.Seconds <= 0 ? 1f : (float)Math.Clamp((t.UnscaledTime - start) / _current.Seconds, 0, 1);
                    t.PointerMove(_current.X + (_current.X2 - _current.X) * k, _current.Y + (_current.Y2 - _current.Y) * k);
                    if (k < 1f) return;
                    _waitUntil = double.NaN;
                    // The move to the end point takes this frame, so a release after it comes one
                    // frame later.
                    return;
                }
                else if (t.UnscaledTime + 1e-9 < _waitUntil) return;
                else _waitUntil = double.NaN;
            }
            // Reached only with no wait pending, so a closing wait is served in full; an empty
            // script finishes on the first call.
            if (_next == commands.Count)
            {
                Finished = true;
                return;
            }
            _current = commands[_next++];
            switch (_current.Op)
            {
                case ScriptOp.Wait or ScriptOp.Hold:
                    // Counted from this frame's time, not the previous deadline, so overshoot adds
                    // up over successive waits.
                    _waitUntil = t.UnscaledTime + _current.Seconds;
                    break;
                case ScriptOp.UntilScene:
                    _waitUntil = t.UnscaledTime + _current.Seconds;
                    break;
                case ScriptOp.Press:
                    t.PointerDown(_current.X, _current.Y);
                    return;
                case ScriptOp.Move:
                    t.PointerMove(_current.X, _current.Y);
                    return;
                case ScriptOp.Release:
                    t.PointerUp();
                    return;
                case ScriptOp.Tap:
                    t.PointerDown(_current.X, _current.Y);
                    _releaseNext = true;
                    return;
                case ScriptOp.Click:
                    t.PointerClick(_current.X, _current.Y);
                    return;
                case ScriptOp.Drag:
                    t.PointerDown(_current.X, _current.Y);
                    _waitUntil = t.UnscaledTime + _current.Seconds;
                    return;
                case ScriptOp.Quit:
                    Finished = QuitRequested = true;
                    return;
            }
        }
    }
}
