using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The stage's interface canvas, laid out for the 1080×1920 reference: every object the stage
/// controller and the caption binder refer to, wired as a scene author would wire them.
/// </summary>
public sealed class StageUi
{
    public const int TutorialCards = 2;

    public required Canvas Canvas { get; init; }

    /// <summary>Captions by the binder's field name; arrays by name with an index suffix ("tutorialTxt[0]").</summary>
    public Dictionary<string, Text> Captions { get; } = new(StringComparer.Ordinal);
    public List<Text> SkinStageTexts { get; } = new();
    public List<Text> SkinNameTexts { get; } = new();
    public List<Text> NewSkinTexts { get; } = new();
    public List<Text> TapToCloseTexts { get; } = new();
    public List<Text> TutorialTexts { get; } = new();
    public List<Text> TutorialCloseTexts { get; } = new();
    public Dictionary<string, Text> HintTexts { get; } = new(StringComparer.Ordinal);

    /// <summary>The stage's hints (one text, one size for all its lines) and the caption rows of each line.</summary>
    public Text? HintText { get; private set; }
    public string[][] HintLineKeys { get; private set; } = [];

    /// <summary>Each tutorial card's line saying its trick, and that line's caption row.</summary>
    public List<Text> TutorialTrickTexts { get; } = new();
    public static readonly string[] TutorialTrickRows = ["card_walk", "card_run"];
    public Image TitleImage { get; private set; } = null!;

    /// <summary>The settings prompt's accessibility rows and keys page.</summary>
    public AccessPanel Access { get; private set; } = null!;
    public Text TitleText { get; private set; } = null!;

    /// <summary>The rim of captions drawn straight over the scene, so they read over a lit goal door or a pale floor.</summary>
    private static readonly Color CaptionOutline = new(0.08f, 0.09f, 0.14f, 0.85f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static StageUi Build(GameManager gm, GameContent content, StageFile stage)
    {
        var canvasGo = GameObject.CreateUI("StageCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var root = canvasGo.rectTransform!;

        // Full-screen tints under everything else.
        gm.dangerFocus = Ui.Image(Ui.Fill("DangerFocus", root), new Color(0.85f, 0.1f, 0.1f, 0.25f));
        gm.bushFocus = Ui.Image(Ui.Fill("BushFocus", root), new Color(1f, 1f, 1f, 0f), BushVignette);
        gm.HoleFocus = Ui.Image(Ui.Fill("HoleFocus", root), Color.Clear, DirtVignette);
        gm.bushImage = BuildLeafOverlays(root);
        // Screen-edge overlays and full-screen tints keep still for a player who asked for reduced motion.
        foreach (var r in gm.bushImage) r.calmMotion = true;
        foreach (var tint in new Graphic[] { gm.dangerFocus, gm.bushFocus, gm.HoleFocus }) tint.transform.calmMotion = true;

        // Arrows towards nearby guards off screen: under the buttons and every prompt.
        Ui.Fill("EdgeMarkers", root).gameObject.AddComponent<EdgeMarkers>();

        var hud = Ui.Fill("Hud", root);
        var ui = new StageUi { Canvas = canvas };
        ui.BuildHints(gm, stage, hud);

        // Stage caption and the two corner buttons, in one band as close to the top as the 48 px edge margin lets
        // them: whatever the band covers is the far end of the view, where guards walk into sight.
        gm.stageTxt = Ui.Text("StageText", hud, Top, new Vector2(0, -116), new Vector2(520, 120), "Stage", 80, Color.White);
        gm.stageTxt.outlineColor = CaptionOutline;
        ui.Captions["stageTxt"] = gm.stageTxt;
        var setting = Ui.Button("SettingButton", hud, TopLeft, new Vector2(116, -116), new Vector2(136, 136), Color.White, gm.SettingPanelOn);
        Ui.Icon("Icon", setting.transform, Ui.Gear, 88, Ui.Ink);
        gm.settingbutton = setting.gameObject;
        var rv = Ui.Button("SkipButton", hud, TopRight, new Vector2(-146, -116), new Vector2(196, 136), Ui.Accent, gm.RVPanelOn);
        Ui.Icon("Icon", rv.transform, Ui.Skip, 64, Color.White, new Vector2(0, 16));
        ui.Captions["rVText"] = Ui.Text("Label", rv.transform, Centre, new Vector2(0, -36), new Vector2(186, 56), "Skip", 38, Color.White);
        gm.rvbutton = rv.gameObject;

        ui.BuildStartPanel(gm, root);
        BuildMomentPlate(gm, root);
        SdkUi.Build(hud, (RectTransform)gm.startPanel.transform);
        ui.BuildSkinGrid(gm, content, root);
        ui.BuildPrompts(gm, root);
        ui.BuildSkinPanels(gm, content, root);
        ui.BuildTutorialPanels(gm, root);
        return ui;
    }

    /// <summary>The character wearing each skin, for the grid's slots and the new-skin cards; drawn ahead at launch.</summary>
    public static readonly Sprite[] SkinPictures =
        [.. GameContent.Skins.Select((s, i) => new Sprite("skin_picture_" + i, SpriteSource.Character(s.Player), 256, 256))];

    // Tints whose middle stays clear, so the player still sees where it stands: green in a bush, earth underground.
    // Static, so that it is drawn ahead at launch with the game's other pictures.
    private static readonly Sprite PadRing = Sprite.CreateRing(256, 20, "pad_ring");
    private static readonly Sprite BushVignette = Tinted(Sprite.Create("bush_vignette", SpriteSource.Drawn(SpriteShape.Vignette, thickness: 0.3f, softness: 0.45f), 512, 512), Color.FromHex("#1F7A35"));
    private static readonly Sprite DirtVignette = Tinted(Sprite.Create("dirt_vignette", SpriteSource.Drawn(SpriteShape.Vignette, thickness: 0.3f, softness: 0.45f), 512, 512), Color.FromHex("#5A3B22"));

    private static Sprite Tinted(Sprite s, Color tint)
    {
        s.tint = tint;
        return s;
    }

    /// <summary>
    /// The bush's leaf overlays, waiting off-screen: 0 at the left edge, 1 at the right, 2 at the bottom.
    /// Each is pivoted on its outer edge, so the bush's slides (to ±250 and −150) bring a few hundred pixels of leaves in.
    /// </summary>
    private static RectTransform[] BuildLeafOverlays(RectTransform root)
    {
        var spots = new[]
        {
            (Anchor: new Vector2(0f, 0.32f), Pivot: new Vector2(0f, 0.5f), Away: new Vector2(-800f, 0f)),
            (Anchor: new Vector2(1f, 0.58f), Pivot: new Vector2(1f, 0.5f), Away: new Vector2(800f, 0f)),
            (Anchor: new Vector2(0.5f, 0f), Pivot: new Vector2(0.5f, 0f), Away: new Vector2(0f, -800f)),
        };
        var dark = new Color(0.16f, 0.5f, 0.24f, 0.96f);
        var light = new Color(0.3f, 0.68f, 0.34f, 0.96f);
        var leaves = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var r = Ui.Rect("BushLeaves" + i, root, spots[i].Anchor, spots[i].Away, i == 2 ? new Vector2(1100f, 560f) : new Vector2(600f, 900f));
            r.pivot = spots[i].Pivot;
            // A few leaves of two greens fanned along the edge, pointing in towards the middle.
            float side = i == 1 ? -1f : 1f;
            for (int k = 0; k < 4; k++)
            {
                Vector2 at = i == 2 ? new Vector2(-390f + 260f * k, 170f + 40f * (k % 2)) : new Vector2(side * (150f + 40f * (k % 2)), -300f + 200f * k);
                float angle = i == 2 ? -30f + 20f * k : side * (-60f + 35f * k) + (i == 1 ? 180f : 0f);
                var leaf = Ui.Rect("Leaf" + k, r, new Vector2(i == 1 ? 1f : i == 2 ? 0.5f : 0f, i == 2 ? 0f : 0.5f), at, new Vector2(420f, 420f));
                leaf.localEulerAngles = new Vector3(0f, 0f, angle);
                Ui.Image(leaf, k % 2 == 0 ? dark : light, Ui.Leaf);
            }
            leaves[i] = r;
        }
        return leaves;
    }

    private void BuildHints(GameManager gm, StageFile stage, RectTransform hud)
    {
        // In-stage captions the binder always writes; level objects show the ones they need.
        var hidden = Ui.Fill("StageHints", hud);
        foreach (var name in new[] { "stopTxt", "moveTxt", "walkTxt", "runTxt", "hideTxt", "clickTxt", "openTxt", "beQuietTxt", "letsgoTxt", "whereTxt", "speedClickTxt", "speedUpTxt", "ohNoTxt", "laserTxt", "ohNoLaserTxt", "clickAlarmTxt" })
        {
            // The binder leaves the English "be quiet" caption as authored, so it is authored here.
            var t = Ui.Text(name, hidden, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 120), name == "beQuietTxt" ? "Shh... be quiet" : "", 64, Color.White);
            t.outlineColor = CaptionOutline;
            t.gameObject.SetActive(false);
            Captions[name] = t;
        }

        // The hole's prompt sits low, above the audio-ad logo's corner: at the top it covered what waits by the
        // partner hole, the very thing the player should look at before coming up.
        var prompt = Ui.Text("HolePrompt", hud, new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(HintBandWidth, HintLineHeight), "Tap to come up", HintSize + 12, Color.White);
        prompt.outlineColor = CaptionOutline;
        prompt.gameObject.SetActive(false);
        gm.holePromptTxt = prompt;

        if (stage.Hints.Count == 0) return;
        // One band under the stage caption and the corner buttons, far from the middle, where the player and
        // what is about to meet it stand. One text, so every line takes the same size.
        var group = Ui.Fill("TutoHints", hud);
        float h = HintLineHeight * stage.Hints.Count;
        var text = Ui.Text("HintText", group, Top, new Vector2(0, -(HintBandTop + h / 2f)), new Vector2(HintBandWidth, h), "", HintSize, Color.White);
        text.outlineColor = CaptionOutline;
        HintText = text;
        HintLineKeys = [.. stage.Hints.Select(line => line.ToArray())];
        group.gameObject.SetActive(false);
        gm.tutoObj = group.gameObject;
    }

    /// <summary>The hint band on the 1080×1920 reference: lines of this height from this far below the top, this wide, centred.</summary>
    public const float HintBandTop = 196f, HintLineHeight = 120f, HintBandWidth = 960f;
    public const int HintSize = 60;

    /// <summary>How far below the top of the screen hint line <paramref name="i"/>'s centre sits.</summary>
    public static float HintLineY(int i) => HintBandTop + HintLineHeight * (i + 0.5f);

    /// <summary>
    /// The caught or clear caption: a dark plate over the hint band, above the curtain, so it reads over any
    /// floor, the black of a catch and the white of a clear.
    /// </summary>
    private static void BuildMomentPlate(GameManager gm, RectTransform root)
    {
        float h = HintLineHeight * StageFile.MaxHintLines;
        var plate = Ui.Rect("MomentPlate", root, Top, new Vector2(0, -(HintBandTop + h / 2f)), new Vector2(HintBandWidth, h));
        Ui.Image(plate, new Color(0.08f, 0.09f, 0.14f, 0.88f), Ui.Rounded);
        var t = Ui.Text("MomentText", plate, Centre, Vector2.Zero, new Vector2(HintBandWidth - 60f, h - 40f), "", 110, Color.White);
        t.outlineColor = CaptionOutline;
        plate.gameObject.SetActive(false);
        gm.momentPlate = plate.gameObject;
        gm.momentTxt = t;
    }

    private void BuildStartPanel(GameManager gm, RectTransform root)
    {
        var panel = Ui.Fill("StartPanel", root);
        panel.calmMotion = true;    // the curtain: its fades soften under reduced motion
        Ui.Image(panel, Color.Black, taps: true);
        panel.gameObject.AddComponent<Button>().onClick.AddListener(gm.StartpanelOffSeq);
        gm.startPanel = panel.gameObject;

        var title = Ui.Rect("Title", panel, Top, new Vector2(0, -470), new Vector2(860, 300));
        var titleImage = Ui.Image(title, Color.White, Ui.Rounded);
        var titleShadow = Ui.Text("TitleText", title, Centre, new Vector2(0, 4), new Vector2(820, 240), "HUSHWICK", 130, Ui.Ink);
        titleShadow.bold = true;
        TitleText = titleShadow;
        gm.title = title;
        TitleImage = titleImage;

        // Clear of the skins tab on the left edge (its right side is 230 units in), however large the player sets
        // the text: at 150 % a caption without spaces, such as the Japanese, fills its box to the last unit.
        // On a dark plate: the pulsing caption alone turns grey over pale floors and striped walls.
        var plate = Ui.Rect("TapToStart", panel, new Vector2(0.5f, 0f), new Vector2(0, 560), new Vector2(580, 130));
        plate.calmMotion = true;
        Ui.Image(plate, new Color(0.1f, 0.11f, 0.17f, 0.78f), Ui.Pill);
        var tap = Ui.Text("Label", plate, Centre, Vector2.Zero, new Vector2(540, 120), "Tap to start", 68, Color.White);
        tap.outlineColor = CaptionOutline;
        tap.rectTransform.calmMotion = true;
        gm.taptostart = plate;
        Captions["tapToStartText"] = tap;
    }

    private void BuildSkinGrid(GameManager gm, GameContent content, RectTransform root)
    {
        int n = content.CharSkins.Length;
        gm._charskins = content.CharSkins;
        gm._enemyskins = content.EnemySkins;
        gm.oriSprite = Ui.SlotFrame;
        gm.selectedSprite = Ui.SlotSelected;

        // The dim behind the open grid: a tap on it closes the grid.
        gm.skinShade = Ui.Image(Ui.Fill("SkinShade", root), Ui.Shade with { A = 0f });
        gm.skinShade.gameObject.AddComponent<Button>().onClick.AddListener(gm.SkinGridOff);
        gm.skinShade.gameObject.SetActive(false);
        var panel = Ui.Rect("SkinPanel", root, new Vector2(0f, 0.5f), new Vector2(-280, 0), new Vector2(560, 1240));
        Ui.Image(Ui.Rect("Shadow", panel, Centre, new Vector2(0, -14), new Vector2(560, 1240)), new Color(0, 0, 0, 0.25f), Ui.Rounded);
        Ui.Image(Ui.Rect("Card", panel, Centre, Vector2.Zero, new Vector2(560, 1240)), Ui.Card, Ui.Rounded, taps: true);
        gm.skinPanel = panel;

        var contents = Ui.Rect("SkinContents", panel, Centre, new Vector2(0, -10), new Vector2(500, 1120));
        gm.skinContents = contents.gameObject;
        gm.skinImages = new Image[n];
        gm.lockImages = new GameObject[n];
        gm.unlockTxt = new Text[n];
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var pos = new Vector2(-125 + 250 * (i % 2), 420 - 270 * (i / 2));
            var slot = Ui.Rect("Slot" + i, contents, Centre, pos, new Vector2(220, 240));
            var frame = Ui.Image(slot, Color.White, Ui.SlotFrame, taps: true);
            var button = slot.gameObject.AddComponent<Button>();
            button.targetGraphic = frame;
            button.onClick.AddListener(() => gm.SkinClick(index));

            var pic = Ui.Rect("Picture", slot, Centre, new Vector2(0, 8), new Vector2(200, 200));
            gm.skinImages[i] = Ui.Image(pic, Color.White, SkinPictures[i]);

            var lockGo = Ui.Rect("Lock", slot, Centre, Vector2.Zero, new Vector2(220, 240));
            var lockImg = Ui.Image(lockGo, new Color(0.17f, 0.18f, 0.26f, 0.72f), Ui.SlotFrame, taps: true);
            var lockButton = lockGo.gameObject.AddComponent<Button>();
            lockButton.targetGraphic = lockImg;
            lockButton.onClick.AddListener(gm.SkinLockClick);
            Ui.Icon("LockIcon", lockGo, Ui.Lock, 80, Color.White, new Vector2(0, 26));
            var unlock = Ui.Text("UnlockText", lockGo, Centre, new Vector2(0, -62), new Vector2(210, 56), "", 34, Color.White);
            gm.lockImages[i] = lockGo.gameObject;
            gm.unlockTxt[i] = unlock;
            SkinStageTexts.Add(unlock);
        }

        // Both buttons are tabs on the grid's edge, so they leave with it when the stage starts.
        var on = Ui.Button("SkinOnButton", panel, new Vector2(1f, 0.5f), new Vector2(140, -360), new Vector2(180, 180), Ui.Calm, gm.SkinGridOn);
        Ui.Icon("Icon", on.transform, Ui.Star, 84, Color.White, new Vector2(0, 16));
        Captions["skinOnTxt"] = Ui.Text("Label", on.transform, Centre, new Vector2(0, -52), new Vector2(180, 60), "Skins", 38, Color.White);
        gm.skinOnButton = on;

        var off = Ui.Button("SkinOffButton", panel, new Vector2(1f, 0.5f), new Vector2(140, -360), new Vector2(180, 180), Ui.Calm, gm.SkinGridOff);
        Ui.Icon("Icon", off.transform, Ui.Cross, 72, Color.White);
        gm.skinOffButton = off;
    }

    private void BuildPrompts(GameManager gm, RectTransform root)
    {
        // Settings: the two switches, then the accessibility rows; the keys page shares the box.
        var (sRoot, sBack, sBox) = Prompt("SettingPrompt", root, gm.SettingPanelOff, 880, SettingsHeight);
        gm.settingPanel = sRoot; gm.settingOffPanel = sBack; gm.settingInPanel = sBox.gameObject;
        var access = sBox.gameObject.AddComponent<AccessPanel>();
        Access = access;
        var main = Ui.Fill("MainPage", sBox);
        access.mainPage = main.gameObject;
        Captions["pauseTxt"] = Ui.Text("Heading", main, Top, new Vector2(0, -110), new Vector2(800, 120), "Paused", 80, Ui.Ink);
        Captions["settingTxt"] = Ui.Text("Settings", main, Top, new Vector2(0, -220), new Vector2(800, 80), "Settings", 52, Ui.Calm);
        Captions["soundTxt"] = RowLabel("SoundLabel", main, Row(0), "Sound");
        gm.soundToggle = Switch("SoundToggle", main, new Vector2(RowControlX, Row(0)), gm.SoundOnOff);
        Captions["hapticTxt"] = RowLabel("HapticLabel", main, Row(1), "Vibration");
        gm.haptieToggle = Switch("HapticToggle", main, new Vector2(RowControlX, Row(1)), gm.HapticOnOff);
        var captions = new List<(Text, string)>
        {
            (RowLabel("MotionLabel", main, Row(2), "Reduced motion"), "reduced_motion"),
            (RowLabel("RunToggleLabel", main, Row(3), "Toggle run"), "run_toggle"),
            (RowLabel("TextSizeLabel", main, Row(4), "Text size"), "text_size"),
            (RowLabel("KeysLabel", main, Row(5), "Keys"), "keys"),
            (RowLabel("LanguageLabel", main, Row(6), "Language"), "language_setting"),
        };
        access.motionToggle = Switch("MotionToggle", main, new Vector2(RowControlX, Row(2)), access.MotionOnOff);
        access.runToggle = Switch("RunToggle", main, new Vector2(RowControlX, Row(3)), access.RunToggleOnOff);
        var size = Ui.Button("TextSizeButton", main, Centre, new Vector2(RowControlX, Row(4)), new Vector2(220, 120), Ui.Calm, access.TextSizeNext, Ui.Pill);
        access.textSizeTxt = Ui.Text("Label", size.transform, Centre, Vector2.Zero, new Vector2(210, 100), "100%", 54, Color.White);
        var keys = Ui.Button("KeysButton", main, Centre, new Vector2(RowControlX, Row(5)), new Vector2(220, 120), Ui.Calm, access.KeysPageOn, Ui.Pill);
        KeyboardIcon(keys.transform);
        var language = Ui.Button("LanguageButton", main, Centre, new Vector2(RowControlX, Row(6)), new Vector2(240, 120), Ui.Calm, access.LanguageNext, Ui.Pill);
        access.languageTxt = Ui.Text("Label", language.transform, Centre, Vector2.Zero, new Vector2(220, 100), "English", 46, Color.White);

        var page = Ui.Fill("KeysPage", sBox);
        access.keysPage = page.gameObject;
        captions.Add((Ui.Text("Heading", page, Top, new Vector2(0, -110), new Vector2(800, 120), "Keys", 80, Ui.Ink), "keys"));
        string[] actions = ["Up", "Down", "Left", "Right", "Run", "Tap"];
        access.keyTxt = new Text[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            int action = i;
            float y = KeyRowTop - KeyRowPitch * i;
            captions.Add((RowLabel(actions[i] + "Label", page, y, actions[i]), "key_" + actions[i].ToLowerInvariant()));
            var b = Ui.Button(actions[i] + "Key", page, Centre, new Vector2(190, y), new Vector2(340, 116), new Color(0.9f, 0.91f, 0.94f, 1f), () => access.KeyListen(action), Ui.Pill);
            access.keyTxt[i] = Ui.Text("Label", b.transform, Centre, Vector2.Zero, new Vector2(320, 100), "", 48, Ui.Ink);
        }
        float bottom = KeyRowTop - KeyRowPitch * actions.Length - 30;
        var reset = Ui.Button("ResetKeysButton", page, Centre, new Vector2(-180, bottom), new Vector2(380, 130), Ui.Accent, access.KeysReset, Ui.Pill);
        captions.Add((Ui.Text("Label", reset.transform, Centre, Vector2.Zero, new Vector2(360, 110), "Reset keys", 50, Color.White), "reset_keys"));
        var back = Ui.Button("KeysBackButton", page, Centre, new Vector2(200, bottom), new Vector2(320, 130), Ui.Calm, access.KeysPageOff, Ui.Pill);
        captions.Add((Ui.Text("Label", back.transform, Centre, Vector2.Zero, new Vector2(300, 110), "Back", 50, Color.White), "back"));
        page.gameObject.SetActive(false);
        access.captionTxt = [.. captions.Select(c => c.Item1)];
        access.captionKeys = [.. captions.Select(c => c.Item2)];
        Close(sBox, gm.SettingPanelOff);
        sRoot.SetActive(false);

        // Skip stage.
        var (rRoot, rBack, rBox) = Prompt("SkipPrompt", root, gm.RVPanelOff, 880, 1000);
        gm.rvPanel = rRoot; gm.rvOffPanel = rBack; gm.rvInPanel = rBox.gameObject;
        Captions["pauseTxt_skip"] = Ui.Text("Heading", rBox, Top, new Vector2(0, -110), new Vector2(800, 120), "Paused", 80, Ui.Ink);
        Captions["skipStageTxt"] = Ui.Text("SkipStage", rBox, Top, new Vector2(0, -250), new Vector2(800, 100), "Skip stage", 64, Ui.Accent);
        Captions["reallySkipTxt"] = Ui.Text("Really", rBox, Centre, new Vector2(0, 60), new Vector2(780, 160), "", 50, Ui.Ink);
        var yes = Ui.Button("YesButton", rBox, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(640, 220), Ui.Accent, gm.RVButtonON, Ui.Pill);
        Captions["yesSkipTxt"] = Ui.Text("Label", yes.transform, Centre, new Vector2(0, 30), new Vector2(600, 90), "", 64, Color.White);
        Captions["withADTxt"] = Ui.Text("WithAd", yes.transform, Centre, new Vector2(0, -50), new Vector2(600, 60), "", 38, new Color(1, 1, 1, 0.85f));
        Close(rBox, gm.RVPanelOff);
        rRoot.SetActive(false);

        // Review.
        var (vRoot, vBack, vBox) = Prompt("ReviewPrompt", root, gm.ReviewOff, 880, 1040);
        gm.reviewPanel = vRoot; gm.reviewOffPanel = vBack; gm.reviewInPanel = vBox.gameObject;
        Captions["doFunTxt"] = Ui.Text("Heading", vBox, Top, new Vector2(0, -120), new Vector2(800, 120), "", 76, Ui.Ink);
        for (int i = 0; i < 5; i++)
            Ui.Icon("Star" + i, vBox, Ui.Star, 110, Color.FromHex("#FFC83D"), new Vector2(-260 + 130 * i, 230));
        Captions["rateForUsTxt"] = Ui.Text("RateForUs", vBox, Centre, new Vector2(0, 60), new Vector2(780, 140), "", 50, Ui.Ink);
        var ok = Ui.Button("RateButton", vBox, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(620, 170), Ui.Calm, gm.ReviewOK, Ui.Pill);
        Captions["letsRateTxt"] = Ui.Text("Label", ok.transform, Centre, Vector2.Zero, new Vector2(580, 110), "", 62, Color.White);
        var no = Ui.Button("NoThanksButton", vBox, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(460, 120), new Color(0.9f, 0.91f, 0.94f, 1f), gm.ReviewOff, Ui.Pill);
        Captions["noThanksTxt"] = Ui.Text("Label", no.transform, Centre, Vector2.Zero, new Vector2(440, 90), "", 46, Ui.Ink);
        vRoot.SetActive(false);
    }

    /// <summary>A small keyboard: two rows of keys over a space bar, so the keys button never reads as the skip button's arrows.</summary>
    private static void KeyboardIcon(Transform parent)
    {
        var board = Ui.Rect("Keyboard", parent, Centre, Vector2.Zero, new Vector2(132, 84));
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < 4; k++)
                Ui.Image(Ui.Rect("Key", board, Centre, new Vector2(-48 + 32 * k, 28 - 30 * row), new Vector2(24, 22)), Color.White, Ui.SlotFrame);
        Ui.Image(Ui.Rect("Space", board, Centre, new Vector2(0, -32), new Vector2(88, 20)), Color.White, Ui.Pill);
    }

    private const float SettingsHeight = 1380f;
    private const float RowTop = 340f, RowPitch = 150f, RowControlX = 250f;
    private const float KeyRowTop = 430f, KeyRowPitch = 150f;

    /// <summary>The centre height of settings row <paramref name="i"/> in the box.</summary>
    private static float Row(int i) => RowTop - RowPitch * i;

    private static Text RowLabel(string name, RectTransform parent, float y, string text)
        => Ui.Text(name, parent, Centre, new Vector2(-130, y), new Vector2(500, 140), text, 54, Ui.Ink, TextAnchor.MiddleLeft);

    private static (GameObject Root, GameObject Backdrop, RectTransform Box) Prompt(string name, RectTransform parent, Action close, float w, float h)
    {
        var root = Ui.Fill(name, parent);
        var back = Ui.Fill("Backdrop", root);
        Ui.Image(back, Ui.Shade, taps: true).raycastTarget = false;
        back.gameObject.AddComponent<Button>().onClick.AddListener(close);
        var box = Ui.Rect("Box", root, Centre, new Vector2(0, 40), new Vector2(w, h));
        Ui.Image(Ui.Rect("Shadow", box, Centre, new Vector2(0, -16), new Vector2(w, h)), new Color(0, 0, 0, 0.25f), Ui.Rounded);
        Ui.Image(Ui.Rect("Card", box, Centre, Vector2.Zero, new Vector2(w, h)), Ui.Card, Ui.Rounded, taps: true);
        return (root.gameObject, back.gameObject, box);
    }

    private static void Close(RectTransform box, Action close)
    {
        var x = Ui.Button("CloseButton", box, TopRight, new Vector2(-40, -40), new Vector2(120, 120), Ui.Ink, close, Ui.Disc);
        Ui.Icon("Icon", x.transform, Ui.Cross, 56, Color.White);
    }

    private static Toggle Switch(string name, RectTransform parent, Vector2 pos, Action<bool> changed)
    {
        var r = Ui.Rect(name, parent, Centre, pos, new Vector2(220, 120));
        var track = Ui.Image(r, new Color(0.82f, 0.84f, 0.88f, 1f), Ui.Pill, taps: true);
        var on = Ui.Rect("On", r, Centre, Vector2.Zero, new Vector2(220, 120));
        var onImg = Ui.Image(on, Ui.Calm, Ui.Pill);
        Ui.Icon("Knob", on, Ui.Disc, 96, Color.White, new Vector2(50, 0));
        Ui.Icon("KnobOff", r, Ui.Disc, 96, Color.White, new Vector2(-50, 0)).transform.SetAsFirstSibling();
        var t = r.gameObject.AddComponent<Toggle>();
        t.targetGraphic = track;
        t.graphic = onImg;
        t.onValueChanged.AddListener(changed);
        return t;
    }

    private void BuildSkinPanels(GameManager gm, GameContent content, RectTransform root)
    {
        int n = content.CharSkins.Length;
        var parent = Ui.Fill("SkinPanels", root);
        var panels = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var p = Ui.Fill("SkinPanel" + i, parent);
            Ui.Image(p, Ui.Shade, taps: true);
            p.gameObject.AddComponent<Button>().onClick.AddListener(() => gm.SkinPanelOff(index));
            var card = Ui.Rect("Card", p, Centre, new Vector2(0, 60), new Vector2(820, 1000));
            Ui.Image(card, Ui.Card, Ui.Rounded);
            NewSkinTexts.Add(Ui.Text("NewSkin", card, Top, new Vector2(0, -120), new Vector2(760, 130), "New skin!", 90, Ui.Accent));
            Ui.Icon("Halo", card, Ui.Disc, 440, new Color(1f, 0.9f, 0.6f, 1f), new Vector2(0, 40));
            Ui.Icon("Character", card, SkinPictures[i], 420, Color.White, new Vector2(0, 40));
            SkinNameTexts.Add(Ui.Text("SkinName", card, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(760, 110), GameContent.Skins[i].Name, 70, Ui.Ink));
            TapToCloseTexts.Add(Ui.Text("TapToClose", card, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(760, 80), "Tap to close", 46, new Color(0.45f, 0.47f, 0.55f, 1f)));
            p.gameObject.SetActive(false);
            panels[i] = p.gameObject;
        }
        parent.gameObject.SetActive(false);
        gm.skinpanel = panels;
    }

    private void BuildTutorialPanels(GameManager gm, RectTransform root)
    {
        var parent = Ui.Fill("TutoPanels", root);
        var panels = new GameObject[TutorialCards];
        for (int i = 0; i < TutorialCards; i++)
        {
            int index = i;
            var p = Ui.Fill("TutoPanel" + i, parent);
            Ui.Image(p, Ui.Shade, taps: true);
            p.gameObject.AddComponent<Button>().onClick.AddListener(() => gm.tutoPanelOff(index));
            var card = Ui.Rect("Card", p, Centre, new Vector2(0, 60), new Vector2(860, 1040));
            Ui.Image(card, Ui.Card, Ui.Rounded);
            TutorialTexts.Add(Ui.Text("Heading", card, Top, new Vector2(0, -120), new Vector2(780, 130), "", 84, Ui.Ink));
            TutorialTrickTexts.Add(Ui.Text("Trick", card, Top, new Vector2(0, -250), new Vector2(780, 110), "", 58, Ui.Accent));
            if (i == 0)
            {
                Ui.Icon("Pad", card, PadRing, 300, new Color(0.3f, 0.32f, 0.4f, 0.6f), new Vector2(0, 40));
                Ui.Icon("Hand", card, Ui.Hand, 180, Ui.Accent, new Vector2(90, -10));
            }
            else
            {
                Ui.Icon("Walk", card, Ui.Disc, 160, Ui.Calm, new Vector2(-170, 40));
                Ui.Icon("Run", card, Ui.Disc, 200, Ui.Accent, new Vector2(170, 40));
            }
            TutorialCloseTexts.Add(Ui.Text("TapToClose", card, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(760, 80), "", 46, new Color(0.45f, 0.47f, 0.55f, 1f)));
            p.gameObject.SetActive(false);
            panels[i] = p.gameObject;
        }
        parent.gameObject.SetActive(false);
        gm.tutopanel = panels;
    }
}
