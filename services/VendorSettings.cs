using System.Globalization;
using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>
/// How the vendor stand-ins behave: whether the ad network answers at all, how often and how fast it fills, how
/// often it fails, how long the mediation SDK takes to start, and whether full-screen ads close by themselves.
/// Read from <see cref="FileName"/> in the data folder, then from <c>--ads</c>.
/// </summary>
public sealed record VendorSettings
{
    public const string FileName = "ads.json";

    /// <summary>A settings file is a few lines; anything far larger is not one.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>False: the ad network is unreachable; the mediation SDK never reports that it has started.</summary>
    public bool AdsOn { get; init; } = true;

    /// <summary>Chance (0..1) that a load that did not fail finds an ad.</summary>
    public float Fill { get; init; } = 0.9f;

    /// <summary>Seconds a load takes.</summary>
    public float Latency { get; init; } = 1.5f;

    /// <summary>Chance (0..1) that a load fails with a network error.</summary>
    public float LoadFail { get; init; } = 0.05f;

    /// <summary>Chance (0..1) that a loaded full-screen ad fails to display.</summary>
    public float ShowFail { get; init; } = 0.02f;

    /// <summary>Seconds the mediation SDK takes to report that it has started.</summary>
    public float InitDelay { get; init; } = 1f;

    /// <summary>A full-screen ad closes itself once it has played (automation); otherwise the player closes it.</summary>
    public bool AutoClose { get; init; }

    /// <summary>Seed of the stand-ins' own random numbers (kept apart from the game's).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// The advertiser's page of the test creatives (the banner's "Open", a tap on the audio-ad logo), an https link;
    /// null: the creatives link nowhere and show no button for it. Set in the file only, as <c>"click-url"</c>.
    /// </summary>
    public string? ClickUrl { get; init; }

    /// <summary>Where <c>events.jsonl</c> is written; null keeps the events in memory only.</summary>
    public string? DataDir { get; init; }

    public static readonly string[] Keys = ["fill", "latency", "load-fail", "show-fail", "init-delay", "autoclose"];

    /// <summary>
    /// Applies an <c>--ads</c> value: "off", "on", or KEY=VALUE pairs separated by commas (which also switch ads on).
    /// Throws <see cref="FormatException"/> naming the bad part.
    /// </summary>
    public VendorSettings With(string option)
    {
        ArgumentNullException.ThrowIfNull(option);
        string s = option.Trim();
        if (s.Equals("off", StringComparison.OrdinalIgnoreCase)) return this with { AdsOn = false };
        if (s.Equals("on", StringComparison.OrdinalIgnoreCase)) return this with { AdsOn = true };
        var result = this with { AdsOn = true };
        foreach (string part in s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) throw new FormatException($"'{part}' is not KEY=VALUE (keys: {string.Join(", ", Keys)})");
            string key = part[..eq].Trim().ToLowerInvariant(), value = part[(eq + 1)..].Trim();
            // A number too large for any range (1e308, 1e999) is out of range, not "not a number".
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v)
                || (double.IsInfinity(v) && !value.Any(char.IsAsciiDigit)))
                throw new FormatException($"{key}: '{value}' is not a number");
            result = result.Set(key, v, value);
        }
        return result;
    }

    /// <param name="shown">The value as it was written, for the message.</param>
    private VendorSettings Set(string key, double v, string shown)
    {
        float Chance(string key, double v) =>
            v is >= 0 and <= 1 ? (float)v : throw new FormatException($"{key}: {shown} is out of range (0..1)");
        float Seconds(string key, double v) =>
            v is >= 0 and <= 600 ? (float)v : throw new FormatException($"{key}: {shown} is out of range (0..600 seconds)");
        return key switch
        {
            "fill" => this with { Fill = Chance(key, v) },
            "latency" => this with { Latency = Seconds(key, v) },
            "load-fail" => this with { LoadFail = Chance(key, v) },
            "show-fail" => this with { ShowFail = Chance(key, v) },
            "init-delay" => this with { InitDelay = Seconds(key, v) },
            "autoclose" => v is 0 or 1 ? this with { AutoClose = v == 1 } : throw new FormatException("autoclose: expects 0 or 1"),
            _ => throw new FormatException($"unknown key '{key}' (keys: {string.Join(", ", Keys)})"),
        };
    }

    /// <summary>
    /// Reads the settings file: a JSON object with "ads" ("on" or "off") and any of <see cref="Keys"/> as numbers.
    /// A missing file changes nothing; a broken one changes nothing and says why in <paramref name="problem"/>.
    /// </summary>
    public VendorSettings WithFile(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return this;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadText(path, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
            var result = this;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string key = p.Name.ToLowerInvariant();
                if (key == "ads")
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException("\"ads\" expects \"on\" or \"off\"");
                    string mode = p.Value.GetString()!;
                    if (mode is not ("on" or "off")) throw new FormatException($"\"ads\" expects \"on\" or \"off\", not \"{mode}\"");
                    result = result with { AdsOn = mode == "on" };
                    continue;
                }
                if (key == "click-url")
                {
                    if (p.Value.ValueKind == JsonValueKind.Null) { result = result with { ClickUrl = null }; continue; }
                    if (p.Value.ValueKind != JsonValueKind.String || !UrlOpener.IsSafe(p.Value.GetString(), out var page))
                        throw new FormatException("\"click-url\" expects an https link");
                    result = result with { ClickUrl = page!.AbsoluteUri };
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{p.Name}\" expects a number");
                result = result.Set(key, p.Value.GetDouble(), p.Value.GetRawText());
            }
            return result;
        }
        // A name or string with an unpaired surrogate escape throws InvalidOperationException on reading.
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            problem = $"{path}: {e.Message}; the ad stand-ins keep their defaults";
            return this;
        }
    }
}
