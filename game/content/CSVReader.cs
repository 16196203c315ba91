/*
 * Turns comma-separated text into one dictionary per data row, keyed by the names in the first
 * line. Read loads the resource and hands its text to Parse, which splits lines, then fields, then
 * picks a type for each value.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Reads a comma-separated text resource into records of int, float or text values by column name.</summary>
public static partial class CSVReader
{
    public static readonly string SPLIT_RE = @",(?=(?:[^""]*""[^""]*"")*(?![^""]*""))";
    public static readonly string LINE_SPLIT_RE = @"\r\n|\n\r|\n|\r";
    public static readonly char[] TRIM_CHARS = ['"'];

    /// <summary>
    /// Splits at a comma only when an even number of quotes follows it, so a,"b,c",d gives three
    /// fields.
    /// </summary>
    [GeneratedRegex(@",(?=(?:[^""]*""[^""]*"")*(?![^""]*""))")]
    private static partial Regex SplitRegex();

    [GeneratedRegex(@"\r\n|\n\r|\n|\r")]
    private static partial Regex LineRegex();

    /// <summary>Reads the text resource <paramref name="file"/>.</summary>
    /// <exception cref="InvalidDataException">The resource does not exist; the message names where it was looked for.</exception>
    public static List<Dictionary<string, object>> Read(string file)
    {
        var text = Resources.LoadText(file)
            ?? throw new InvalidDataException($"text resource '{file}' not found ({Resources.Describe(file)})");
        return Parse(text);
    }

    public static List<Dictionary<string, object>> Parse(string text)
    {
        var list = new List<Dictionary<string, object>>();
        var lines = LineRegex().Split(text);
        // A header alone gives an empty list.
        if (lines.Length <= 1) return list;

        var header = SplitRegex().Split(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = SplitRegex().Split(lines[i]);
            // Skips blank lines and rows with an empty first field; later rows move up, so list
            // indexes can differ from line numbers.
            if (values.Length == 0 || values[0].Length == 0) continue;

            var entry = new Dictionary<string, object>(StringComparer.Ordinal);
            // A short row lacks its last keys; surplus fields are dropped.
            for (int j = 0; j < header.Length && j < values.Length; j++)
            {
                string value = values[j].TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", "", StringComparison.Ordinal);
                object final = value;
                // Int is tried first: "12" becomes an int, and text that neither parser accepts
                // stays a string.
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.CurrentCulture, out int n)) final = n;
                else if (float.TryParse(value, NumberStyles.Float, CultureInfo.CurrentCulture, out float f)) final = f;
                entry[header[j]] = final;
            }
            list.Add(entry);
        }
        return list;
    }
}
