using Hushwick.Engine;

namespace Hushwick.Game;

// The accessibility settings: saved beside the progress keys, applied to the world's tween service,
// keyboard finger and text drawing.
public sealed partial class DataManager
{
    public const string ReducedMotionKey = "reducedMotion";
    public const string RunToggleKey = "runToggle";
    public const string TextSizeKey = "textSize";
    public const string KeyBindingsKey = "keyBindings";
    public const string LanguageKey = "language";

    /// <summary>The caption languages the settings offer, in the order its button steps through them.</summary>
    public static readonly SystemLanguage[] Languages =
        [SystemLanguage.English, SystemLanguage.Korean, SystemLanguage.Japanese, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional];

    /// <summary>The player's caption language, or null to follow the device's.</summary>
    public SystemLanguage? languageChoice;

    /// <summary>Text sizes the settings offer, in percent; the first is the default.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    public bool reducedMotion;
    public bool runToggle;
    public int textSize = 100;

    /// <summary>The keyboard finger's keys; the built-in keys until the player changes them.</summary>
    public KeyBindings Keys => World.Current.Input.Bindings;

    /// <summary>Reads the settings (each one missing or damaged falls back to its default, with a warning naming its key) and applies them.</summary>
    public void LoadAccess()
    {
        var s = Device.Save;
        reducedMotion = s.Load(ReducedMotionKey, false);
        runToggle = s.Load(RunToggleKey, false);
        textSize = s.Load(TextSizeKey, TextSizes[0]);
        if (Array.IndexOf(TextSizes, textSize) < 0)
        {
            Log.Warning($"save key '{TextSizeKey}' holds {textSize}, not one of {string.Join(", ", TextSizes)}; using {TextSizes[0]}");
            textSize = TextSizes[0];
        }
        string language = s.Load(LanguageKey, "");
        languageChoice = null;
        if (language.Length > 0)
        {
            if (!char.IsAsciiDigit(language[0]) && Enum.TryParse(language, out SystemLanguage chosen) && Array.IndexOf(Languages, chosen) >= 0) languageChoice = chosen;
            else Log.Warning($"save key '{LanguageKey}' holds '{(language.Length > 40 ? language[..40] : language)}', not one of {string.Join(", ", Languages)}; following the device's language");
        }
        // A language given for this run outranks the saved choice; the choice stays saved for the next run.
        systemLanguage = languageChoice is { } l && !Device.LanguageOverridden ? l : Device.Language;
        string keys = s.Load(KeyBindingsKey, "");
        Keys.Reset();
        if (keys.Length > 0 && !Keys.TryLoad(keys, out string? error))
        {
            Log.Warning($"save key '{KeyBindingsKey}': {error}; using the built-in keys");
            Keys.Reset();
        }
        ApplyAccess();
    }

    /// <summary>Puts the settings into effect: reduced motion on the tweens, the run toggle on the keyboard finger, the text size.</summary>
    public void ApplyAccess()
    {
        var w = World.Current;
        w.Tweens.ReducedMotion = reducedMotion;
        w.Input.RunToggles = runToggle;
        w.UI.textScale = textSize / 100f;
    }

    /// <summary>
    /// The player picks a caption language: it holds from now on (each scene's captions take it when play begins; the
    /// settings prompt rewrites its own at once) and is saved with the other settings.
    /// </summary>
    public void ChooseLanguage(SystemLanguage language)
    {
        languageChoice = language;
        systemLanguage = language;
        SaveAccess();
    }

    public void SaveAccess()
    {
        var s = Device.Save;
        s.Save(ReducedMotionKey, reducedMotion);
        s.Save(RunToggleKey, runToggle);
        s.Save(TextSizeKey, textSize);
        s.Save(KeyBindingsKey, Keys.ToString());
        s.Save(LanguageKey, languageChoice?.ToString() ?? "");
    }
}
