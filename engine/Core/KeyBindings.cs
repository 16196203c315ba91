using System.Text;

namespace Hushwick.Engine;

/// <summary>What the keyboard's finger can be asked for.</summary>
public enum KeyAction
{
    Up,
    Down,
    Left,
    Right,
    Run,
    Tap,
}

/// <summary>
/// The keys of each <see cref="KeyAction"/>. The built-in keys are only the defaults: the player may put
/// another key first for any action, and the bindings are saved as text ("Up=W,Up;Down=S,Down;…").
/// </summary>
public sealed class KeyBindings
{
    public const int ActionCount = 6;

    /// <summary>Keys that stay the host's own and cannot be bound (fullscreen, screenshot) or that mean "back".</summary>
    public static bool Reserved(Key k) => k is Key.None or Key.Escape or Key.F11 or Key.F12;

    private static readonly Key[][] Defaults =
    [
        [Key.W, Key.Up],
        [Key.S, Key.Down],
        [Key.A, Key.Left],
        [Key.D, Key.Right],
        [Key.LeftShift, Key.RightShift],
        [Key.Space, Key.Enter, Key.KpEnter],
    ];

    private readonly List<Key>[] _keys = new List<Key>[ActionCount];

    public KeyBindings()
    {
        for (int i = 0; i < ActionCount; i++) _keys[i] = new List<Key>(4);
        Reset();
    }

    /// <summary>The action's keys, the one the player chose first.</summary>
    public IReadOnlyList<Key> this[KeyAction a] => _keys[(int)a];

    /// <summary>Whether any key of <paramref name="a"/> is in <paramref name="held"/>.</summary>
    public bool Any(KeyAction a, Func<Key, bool> held)
    {
        var keys = _keys[(int)a];
        for (int i = 0; i < keys.Count; i++)
            if (held(keys[i])) return true;
        return false;
    }

    /// <summary>Back to the built-in keys.</summary>
    public void Reset()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            _keys[i].Clear();
            _keys[i].AddRange(Defaults[i]);
        }
    }

    /// <summary>
    /// Makes <paramref name="k"/> the first key of <paramref name="a"/>, replacing the one there, and takes it
    /// from every other action so one key never does two things. Reserved keys are refused.
    /// </summary>
    public bool Bind(KeyAction a, Key k)
    {
        if (Reserved(k) || !Enum.IsDefined(k)) return false;
        for (int i = 0; i < ActionCount; i++) _keys[i].Remove(k);
        var keys = _keys[(int)a];
        if (keys.Count > 0) keys[0] = k;
        else keys.Add(k);
        return true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < ActionCount; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append((KeyAction)i).Append('=').AppendJoin(',', _keys[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads bindings written by <see cref="ToString"/>. Actions it does not name keep their built-in keys;
    /// an unknown action or key name, a reserved key or an action left without keys is an error (nothing is changed).
    /// </summary>
    public bool TryLoad(string text, out string? error)
    {
        error = null;
        var read = new List<Key>?[ActionCount];
        var seen = new HashSet<Key>();
        foreach (var part in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(part[..eq], ignoreCase: false, out KeyAction a) || !Enum.IsDefined(a))
            {
                error = $"'{part}' does not name an action (one of {string.Join(", ", Enum.GetNames<KeyAction>())})";
                return false;
            }
            if (read[(int)a] is not null)
            {
                error = $"{a} is named twice";
                return false;
            }
            var keys = new List<Key>();
            foreach (var name in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!Enum.TryParse(name, ignoreCase: false, out Key k) || !Enum.IsDefined(k) || Reserved(k) || char.IsDigit(name[0]))
                {
                    error = $"'{name}' is not a key that can be bound ({a})";
                    return false;
                }
                if (!seen.Add(k))
                {
                    error = $"'{name}' is bound twice";
                    return false;
                }
                keys.Add(k);
            }
            if (keys.Count == 0)
            {
                error = $"{a} has no key";
                return false;
            }
            read[(int)a] = keys;
        }
        Reset();
        for (int i = 0; i < ActionCount; i++)
        {
            if (read[i] is not { } keys) continue;
            // A built-in key an action kept must not clash with one the text gave another.
            for (int j = 0; j < ActionCount; j++)
                if (read[j] is null) _keys[j].RemoveAll(keys.Contains);
            _keys[i].Clear();
            _keys[i].AddRange(keys);
        }
        for (int i = 0; i < ActionCount; i++)
        {
            if (_keys[i].Count > 0) continue;
            Reset();
            error = $"{(KeyAction)i} would be left without a key";
            return false;
        }
        return true;
    }
}
