using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Tuning asset: past the last stage the sequence loops over the last <see cref="BackStage"/> stages.</summary>
public sealed class GameVariable
{
    public const string ResourceName = "GameVariable";

    public int BackStage = 1;

    /// <summary>
    /// Reads the asset and clamps <see cref="BackStage"/> into 1..<paramref name="stageCount"/>, the range the
    /// stage loop can use; a missing or broken asset falls back to looping over the last stage, with a warning.
    /// </summary>
    public static GameVariable Load(ITextResources resources, int stageCount)
    {
        var v = new GameVariable();
        string where = resources.Describe(ResourceName);
        string? text = resources.LoadText(ResourceName);
        if (text is null)
        {
            Log.Warning($"{where}: missing; BackStage = 1");
            return v;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("BackStage", out var b)
                || b.ValueKind != JsonValueKind.Number || !b.TryGetInt32(out int back))
            {
                Log.Warning($"{where}: 'BackStage' must be a whole number; BackStage = 1");
                return v;
            }
            v.BackStage = back;
        }
        // An unpaired surrogate escape in a name throws InvalidOperationException when names are compared.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"{where}: not valid JSON ({e.Message}); BackStage = 1");
            return v;
        }
        int max = Math.Max(1, stageCount);
        if (v.BackStage < 1 || v.BackStage > max)
        {
            int clamped = Math.Clamp(v.BackStage, 1, max);
            Log.Warning($"{where}: BackStage {v.BackStage} is outside 1..{max}; using {clamped}");
            v.BackStage = clamped;
        }
        return v;
    }
}
