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

    public void SaveAccess()
    {
        var s = Device.Save;
        s.Save(ReducedMotionKey, reducedMotion);
        s.Save(RunToggleKey, runToggle);
        s.Save(TextSizeKey, textSize);
        s.Save(KeyBindingsKey, Keys.ToString());
    }
}
