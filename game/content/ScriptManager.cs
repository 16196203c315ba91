using System.Globalization;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Which column of the caption table, which font and which title picture a device language uses.</summary>
public readonly record struct CaptionLanguage(string column, int font, int title);

/// <summary>
/// Writes the scene's captions from the caption table in the device language, each with that
/// language's font. One per stage scene.
/// </summary>
public partial class ScriptManager : Behaviour
{
    public static ScriptManager? instance;

    public Text stageTxt = null!;
    public Text rVText = null!;
    public Image titleText = null!;
    public Text tapToStartText = null!;
    public Text[] getSkinStageTxt = [];
    public Text skinOnTxt = null!;
    public Text[] tutorialTxt = [];
    public Text[] tutorialCloseTxt = [];
    public Text stopTxt = null!;
    public Text moveTxt = null!;
    public Text walkTxt = null!;
    public Text runTxt = null!;
    public Text hideTxt = null!;
    public Text clickTxt = null!;
    public Text openTxt = null!;
    public Text beQuietTxt = null!;
    public Text letsgoTxt = null!;
    public Text whereTxt = null!;
    public Text speedClickTxt = null!;
    public Text speedUpTxt = null!;
    public Text ohNoTxt = null!;
    public Text laserTxt = null!;
    public Text ohNoLaserTxt = null!;
    public Text clickAlarmTxt = null!;
    public Text[] newSKINTxt = [];
    public Text[] tapToCloseTxt = [];
    public Text[] skinNameTxt = [];
    public Text pauseTxt = null!;
    public Text pauseTxt_skip = null!;
    public Text settingTxt = null!;
    public Text soundTxt = null!;
    public Text hapticTxt = null!;
    public Text skipStageTxt = null!;
    public Text reallySkipTxt = null!;
    public Text yesSkipTxt = null!;
    public Text withADTxt = null!;
    public Text doFunTxt = null!;
    public Text rateForUsTxt = null!;
    public Text letsRateTxt = null!;
    public Text noThanksTxt = null!;
    public Text? pushAndMoveTxt;
    public Text? swipeScreenTxt;
    public Text? walkisquietTxt;
    public Text? butSlowTxt;
    public Text? runisFastTxt;
    public Text? butMakeNoiseTxt;
    /// <summary>
    /// The stage's in-play hints: one text, so that every line takes the same size, and the caption-table
    /// row keys of each of its lines, shown side by side.
    /// </summary>
    public Text? hintTxt;
    public string[][] hintLineKeys = [];

    /// <summary>Each tutorial card's line saying its trick, and its row key.</summary>
    public Text[] tutorialTrickTxt = [];
    public string[] tutorialTrickKeys = [];
    public Sprite[] titleSprite = new Sprite[5];
    public Font[] fonts = new Font[4];
    public int[] SkinGetStage = [.. DefaultSkinGetStage];

    /// <summary>The stage numbers a new binder shows for the eight skin slots.</summary>
    public static readonly IReadOnlyList<int> DefaultSkinGetStage = [0, 4, 19, 25, 28, 34, 51, 64];

    private const string TableName = "ScriptCSV";
    private const int StageWordRow = 8;

    // Each missing (row, column) is reported once per binder, not once per caption that uses it.
    private HashSet<(int, string)>? _reported;

    /// <summary>The column, font and title picture of <paramref name="language"/>.</summary>
    public static CaptionLanguage LanguageOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => new("Chi", 3, 4),
        SystemLanguage.Japanese => new("Jap", 2, 2),
        SystemLanguage.Korean => new("Kor", 1, 1),
        SystemLanguage.ChineseTraditional => new("Tai", 3, 3),
        _ => new("Eng", 0, 0),
    };

    private static CaptionLanguage Current => LanguageOf(DataManager.instance!.systemLanguage);

    protected override void Awake()
    {
        if (Survivor.RemoveIfCopy(instance, this)) return;
        instance = this;
    }

    protected override void Start()
    {
        if (instance != this) return;
        var lang = Current;
        var font = fonts[lang.font];

        Write(rVText, 2, lang, font, nameof(rVText));
        titleText.sprite = titleSprite[lang.title];
        Write(tapToStartText, 3, lang, font, nameof(tapToStartText));

        if (Caption(StageWordRow, lang.column, nameof(getSkinStageTxt)) is { } stageWord)
            for (int i = 0; i < getSkinStageTxt.Length; i++)
            {
                getSkinStageTxt[i].text = stageWord + " " + SkinGetStage[i].ToString(CultureInfo.InvariantCulture);
                getSkinStageTxt[i].font = font;
            }

        WriteAll(tutorialTxt, 17, lang, font, nameof(tutorialTxt));
        WriteAll(tutorialCloseTxt, 18, lang, font, nameof(tutorialCloseTxt));
        for (int i = 0; i < tutorialTrickTxt.Length && i < tutorialTrickKeys.Length; i++)
            if (CaptionByKey(tutorialTrickKeys[i], lang.column) is { } trick)
            {
                tutorialTrickTxt[i].text = trick;
                tutorialTrickTxt[i].font = font;
            }
        Write(skinOnTxt, 43, lang, font, nameof(skinOnTxt));

        Write(stopTxt, 19, lang, font, nameof(stopTxt));
        Write(moveTxt, 20, lang, font, nameof(moveTxt));
        Write(walkTxt, 21, lang, font, nameof(walkTxt));
        Write(runTxt, 22, lang, font, nameof(runTxt));
        Write(hideTxt, 23, lang, font, nameof(hideTxt));
        Write(clickTxt, 24, lang, font, nameof(clickTxt));
        Write(openTxt, 25, lang, font, nameof(openTxt));
        // The English hint is authored in the scene and stays as it is.
        if (lang.column != "Eng") Write(beQuietTxt, 26, lang, font, nameof(beQuietTxt));
        Write(letsgoTxt, 27, lang, font, nameof(letsgoTxt));
        Write(whereTxt, 28, lang, font, nameof(whereTxt));
        Write(speedClickTxt, 29, lang, font, nameof(speedClickTxt));
        Write(speedUpTxt, 30, lang, font, nameof(speedUpTxt));
        Write(ohNoTxt, 31, lang, font, nameof(ohNoTxt));
        Write(laserTxt, 32, lang, font, nameof(laserTxt));
        Write(ohNoLaserTxt, 33, lang, font, nameof(ohNoLaserTxt));
        Write(clickAlarmTxt, 34, lang, font, nameof(clickAlarmTxt));

        WriteAll(newSKINTxt, 41, lang, font, nameof(newSKINTxt));
        WriteAll(tapToCloseTxt, 42, lang, font, nameof(tapToCloseTxt));
        for (int i = 0; i < skinNameTxt.Length; i++) Write(skinNameTxt[i], 44 + i, lang, font, nameof(skinNameTxt));

        Write(pauseTxt, 4, lang, font, nameof(pauseTxt));
        Write(pauseTxt_skip, 4, lang, font, nameof(pauseTxt_skip));

        Write(settingTxt, 5, lang, font, nameof(settingTxt));
        Write(soundTxt, 6, lang, font, nameof(soundTxt));
        Write(hapticTxt, 7, lang, font, nameof(hapticTxt));

        Write(skipStageTxt, 9, lang, font, nameof(skipStageTxt));
        Write(reallySkipTxt, 10, lang, font, nameof(reallySkipTxt));
        Write(yesSkipTxt, 11, lang, font, nameof(yesSkipTxt));
        Write(withADTxt, 12, lang, font, nameof(withADTxt));

        Write(doFunTxt, 13, lang, font, nameof(doFunTxt));
        Write(rateForUsTxt, 14, lang, font, nameof(rateForUsTxt));
        Write(letsRateTxt, 15, lang, font, nameof(letsRateTxt));
        Write(noThanksTxt, 16, lang, font, nameof(noThanksTxt));
    }

    /// <summary>
    /// Rewrites the settings prompt's own captions in the language now chosen, while it is open: the rest of the
    /// scene keeps the language it opened with until the next stage opens.
    /// </summary>
    public void RebindSettings()
    {
        var lang = Current;
        var font = fonts[lang.font];
        Write(pauseTxt, 4, lang, font, nameof(pauseTxt));
        Write(settingTxt, 5, lang, font, nameof(settingTxt));
        Write(soundTxt, 6, lang, font, nameof(soundTxt));
        Write(hapticTxt, 7, lang, font, nameof(hapticTxt));
    }

    /// <summary>Gives the stage caption its font and returns the word shown before the stage number.</summary>
    public string StageStr()
    {
        var lang = Current;
        stageTxt.font = fonts[lang.font];
        // Without the row the caption still reads sensibly next to its number.
        return Caption(StageWordRow, lang.column, null) ?? "Stage";
    }

    /// <summary>Writes the in-play tutorial hints that this scene has.</summary>
    public void tutoTextChange()
    {
        var lang = Current;
        var font = fonts[lang.font];
        if (pushAndMoveTxt is not null) Write(pushAndMoveTxt, 35, lang, font, nameof(pushAndMoveTxt));
        if (swipeScreenTxt is not null) Write(swipeScreenTxt, 36, lang, font, nameof(swipeScreenTxt));
        if (walkisquietTxt is not null) Write(walkisquietTxt, 37, lang, font, nameof(walkisquietTxt));
        if (butSlowTxt is not null) Write(butSlowTxt, 38, lang, font, nameof(butSlowTxt));
        if (runisFastTxt is not null) Write(runisFastTxt, 39, lang, font, nameof(runisFastTxt));
        if (butMakeNoiseTxt is not null) Write(butMakeNoiseTxt, 40, lang, font, nameof(butMakeNoiseTxt));

        if (hintTxt is null) return;
        string text = "";
        for (int i = 0; i < hintLineKeys.Length; i++)
        {
            var keys = hintLineKeys[i];
            string line = "";
            for (int k = 0; k < keys.Length; k++)
                if (CaptionByKey(keys[k], lang.column) is { Length: > 0 } part) line = line.Length == 0 ? part : line + " " + part;
            if (line.Length > 0) text = text.Length == 0 ? line : text + "\n" + line;
        }
        // Hints whose rows are all missing stay out of sight rather than show nothing.
        hintTxt.text = text;
        hintTxt.font = font;
        hintTxt.gameObject.SetActive(text.Length > 0);
    }

    /// <summary>The caption of the row keyed <paramref name="rowKey"/> in the device language, with that language's font; null when the table lacks it.</summary>
    public string? Localised(string rowKey, out Font font)
    {
        var lang = Current;
        font = fonts[lang.font];
        return CaptionByKey(rowKey, lang.column);
    }

    /// <summary>The text of the table row whose first column is <paramref name="rowKey"/>; null, with one error per key, when there is none.</summary>
    public string? CaptionByKey(string rowKey, string column)
    {
        var table = DataManager.instance!.Script;
        for (int i = 0; i < table.Count; i++)
        {
            if (!table[i].TryGetValue("Key", out var key) || !rowKey.Equals(key as string, StringComparison.Ordinal)) continue;
            if (table[i].TryGetValue(column, out var value)) return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            break;
        }
        _reportedKeys ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedKeys.Add(rowKey + "/" + column))
            Log.Error($"{TableName} has no row '{rowKey}' with a column \"{column}\"; its caption is left out");
        return null;
    }

    private HashSet<string>? _reportedKeys;

    private void WriteAll(Text[] texts, int row, CaptionLanguage lang, Font font, string field)
    {
        if (texts.Length == 0) return;
        if (Caption(row, lang.column, field) is not { } caption) return;
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i].text = caption;
            texts[i].font = font;
        }
    }

    /// <summary>A caption the table lacks leaves the text (and its font) as authored.</summary>
    private void Write(Text text, int row, CaptionLanguage lang, Font font, string field)
    {
        if (Caption(row, lang.column, field) is not { } caption) return;
        text.text = caption;
        text.font = font;
    }

    /// <summary>
    /// The text of <paramref name="row"/> in <paramref name="column"/>; null, with one error, when the
    /// table lacks it. <paramref name="field"/> names the caption for that error (null: the stage caption).
    /// </summary>
    private string? Caption(int row, string column, string? field)
    {
        var table = DataManager.instance!.Script;
        if (row < table.Count && table[row].TryGetValue(column, out var value))
            return Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";

        _reported ??= new HashSet<(int, string)>();
        if (_reported.Add((row, column)))
        {
            string what = row < table.Count ? $" row {row} has no column \"{column}\"" : $" has no row {row} (it has {table.Count})";
            Log.Error(TableName + what + "; " + (field is null ? "the stage caption shows \"Stage\"" : field + " keeps its authored text"));
        }
        return null;
    }
}
