/*
 * Runs the game headless once per language, opens each screen in turn and collects the boxes of
 * its visible captions and controls. Check then tests those boxes at every text size by
 * calculation alone, so the scene is laid out once per screen and not once per size. Caption sizes
 * and line breaks come from TextLayout and the fonts' own metrics. Problems are gathered as text
 * and asserted together at the end, so one run reports them all.
 */
using System.Numerics;
using Hushwick.Desktop.Ads;
using Hushwick.Desktop.Fonts;
using Hushwick.Desktop.UiDraw;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Tests.Fonts;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.UI;

/// <summary>
/// Every prompt, card and overlay of a stage laid out headless in each caption language at each text size, with the
/// interface fitted above a bottom banner as a window with ads shows it: no caption runs out of its box (measured with
/// the caption fonts' own advances, grown as the window grows them), no two elements of one screen overlap, and none
/// reaches into the banner's strip.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Font files are read once per slot and kept for all languages.
    /// </summary>
    private static readonly Dictionary<int, FontMetrics> s_fonts = new();

    private static FontMetrics Font(int slot)
    {
        // The lock covers both lookup and fill, so two callers cannot load the same slot twice or
        // change the dictionary at once.
        lock (s_fonts)
        {
            if (!s_fonts.TryGetValue(slot, out var f))
                s_fonts[slot] = f = new FontMetrics(File.ReadAllBytes(FontFiles.PathFor(GameBuildTests.ContentDir, slot)));
            return f;
        }
    }

    public static TheoryData<SystemLanguage> Languages() => [.. DataManager.Languages];

    /// <summary>What one screen shows: its name and the root whose elements are checked together.</summary>
    private sealed record Screen(string Name, Func<GameManager, IEnumerable<Transform>> Roots, Action<GameManager> Open, Action<GameManager> Close);

    /// <summary>
    /// The order matters: the start screen is taken as it stands after loading, and "play" comes
    /// last because it dismisses the start panel and has no step to bring it back. Every screen
    /// between them must close itself again, or it would still be open under the next.
    /// </summary>
    private static IEnumerable<Screen> Screens(int skins)
    {
        yield return new("start screen", gm => [gm.startPanel.transform, gm.skinOnButton.transform], _ => { }, _ => { });
        yield return new("skin grid", gm => [gm.skinPanel], gm => gm.SkinGridOn(), gm => gm.SkinGridOff());
        yield return new("review prompt", gm => [gm.reviewInPanel.transform], gm => gm.ReviewPanelOn(), gm => gm.ReviewOff());
        yield return new("settings prompt", gm => [gm.settingInPanel.transform.Find("MainPage")!, gm.settingInPanel.transform.Find("CloseButton")!], gm => gm.SettingPanelOn(), gm => gm.SettingPanelOff());
        // A page inside the settings prompt, so opening goes prompt first, then page, and closing
        // goes the other way round.
        yield return new("keys page", gm => [gm.settingInPanel.transform.Find("KeysPage")!, gm.settingInPanel.transform.Find("CloseButton")!],
            gm => { gm.SettingPanelOn(); gm.settingInPanel.GetComponent<AccessPanel>()!.KeysPageOn(); },
            gm => { gm.settingInPanel.GetComponent<AccessPanel>()!.KeysPageOff(); gm.SettingPanelOff(); });
        yield return new("skip prompt", gm => [gm.rvInPanel.transform], gm => gm.RVPanelOn(), gm => gm.RVPanelOff());
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable shared by all lambdas made in it, so each card captures
            // its own copy.
            int card = i;
            yield return new($"tutorial card {card}", gm => [gm.tutopanel[card].transform.Find("Card")!], gm => gm.tutoPanelOn(card), gm => gm.tutoPanelOff(card));
        }
        for (int i = 0; i < skins; i++)
        {
            int skin = i;
            yield return new($"new-skin card {skin}", gm => [gm.skinpanel[skin].transform.Find("Card")!], gm => gm.SkinPanelOn(skin), gm => gm.SkinPanelOff(skin));
        }
        yield return new("play", gm => [gm.stageTxt.transform, gm.settingbutton.transform, gm.rvbutton.transform], gm => gm.StartpanelOffSeq(), _ => { });
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreenFitsAtEveryTextSizeClearOfTheBanner(SystemLanguage language)
    {
        var host = GameBuildTests.Game(startStage: 2, DeviceServices.InMemory(language));
        // Set before the stage opens, so its screens are laid out above the banner from the start.
        host.World.Screen.InsetBottom = AdOverlay.BannerHeight;
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 4, "the stage opens", 600);
        host.Seconds(1.2f);
        var gm = GameManager.instace!;
        var problems = new List<string>();
        foreach (var screen in Screens(gm.skinpanel.Length))
        {
            screen.Open(gm);
            host.Seconds(1.2f);
            var elements = Elements(screen.Roots(gm));
            foreach (int size in DataManager.TextSizes)
                problems.AddRange(Check(elements, size / 100f).Select(p => $"{language}, {size} %, {screen.Name}: {p}"));
            screen.Close(gm);
            host.Seconds(1.2f);
        }
        // The same fault can turn up more than once with identical wording, so repeats are dropped
        // from the message.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// Text is null for a control, which is judged by its whole box; a caption is judged by where
    /// its glyphs fall.
    /// </summary>
    private sealed record Element(string Name, Transform Node, Rect Box, Text? Text);

    private static List<Element> Elements(IEnumerable<Transform> roots)
    {
        var list = new List<Element>();
        foreach (var root in roots)
        {
            // Brings the canvas layout up to date before any box is read from it.
            Canvas.RefreshFor((RectTransform)root);
            foreach (var g in root.GetComponentsInChildren<Graphic>())
            {
                if (!g.gameObject.activeInHierarchy) continue;
                var rt = g.rectTransform;
                var box = rt.GetScreenRect();
                // A caption with no text draws nothing and is left out, unless it is also a
                // control and passes the test below.
                if (g is Text t && !string.IsNullOrEmpty(t.text)) list.Add(new(Path(rt), rt, box, t));
                // A control that fills the screen (the start panel's tap receiver) is the ground the others stand on.
                else if (g.GetComponent<Selectable>() is not null && box.width < Hushwick.Engine.Screen.width * 0.6f) list.Add(new(Path(rt), rt, box, null));
            }
        }
        return list;
    }

    /// <summary>
    /// Names the node by its ancestors, stopping below the canvas: Card inside panel on a canvas
    /// gives "panel/Card".
    /// </summary>
    private static string Path(Transform t) => t.parent is { } p && p.GetComponent<Canvas>() is null ? Path(p) + "/" + t.name : t.name;

    private static IEnumerable<string> Check(List<Element> elements, float textScale)
    {
        var drawn = new List<(Element E, Rect R)>();
        foreach (var e in elements)
        {
            // Captions are compared by their drawn extent, so two roomy text boxes may cross as
            // long as their glyphs do not.
            var r = e.Text is { } t ? TextExtent(e, t, textScale, out _) : e.Box;
            if (e.Text is not null && OverflowOf(e, textScale) is { } o) yield return $"'{e.Text.text}' ({e.Name}) {o}";
            // Screen y grows upwards from the bottom edge, where the banner lies. Half a pixel is
            // allowed for rounding.
            if (r.yMin < AdOverlay.BannerHeight - 0.5f) yield return $"{e.Name} reaches into the banner (bottom at {r.yMin:0} px)";
            drawn.Add((e, r));
        }
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var (a, ra) = drawn[i];
                var (b, rb) = drawn[j];
                // A button's caption is meant to lie on the button, so a node is not compared with
                // its own ancestors.
                if (a.Node.IsChildOf(b.Node) || b.Node.IsChildOf(a.Node)) continue;
                // The shared span on each axis: 0 to 100 against 90 to 200 gives 100 - 90 = 10,
                // and boxes that are apart give a negative number. Both spans must exceed one
                // pixel, so edges that merely touch are not reported.
                float w = MathF.Min(ra.xMax, rb.xMax) - MathF.Max(ra.xMin, rb.xMin), h = MathF.Min(ra.yMax, rb.yMax) - MathF.Max(ra.yMin, rb.yMin);
                if (w > 1f && h > 1f) yield return $"{a.Name} and {b.Name} overlap ({w:0}×{h:0} px)";
            }
    }

    /// <summary>
    /// Scratch space shared by all the measuring calls, so its lines hold only until the next call
    /// that takes it.
    /// </summary>
    private static TextLine[] s_lines = new TextLine[8];

    /// <summary>The size a caption is drawn at: its own, grown by the player's text size as far as it still fits (as the window does).</summary>
    private static (float Px, IGlyphAdvance Face, float BoxW, float BoxH, float Spacing) Layout(Element e, Text t, float textScale)
    {
        var units = t.rectTransform.rect;
        // Screen pixels per layout unit: a rect 60 units high drawn 120 px high gives 2, so a font
        // size of 40 becomes 80 px. A rect without height falls back to 1 to avoid dividing by
        // zero.
        float ppu = units.height > 0f ? e.Box.height / units.height : 1f;
        float px = t.fontSize * ppu, spacing = t.lineSpacing > 0f ? t.lineSpacing : 1f;
        var font = Font(Slot(t));
        px = TextLayout.FitSize(t.text, px, textScale, e.Box.width, e.Box.height, spacing, font.At, ref s_lines);
        return (px, font.At(px), e.Box.width, e.Box.height, spacing);
    }

    private static int Slot(Text t)
    {
        int slot = FontSlots.ForName(t.font?.name);
        // A caption whose font name has no slot of its own uses the font of the current language.
        return slot >= 0 ? slot : FontSlots.ForLanguage(DataManager.instance!.systemLanguage);
    }

    private static string? OverflowOf(Element e, float textScale)
    {
        var t = e.Text!;
        var (px, face, w, h, spacing) = Layout(e, t, textScale);
        // Wrapping cannot help a word that is wider than the box, so this is checked before lines
        // are counted.
        float widest = TextLayout.WidestWord(t.text, face);
        if (widest > w + 1f) return $"is {widest:0} px wide in a {w:0} px box";
        int lines = TextLayout.Wrap(t.text, face, w, ref s_lines);
        // Line spacing applies between lines but not to the last one. Three lines at 40 px with
        // spacing 1.5 take 72 × 2 + 48 = 192 px.
        float block = px * 1.2f * spacing * (lines - 1) + px * 1.2f;
        if (block > h + 1f) return $"takes {lines} lines, {block:0} px, in a {h:0} px box";
        var font = Font(Slot(t));
        foreach (var rune in t.text.EnumerateRunes())
            if (!char.IsWhiteSpace((char)Math.Min(rune.Value, 0xFFFF)) && !font.Has(rune.Value)) return $"has U+{rune.Value:X4}, which its font lacks";
        return null;
    }

    /// <summary>Where a caption's glyphs land: its lines' block, placed in its box as its alignment says.</summary>
    private static Rect TextExtent(Element e, Text t, float textScale, out string? overflow)
    {
        overflow = null;
        var (px, face, w, h, spacing) = Layout(e, t, textScale);
        // Wraps again at the final size, because the widths read below must belong to that size
        // and not to one tried while fitting.
        int lines = TextLayout.Wrap(t.text, face, w, ref s_lines);
        float width = 0f;
        for (int i = 0; i < lines; i++) width = MathF.Max(width, s_lines[i].width);
        float block = px * 1.2f * spacing * (lines - 1) + px * 1.2f;
        // The alignment value counts along rows of three: 5 gives row 1 and column 2, which is
        // middle right.
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        // A 200 px line block in a 300 px box starts 0, 50 or 100 px in for left, centre and
        // right.
        float x = e.Box.x + (col == 0 ? 0f : col == 1 ? (w - width) * 0.5f : w - width);
        // Measured down from the box's upper edge, so a block taller than its box gives a negative
        // offset and sticks out above when centred or bottom-aligned.
        float top = e.Box.yMax - (row == 0 ? 0f : row == 1 ? (h - block) * 0.5f : h - block);
        return new Rect(x, top - block, width, block);
    }
}
