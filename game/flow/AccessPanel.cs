using System.Globalization;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The accessibility rows of the settings prompt and its keys page: reduced motion, the run key as a toggle,
/// the text size, and the keyboard finger's keys (each can be changed by pressing the new key; one button
/// puts the built-in keys back). Every change is saved and applied at once.
/// </summary>
public sealed class AccessPanel : Behaviour
{
    public GameObject mainPage = null!;
    public GameObject keysPage = null!;
    public Toggle motionToggle = null!;
    public Toggle runToggle = null!;
    public Text textSizeTxt = null!;

    /// <summary>The language button's label: the chosen language's own name.</summary>
    public Text? languageTxt;

    /// <summary>The key shown for each <see cref="KeyAction"/>, in its order.</summary>
    public Text[] keyTxt = [];

    /// <summary>Texts written from the caption table, and the table key (first column) of each.</summary>
    public Text[] captionTxt = [];
    public string[] captionKeys = [];

    /// <summary>The action waiting for its new key, or −1.</summary>
    public int listening = -1;

    private const string PressAKeyRow = "press_a_key";
    private string _pressAKey = "Press a key";
    private Font? _font;

    protected override void Start()
    {
        var data = DataManager.instance!;
        motionToggle.SetIsOnWithoutNotify(data.reducedMotion);
        runToggle.SetIsOnWithoutNotify(data.runToggle);
        Bind();
    }

    /// <summary>Writes the panel's captions in the language now chosen.</summary>
    private void Bind()
    {
        var lang = ScriptManager.LanguageOf(DataManager.instance!.systemLanguage);
        _font = ScriptManager.instance is { } sm && lang.font < sm.fonts.Length ? sm.fonts[lang.font] : null;
        for (int i = 0; i < captionTxt.Length && i < captionKeys.Length; i++)
        {
            if (CaptionOf(captionKeys[i], lang.column) is not { } c) continue;
            captionTxt[i].text = c;
            captionTxt[i].font = _font;
        }
        _pressAKey = CaptionOf(PressAKeyRow, lang.column) ?? _pressAKey;
        if (languageTxt is not null)
        {
            // Each column's own name for its language, so it reads in the font that language is drawn in.
            languageTxt.text = CaptionOf(LanguageNameRow, lang.column) ?? DataManager.instance!.systemLanguage.ToString();
            languageTxt.font = _font;
        }
        ShowTextSize();
        ShowKeys();
    }

    private const string LanguageNameRow = "language";

    /// <summary>The next caption language, round from the last back to the first; the prompt rewrites itself in it at once.</summary>
    public void LanguageNext()
    {
        var data = DataManager.instance!;
        var now = data.systemLanguage == SystemLanguage.Chinese ? SystemLanguage.ChineseSimplified : data.systemLanguage;
        int i = Array.IndexOf(DataManager.Languages, now);
        data.ChooseLanguage(DataManager.Languages[(i + 1) % DataManager.Languages.Length]);
        SoundManager.instance?.Play(20);
        ScriptManager.instance?.RebindSettings();
        Bind();
    }

    protected override void Update()
    {
        if (listening < 0) return;
        var k = Input.AnyKeyDown();
        if (k == Key.None || KeyBindings.Reserved(k)) return;
        DataManager.instance!.Keys.Bind((KeyAction)listening, k);
        listening = -1;
        Changed();
        ShowKeys();
    }

    public void MotionOnOff(bool on)
    {
        DataManager.instance!.reducedMotion = on;
        Changed();
    }

    public void RunToggleOnOff(bool on)
    {
        DataManager.instance!.runToggle = on;
        Changed();
    }

    /// <summary>The next text size, round from the largest back to the smallest.</summary>
    public void TextSizeNext()
    {
        var data = DataManager.instance!;
        int i = Array.IndexOf(DataManager.TextSizes, data.textSize);
        data.textSize = DataManager.TextSizes[(i + 1) % DataManager.TextSizes.Length];
        Changed();
        ShowTextSize();
    }

    public void KeysPageOn()
    {
        SoundManager.instance?.Play(20);
        mainPage.SetActive(false);
        keysPage.SetActive(true);
        listening = -1;
        ShowKeys();
    }

    public void KeysPageOff()
    {
        SoundManager.instance?.Play(20);
        listening = -1;
        keysPage.SetActive(false);
        mainPage.SetActive(true);
        ShowKeys();
    }

    /// <summary>Waits for the key that <paramref name="action"/> is to answer to (Escape gives up).</summary>
    public void KeyListen(int action)
    {
        SoundManager.instance?.Play(20);
        listening = action;
        ShowKeys();
    }

    public void KeysReset()
    {
        DataManager.instance!.Keys.Reset();
        listening = -1;
        Changed();
        ShowKeys();
    }

    /// <summary>The back key inside the prompt: stops listening, or leaves the keys page. False when there is nothing to go back from.</summary>
    public bool Back()
    {
        if (!Live(this) || !keysPage.activeInHierarchy) return false;
        if (listening >= 0)
        {
            listening = -1;
            ShowKeys();
        }
        else KeysPageOff();
        return true;
    }

    private static void Changed()
    {
        var data = DataManager.instance!;
        SoundManager.instance?.Play(20);
        data.ApplyAccess();
        data.SaveAccess();
    }

    private void ShowTextSize() => textSizeTxt.text = DataManager.instance!.textSize.ToString(CultureInfo.InvariantCulture) + "%";

    private void ShowKeys()
    {
        var keys = DataManager.instance!.Keys;
        for (int i = 0; i < keyTxt.Length; i++)
        {
            bool waiting = i == listening;
            keyTxt[i].text = waiting ? _pressAKey : KeyName(keys[(KeyAction)i] is { Count: > 0 } k ? k[0] : Key.None);
            keyTxt[i].font = _font;
        }
    }

    /// <summary>A key as its keycap reads (Latin letters, so the caption font of any language draws it).</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Zero and <= Key.Nine => ((int)(k - Key.Zero)).ToString(CultureInfo.InvariantCulture),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + ((int)(k - Key.Kp0)).ToString(CultureInfo.InvariantCulture),
        Key.KpEnter => "Num Enter",
        Key.LeftShift => "Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "R Alt",
        Key.Backspace => "Bksp",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Grave => "`",
        _ => k.ToString(),
    };

    /// <summary>The caption of the table row whose key is <paramref name="rowKey"/>; null (the authored English stays) when there is none.</summary>
    private static string? CaptionOf(string rowKey, string column)
    {
        var table = DataManager.instance!.Script;
        for (int i = 0; i < table.Count; i++)
        {
            if (!table[i].TryGetValue("Key", out var key) || !rowKey.Equals(key as string, StringComparison.Ordinal)) continue;
            return table[i].TryGetValue(column, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;
        }
        lock (s_missing)
            if (s_missing.Add(rowKey)) Log.Warning($"ScriptCSV has no row '{rowKey}'; its caption stays in English");
        return null;
    }

    private static readonly HashSet<string> s_missing = new(StringComparer.Ordinal);
}
