using System.Text;

namespace Hushwick.Authoring.Editor;

/// <summary>
/// The layout of a stage file's text, as the author wrote it: the top-level members and, inside the lists the
/// editor changes piece by piece (grid, guards, objects), each element with the blanks and comments around it.
/// Emitting a part whose value is unchanged copies these spans, so an untouched file comes back byte for byte.
/// </summary>
public sealed class StageText
{
    /// <summary>One element of a list or member of an object: what precedes it, its own text, and what follows up to and including its comma.</summary>
    public sealed record Slot(string Lead, string Raw, string Trail);

    /// <summary>A top-level member: its key, the text from the key through the colon to the value, and its value's layout.</summary>
    public sealed record Member(string Key, string Lead, string KeyText, string Raw, string Trail, ListText? List);

    /// <summary>A list's elements and the text between the last of them and its closing bracket.</summary>
    public sealed record ListText(IReadOnlyList<Slot> Items, string Tail);

    public required string Head { get; init; }         // before the opening brace, and the brace
    public required IReadOnlyList<Member> Members { get; init; }
    public required string Tail { get; init; }         // from after the last member to the end of the file

    public static StageText Scan(string s)
    {
        var p = new Scanner(s);
        int open = p.SkipTrivia(0);
        if (open >= s.Length || s[open] != '{') throw new FormatException("the file is not a JSON object");
        var members = new List<Member>();
        int at = open + 1;
        while (true)
        {
            int keyAt = p.SkipTrivia(at);
            if (keyAt >= s.Length) throw new FormatException("the object is not closed");
            if (s[keyAt] == '}')
                return new StageText { Head = s[..(open + 1)], Members = members, Tail = s[at..] };
            if (s[keyAt] != '"') throw new FormatException($"a key was expected at character {keyAt}");
            int keyEnd = p.String(keyAt);
            string key = System.Text.Json.JsonSerializer.Deserialize<string>(s[keyAt..keyEnd])!;
            int colon = p.SkipTrivia(keyEnd);
            if (colon >= s.Length || s[colon] != ':') throw new FormatException($"':' was expected at character {colon}");
            int valueAt = p.SkipTrivia(colon + 1);
            int valueEnd = p.Value(valueAt);
            ListText? list = s[valueAt] == '[' ? p.List(valueAt) : null;
            int next = p.SkipTrivia(valueEnd);
            int trailEnd = next < s.Length && s[next] == ',' ? next + 1 : valueEnd;
            members.Add(new Member(key, s[at..keyAt], s[keyAt..valueAt], s[valueAt..valueEnd], s[valueEnd..trailEnd], list));
            at = trailEnd;
        }
    }

    /// <summary>A JSON-with-comments scanner that only finds where things begin and end.</summary>
    private sealed class Scanner(string s)
    {
        public int SkipTrivia(int i)
        {
            while (i < s.Length)
            {
                if (char.IsWhiteSpace(s[i])) i++;
                else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/')
                {
                    while (i < s.Length && s[i] != '\n') i++;
                }
                else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
                {
                    int close = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = close < 0 ? s.Length : close + 2;
                }
                else break;
            }
            return i;
        }

        public int String(int i)
        {
            for (i++; i < s.Length; i++)
            {
                if (s[i] == '\\') i++;
                else if (s[i] == '"') return i + 1;
            }
            throw new FormatException("a text is not closed");
        }

        /// <summary>The end (exclusive) of the value starting at <paramref name="i"/>.</summary>
        public int Value(int i)
        {
            if (i >= s.Length) throw new FormatException("a value was expected at the end of the file");
            char c = s[i];
            if (c == '"') return String(i);
            if (c is '[' or '{')
            {
                char close = c == '[' ? ']' : '}';
                int j = SkipTrivia(i + 1);
                while (j < s.Length && s[j] != close)
                {
                    if (c == '{')
                    {
                        j = SkipTrivia(String(j));
                        if (j >= s.Length || s[j] != ':') throw new FormatException($"':' was expected at character {j}");
                        j = SkipTrivia(j + 1);
                    }
                    j = SkipTrivia(Value(j));
                    if (j < s.Length && s[j] == ',') j = SkipTrivia(j + 1);
                    else if (j < s.Length && s[j] != close) throw new FormatException($"',' was expected at character {j}");
                }
                if (j >= s.Length) throw new FormatException("a list or object is not closed");
                return j + 1;
            }
            int k = i;
            while (k < s.Length && !char.IsWhiteSpace(s[k]) && s[k] is not (',' or ']' or '}' or '/')) k++;
            if (k == i) throw new FormatException($"a value was expected at character {i}");
            return k;
        }

        public ListText List(int open)
        {
            var items = new List<Slot>();
            int at = open + 1;
            while (true)
            {
                int itemAt = SkipTrivia(at);
                if (itemAt >= s.Length) throw new FormatException("a list is not closed");
                if (s[itemAt] == ']') return new ListText(items, s[at..itemAt]);
                int end = Value(itemAt);
                int next = SkipTrivia(end);
                int trailEnd = next < s.Length && s[next] == ',' ? next + 1 : end;
                items.Add(new Slot(s[at..itemAt], s[itemAt..end], s[end..trailEnd]));
                at = trailEnd;
            }
        }
    }

    /// <summary>
    /// Joins a list's items, each new item laid out as the list's items are: the lead of the slot at its place
    /// (or the last slot's), a comma between items, and the original trail after the last one.
    /// </summary>
    public static string JoinList(ListText? layout, IReadOnlyList<string> items, string newLead, string newTail)
    {
        var sb = new StringBuilder("[");
        var slots = layout?.Items ?? [];
        for (int i = 0; i < items.Count; i++)
        {
            string lead = i < slots.Count ? slots[i].Lead : slots.Count > 0 ? slots[^1].Lead : newLead;
            bool last = i == items.Count - 1;
            // The last item ends as the list ended (with or without a trailing comma); the others keep their commas.
            string trail = last ? (slots.Count > 0 ? slots[^1].Trail : "") : i < slots.Count - 1 ? slots[i].Trail : ",";
            sb.Append(lead).Append(items[i]).Append(trail);
        }
        sb.Append(items.Count == 0 ? "" : layout is { Items.Count: > 0 } ? layout.Tail : newTail);
        return sb.Append(']').ToString();
    }
}
