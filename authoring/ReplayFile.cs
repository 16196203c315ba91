using System.Text;
using System.Text.Json;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>
/// Writes a replay into a stage file's text: the top-level "replay" list is replaced (or added at the end),
/// and everything else, comments and layout included, stays as the author wrote it.
/// </summary>
public static class ReplayFile
{
    public static string WithReplay(string json, IReadOnlyList<string> replay)
    {
        var block = new StringBuilder("\"replay\": [\n");
        for (int i = 0; i < replay.Count; i++)
            block.Append("    ").Append(JsonSerializer.Serialize(replay[i])).Append(i + 1 < replay.Count ? ",\n" : "\n");
        block.Append("  ]");

        var (keyAt, listEnd, lastValueEnd, closeAt) = Scan(json);
        if (keyAt >= 0) return json[..keyAt] + block + json[(listEnd + 1)..];
        if (closeAt < 0) throw new FormatException("the file is not a JSON object");
        // Append after the last property, with the comma it needs (a trailing comma may already be there).
        string before = json[..(lastValueEnd + 1)];
        bool hasComma = json[lastValueEnd] == ',';
        bool empty = json[lastValueEnd] == '{';
        string sep = hasComma || empty ? "\n  " : ",\n  ";
        return before + sep + block + "\n" + json[closeAt..];
    }

    /// <summary>
    /// Finds, at the top level of the object: where the "replay" key starts and its list ends, the last
    /// character of the last token before the closing brace, and that brace.
    /// </summary>
    private static (int KeyAt, int ListEnd, int LastValueEnd, int CloseAt) Scan(string s)
    {
        var tokens = Tokens(s);
        int depth = 0, keyAt = -1, listEnd = -1;
        for (int t = 0; t < tokens.Count; t++)
        {
            var (start, end) = tokens[t];
            char c = s[start];
            if (c is '{' or '[') depth++;
            else if (c is '}' or ']')
            {
                depth--;
                if (depth == 0) return (keyAt, listEnd, t > 0 ? tokens[t - 1].End : -1, start);
            }
            else if (depth == 1 && c == '"' && keyAt < 0 && s[start..(end + 1)] == "\"replay\""
                     && t + 2 < tokens.Count && s[tokens[t + 1].Start] == ':' && s[tokens[t + 2].Start] == '[')
            {
                int d = 0;
                for (int u = t + 2; u < tokens.Count; u++)
                {
                    char k = s[tokens[u].Start];
                    if (k is '[' or '{') d++;
                    else if (k is ']' or '}' && --d == 0)
                    {
                        keyAt = start;
                        listEnd = tokens[u].Start;
                        t = u;
                        break;
                    }
                }
            }
        }
        return (keyAt, listEnd, -1, -1);
    }

    /// <summary>Tokens as (first, last) character positions: strings, punctuation and bare words; comments and blanks skipped.</summary>
    private static List<(int Start, int End)> Tokens(string s)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) continue;
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int close = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = close < 0 ? s.Length : close + 1;
                continue;
            }
            int start = i;
            if (c == '"')
            {
                for (i++; i < s.Length && s[i] != '"'; i++)
                    if (s[i] == '\\') i++;
            }
            else if (c is not ('{' or '}' or '[' or ']' or ':' or ','))
            {
                while (i + 1 < s.Length && !char.IsWhiteSpace(s[i + 1]) && s[i + 1] is not ('{' or '}' or '[' or ']' or ':' or ',' or '/')) i++;
            }
            list.Add((start, Math.Min(i, s.Length - 1)));
        }
        return list;
    }

    /// <summary>Writes the replay into the file on disk (through a temporary file), after checking the result still reads as the same stage.</summary>
    public static void Save(string path, IReadOnlyList<string> replay)
    {
        string before = File.ReadAllText(path);
        string after = WithReplay(before, replay);
        var stage = StageFile.Parse(after, Path.GetFileName(path));
        if (!stage.Replay.SequenceEqual(replay)) throw new InvalidOperationException($"{path}: the written replay does not read back the same");
        string temp = path + ".tmp";
        File.WriteAllText(temp, after);
        File.Move(temp, path, overwrite: true);
    }
}
