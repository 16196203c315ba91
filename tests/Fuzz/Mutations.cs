/*
 * Produces random changes to a file's bytes for the fuzz tests and applies them. A Mutation is
 * plain data, generated by One and gathered into short arrays by Some; Apply runs through such an
 * array, each change working on the result of the one before. Most kinds edit raw bytes, while
 * kind 3 parses the bytes as JSON, swaps one node and writes the document out again, or leaves the
 * bytes alone if that cannot be done.
 */
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

namespace Hushwick.Tests.Fuzz;

/// <summary>One change to a file's bytes; shrinking makes the list of them short.</summary>
public sealed record Mutation(int Kind, double At, int Pick, long Number)
{
    /// <summary>
    /// Must stay in step with the switch in Mutations.Apply, as this text is what a failed run
    /// prints.
    /// </summary>
    public override string ToString() => Kind switch
    {
        0 => $"flip byte at {At:0.000} by {Pick & 0xFF | 1:X2}",
        1 => $"truncate at {At:0.000}",
        2 => $"insert {Describe(Mutations.Tokens[Pick % Mutations.Tokens.Length])} at {At:0.000}",
        3 => $"replace JSON value #{Pick} with {Describe(Mutations.ValueFor(Number))}",
        _ => "byte order mark in front",
    };

    private static string Describe(string s) => s.Length > 40 ? $"{s[..20]}…({s.Length} chars)" : s;
}

/// <summary>Byte flips, truncation, odd tokens, wrong types, huge numbers, surrogates, BOMs and deep nesting.</summary>
public static class Mutations
{
    private const string Surrogate = "@@lone-surrogate@@";

    /// <summary>
    /// Inserted at a byte position with no regard to syntax, so a token may land inside a string, a
    /// number or a multi-byte character.
    /// </summary>
    public static readonly string[] Tokens =
    [
        "\"\\ud800\"", "\\udc00", "null", "true", "\"x\"", "1e999", "-2147483649", "2147483647", "-1", "0", "[]", "{}",
        "99999999999999999999999999", "\uFEFF", "\u0000", "\u001b[2J", "\"", ",", ":", "}", "]",
        new string('[', 5000) + new string(']', 5000),
    ];

    /// <summary>Replacement values for one JSON node: other types, extremes, a lone surrogate, deep nesting.</summary>
    public static string[] Values(long n) =>
    [
        "null", "true", "false", "0", "-1", "1", "2147483647", "-2147483648", "2147483648", "1e308", "-1e308", "1e-320", "0.5",
        n.ToString(System.Globalization.CultureInfo.InvariantCulture), "\"\"", "\"text\"", $"\"{Surrogate}\"", "[]", "{}", "[null]",
        "[\"3\", 1]", "[1e9, -1e9]", new string('[', 300) + new string(']', 300), $"{{\"{Surrogate}\": 1}}",
    ];

    /// <summary>
    /// The remainder is taken twice because n may be negative: with 24 values, -1 gives -1, then
    /// 23, the last entry.
    /// </summary>
    public static string ValueFor(long n)
    {
        var values = Values(n);
        return values[(int)(((n % values.Length) + values.Length) % values.Length)];
    }

    /// <summary>
    /// The kinds 0 to 4 match the cases in Apply. Pick is never negative, so its remainders can
    /// serve as indexes.
    /// </summary>
    public static readonly Gen<Mutation> One =
        Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Int[0, 1 << 20], Gen.Long, (k, at, pick, n) => new Mutation(k, at, pick, n));

    public static readonly Gen<Mutation[]> Some = One.Array[1, 4];

    public static byte[] Apply(byte[] original, IEnumerable<Mutation> mutations)
    {
        // The caller's array is never written to, since a flip works on a clone and the other
        // kinds build new arrays. The result can still be the same array when nothing changed.
        byte[] b = original;
        foreach (var m in mutations) b = Apply(b, m);
        return b;
    }

    private static byte[] Apply(byte[] b, Mutation m)
    {
        // The position is a fraction of the current length, so it stays in range after earlier
        // cuts. 0.25 of 200 bytes is 50, and 1 gives the length itself, which suits a cut or an
        // insertion but not a flip.
        int at = (int)(m.At * b.Length);
        switch (m.Kind)
        {
            case 0:
                if (b.Length == 0) return b;
                var flipped = (byte[])b.Clone();
                // Setting the lowest bit keeps the mask from being zero, so the byte does change.
                flipped[Math.Min(at, b.Length - 1)] ^= (byte)(m.Pick & 0xFF | 1);
                return flipped;
            case 1:
                return b[..at];
            case 2:
                return [.. b[..at], .. Encoding.UTF8.GetBytes(Tokens[m.Pick % Tokens.Length]), .. b[at..]];
            case 3:
                try
                {
                    return ReplaceValue(b, m) ?? b;
                }
                catch (InvalidOperationException)
                {
                    return b;   // text the JSON nodes cannot hold: the byte-level changes cover it
                }
            default:
                return [0xEF, 0xBB, 0xBF, .. b];
        }
    }

    // A structural change: one node of the parsed document swapped for another type or an extreme.
    private static byte[]? ReplaceValue(byte[] b, Mutation m)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are accepted so that files using them can still be
            // changed by node; the comments are lost on writing.
            root = JsonNode.Parse(b, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        if (root is null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // The root comes first in the list and has no parent to replace it in, so at least one
        // more node is needed.
        if (nodes.Count < 2) return null;
        // Skips the root: with 5 nodes and Pick 7 this is 1 + 7 % 4, index 4.
        var target = nodes[1 + m.Pick % (nodes.Count - 1)];
        string replacement = ValueFor(m.Number);
        // The replacement goes in as text after writing, because a node tree could not carry
        // something like a lone surrogate through unchanged.
        const string marker = "@@replace-me@@";
        var parent = target.Parent!;
        if (parent is JsonObject o) o[target.GetPropertyName()] = marker;
        else if (parent is JsonArray a) a[target.GetElementIndex()] = marker;
        string text = root.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The quotes go with the marker, so a number does not end up as a string. The surrogate
        // step comes second because the replacement may contain that placeholder.
        text = text.Replace($"\"{marker}\"", replacement, StringComparison.Ordinal).Replace(Surrogate, "\\ud800", StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Adds a parent before its children. A JSON null shows up as a null reference and is left out,
    /// so it is never picked as a target.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v is not null) Collect(v, into); }
    }
}
