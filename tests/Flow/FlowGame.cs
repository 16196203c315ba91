using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Flow;

/// <summary>What a stage of the fixture carries besides the common stage interface.</summary>
internal sealed record StageKind(int? Tutorial = null, int? SkinOffer = null, bool Hints = false);

/// <summary>
/// A launched run: splash, a lobby with the progress store and the music, then <see cref="StageCount"/>
/// stage scenes. Each stage holds the smallest set of authored objects the controller works with: a
/// camera, a player and two guards with skinned bodies, a caption binder and the stage interface
/// (start screen, corner buttons, skin grid of four slots, three prompts, tutorial and new-skin panels).
/// </summary>
internal sealed class FlowGame
{
    public const int StageCount = 12;
    public const int Skins = 4;

    /// <summary>A spot on the start screen that nothing else covers.</summary>
    public static readonly Vector2 StartSpot = new(540f, 300f);

    private readonly Func<int, StageKind> _kind;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public DeviceServices Services { get; }
    public List<string> SavedKeys { get; } = new();

    // Assets: shared by every stage, as the project's materials and sprites are.
    public Material[] CharSkins { get; } = new Material[Skins];
    public Material[] EnemySkins { get; } = new Material[Skins];
    public Material Tile { get; } = new("tile");
    public Material Base { get; } = new("base");
    public Sprite Plain { get; } = new() { name = "frame" };
    public Sprite Selected { get; } = new() { name = "frame-selected" };
    public GameManager.colorset[] Presets { get; } =
    [
        new() { _colorpreset = [new Color(0.6f, 0.9f, 0.8f), new Color(0.1f, 0.5f, 0.5f)] },
        new() { _colorpreset = [new Color(0.9f, 0.8f, 0.6f), new Color(0.7f, 0.3f, 0.2f)] },
        new() { _colorpreset = [new Color(0.8f, 0.7f, 0.9f), new Color(0.2f, 0.2f, 0.5f)] },
    ];
    private static readonly GameContent PlayerContent = new("content");
    public Color[] Lights { get; } = [new(0.9f, 1f, 0.95f), new(1f, 0.9f, 0.8f), new(0.85f, 0.8f, 1f)];

    private FlowGame(Func<int, StageKind>? kind, DeviceServices services)
    {
        _kind = kind ?? (_ => new StageKind());
        Services = services;
        for (int i = 0; i < Skins; i++)
        {
            CharSkins[i] = new Material("player-skin-" + i);
            EnemySkins[i] = new Material("guard-skin-" + i);
        }

        Instances.Reset();
        // The SDK's facade lines are info lines: let them through so the fixture can count the game's calls.
        Brisvale.BrisvaleRuntime.Reset();
        Brisvale.BrisvaleSettings.Use(new Brisvale.BrisvaleSettings { logLevel = Brisvale.LogLevel.Info, initializeOnLaunch = false });

        Host = new HeadlessHost();
        World.RethrowExceptions = true;
        World.Services = services;
        services.Save.Saved += (k, _) => SavedKeys.Add(k);

        var gv = new GameVariable { BackStage = 2 };
        var scenes = World.Scenes;
        scenes.AddToBuild("Splash", _ => { });
        scenes.AddToBuild("Lobby", _ => BuildLobby(gv));
        for (int i = 0; i < StageCount; i++)
        {
            int s = i;
            scenes.AddToBuild("Stage" + s, _ => BuildStage(gv, _kind(s)));
        }
        // Binders and sound players register themselves in their own code; the stand-ins here do not.
        scenes.sceneLoaded += _ =>
        {
            if (!EngineObject.Live(ScriptManager.instance)) ScriptManager.instance = GameObject.FindObjectOfType<ScriptManager>();
            if (!EngineObject.Live(BGMManager.instance)) BGMManager.instance = GameObject.FindObjectOfType<BGMManager>();
        };
    }

    /// <summary>Launches with a save that holds <paramref name="stage"/> (and whatever <paramref name="save"/> adds); the stage is open and paused on return.</summary>
    public static FlowGame Launch(int stage, Func<int, StageKind>? kind = null, Action<ISaveStore>? save = null)
    {
        var services = DeviceServices.InMemory();
        services.Save.Save("StageIndex", stage);
        save?.Invoke(services.Save);
        var g = new FlowGame(kind, services);
        g.SavedKeys.Clear();
        g.Host.Step();                       // splash
        g.World.Scenes.LoadScene(1);
        g.Host.Frames(2);                    // lobby, then the saved stage
        Assert.Equal(stage + 2, g.World.ActiveScene.BuildIndex);
        return g;
    }

    public static GameManager Gm => GameManager.instace!;
    public static DataManager Data => DataManager.instance!;
    public BGMManager Music => BGMManager.instance!;
    public int InterstitialRequests => ((MemoryLogSink)World.Log).Lines.Count(l => l.Text.StartsWith("[BRISVALE][INFO] ShowInterstitial is called", StringComparison.Ordinal));
    public bool Logged(string fragment) => ((MemoryLogSink)World.Log).Contains(fragment);

    public void Seconds(float s) => Host.Seconds(s);

    public void TapStart() => Host.Tap(StartSpot.X, StartSpot.Y);

    /// <summary>Presses and releases on the middle of an interface element, both between two frames (a quick tap).</summary>
    public void Click(GameObject element)
    {
        var c = element.rectTransform!.GetScreenRect().center;
        Host.Click(c.X, c.Y);
        Host.Step();
    }

    /// <summary>Taps the middle of an interface element, through the event system.</summary>
    public void Tap(GameObject element)
    {
        var c = element.rectTransform!.GetScreenRect().center;
        Host.Tap(c.X, c.Y);
    }

    /// <summary>The material on the skinned body of the player, then of each guard.</summary>
    public static Material?[] Worn()
    {
        var gm = Gm;
        var r = new Material?[1 + gm._enemys.Count];
        r[0] = PlayerMove.instance!._meshRenderer.sharedMaterial;
        for (int i = 0; i < gm._enemys.Count; i++)
            r[i + 1] = gm._enemys[i].transform.GetChild(0).GetComponent<SkinnedMeshRenderer>()!.sharedMaterial;
        return r;
    }

    // ---- scenes --------------------------------------------------------------------------------

    private static void BuildLobby(GameVariable gv)
    {
        new GameObject("DataManager").AddComponent<DataManager>();
        // The lobby's controller lends the tuning asset only; it has no stage to open.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gameVariable = gv;
        gm.enabled = false;
        // A player left in the lobby; the store switches it off when it opens the stage.
        new GameObject("Player").AddComponent<PlayerMove>().enabled = false;
        var music = new GameObject("BGM");
        EngineObject.DontDestroyOnLoad(music);
        var bgm = music.AddComponent<BGMManager>();
        bgm.source = music.AddComponent<AudioSource>();
        bgm.clips = [AudioClip.Create("music", 4410, 1, 44100)];
    }

    private void BuildStage(GameVariable gv, StageKind kind)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        CameraPrefab.Configure(cam.AddComponent<Camera>(), PlayerPrefab.Build(PlayerContent));

        // The binder's caption writing has tests of its own; here it only lends the stage word.
        var binder = new GameObject("ScriptManager").AddComponent<ScriptManager>();
        binder.enabled = false;
        binder.fonts = [new Font("eng"), new Font("kor"), new Font("jap"), new Font("chi")];

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gameVariable = gv;
        gm.color_set = Presets;
        gm.lightColorset = Lights;
        gm.tile_material = Tile;
        gm.base_mateiral = Base;
        gm._charskins = CharSkins;
        gm._enemyskins = EnemySkins;
        gm.oriSprite = Plain;
        gm.selectedSprite = Selected;

        // Guards put themselves on the list when play begins; these stand-ins are listed as authored.
        for (int i = 0; i < 2; i++)
        {
            var guard = new GameObject("Guard" + i) { tag = "Enemy" };
            new GameObject("Body", guard.transform).AddComponent<SkinnedMeshRenderer>();
            gm._enemys.Add(guard);
        }

        BuildInterface(gm, kind);
        binder.stageTxt = gm.stageTxt;

        if (kind.Tutorial is int t) new GameObject("Tutorial").AddComponent<TutoManager>().tuto_index = t;
        if (kind.SkinOffer is int k) new GameObject("SkinOffer").AddComponent<SkinManager>().skin_index = k;
    }

    private void BuildInterface(GameManager gm, StageKind kind)
    {
        var root = GameObject.CreateUI("Canvas");
        root.AddComponent<Canvas>().scaleMode = CanvasScaleMode.ConstantPixelSize;
        var canvas = root.transform;

        // Drawn in this order, so later entries sit on top and take taps first.
        var start = Full("StartPanel", canvas);
        start.AddComponent<Image>();
        start.AddComponent<Button>().onClick.AddListener(gm.StartpanelOffSeq);
        gm.startPanel = start;
        gm.title = Box("Title", start.transform, 540, 1400, 800, 300);
        Quiet(gm.title.gameObject.AddComponent<Image>());
        gm.taptostart = Box("TapToStart", start.transform, 540, 600, 600, 100);
        Quiet(gm.taptostart.gameObject.AddComponent<Text>());

        gm.dangerFocus = Quiet(Full("DangerFocus", canvas).AddComponent<Image>());
        gm.bushFocus = Quiet(Full("BushFocus", canvas).AddComponent<Image>());
        gm.HoleFocus = Quiet(Full("HoleFocus", canvas).AddComponent<Image>());
        gm.bushImage = [Box("Leaf0", canvas, 200, 200, 300, 300), Box("Leaf1", canvas, 540, 200, 300, 300), Box("Leaf2", canvas, 880, 200, 300, 300)];

        gm.stageTxt = Quiet(Box("StageTxt", canvas, 540, 1800, 600, 120).gameObject.AddComponent<Text>());
        gm.settingbutton = ButtonAt("SettingButton", canvas, 100, 1800, gm.SettingPanelOn).gameObject;
        gm.rvbutton = ButtonAt("RVButton", canvas, 980, 1800, gm.RVPanelOn).gameObject;
        gm.skinOnButton = ButtonAt("SkinOn", canvas, 100, 1500, gm.SkinGridOn);
        gm.skinOffButton = ButtonAt("SkinOff", canvas, 100, 1500, gm.SkinGridOff);

        // The grid: slot i is child i of its contents: a frame that takes the pick, a picture, a lock and a caption.
        gm.skinPanel = Box("SkinGrid", canvas, 0, 1000, 500, 600);
        gm.skinPanel.gameObject.AddComponent<Image>();
        var contents = Full("SkinContents", gm.skinPanel);
        gm.skinContents = contents;
        gm.skinImages = new Image[Skins];
        gm.lockImages = new GameObject[Skins];
        gm.unlockTxt = new Text[Skins];
        for (int i = 0; i < Skins; i++)
        {
            int slot = i;
            var frame = ButtonAt("Slot" + i, contents.transform, 125 + (i % 2) * 250, 450 - (i / 2) * 300, () => gm.SkinClick(slot));
            frame.GetComponent<Image>()!.sprite = Plain;
            gm.skinImages[i] = Quiet(Box("Picture", frame.transform, 100, 100, 160, 160).gameObject.AddComponent<Image>());
            var lockOverlay = Full("Lock", frame.transform);
            lockOverlay.AddComponent<Image>();
            lockOverlay.AddComponent<Button>().onClick.AddListener(gm.SkinLockClick);
            gm.lockImages[i] = lockOverlay;
            gm.unlockTxt[i] = Quiet(Box("UnlockTxt", frame.transform, 100, 20, 200, 40).gameObject.AddComponent<Text>());
        }

        (gm.settingPanel, gm.settingOffPanel, gm.settingInPanel) = Prompt("Setting", canvas, gm.SettingPanelOff);
        gm.soundToggle = ToggleAt("Sound", gm.settingInPanel.transform, 200, gm.SoundOnOff);
        gm.haptieToggle = ToggleAt("Haptic", gm.settingInPanel.transform, 400, gm.HapticOnOff);
        (gm.rvPanel, gm.rvOffPanel, gm.rvInPanel) = Prompt("RV", canvas, gm.RVPanelOff);
        ButtonAt("Skip", gm.rvInPanel.transform, 400, 150, gm.RVButtonON);
        (gm.reviewPanel, gm.reviewOffPanel, gm.reviewInPanel) = Prompt("Review", canvas, gm.ReviewOff);
        ButtonAt("Rate", gm.reviewInPanel.transform, 250, 150, gm.ReviewOK);
        ButtonAt("NoThanks", gm.reviewInPanel.transform, 550, 150, gm.ReviewOff);

        gm.tutopanel = Panels("Tutorials", canvas, 2, i => gm.tutoPanelOff(i));
        gm.skinpanel = Panels("NewSkins", canvas, Skins, i => gm.SkinPanelOff(i));

        if (kind.Hints)
        {
            var hints = Full("Hints", canvas);
            Quiet(Box("PushAndMove", hints.transform, 540, 900, 600, 80).gameObject.AddComponent<Text>());
            hints.SetActive(false);
            gm.tutoObj = hints;
        }
    }

    /// <summary>Root, full-screen backdrop that closes it, and the box that pops; hidden until opened.</summary>
    private static (GameObject root, GameObject backdrop, GameObject box) Prompt(string name, Transform canvas, Action close)
    {
        var root = Full(name + "Panel", canvas);
        var backdrop = Full(name + "OffPanel", root.transform);
        backdrop.AddComponent<Image>();
        backdrop.AddComponent<Button>().onClick.AddListener(close);
        var box = Box(name + "InPanel", root.transform, 540, 1000, 800, 600).gameObject;
        box.AddComponent<Image>();
        root.SetActive(false);
        return (root, backdrop, box);
    }

    /// <summary>Full-screen cards under one hidden parent, each closed by a tap on its image.</summary>
    private static GameObject[] Panels(string name, Transform canvas, int count, Action<int> close)
    {
        var parent = Full(name, canvas);
        var panels = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            var p = Full(name + i, parent.transform);
            p.AddComponent<Image>();
            p.AddComponent<Button>().onClick.AddListener(() => close(index));
            p.SetActive(false);
            panels[i] = p;
        }
        parent.SetActive(false);
        return panels;
    }

    private static Button ButtonAt(string name, Transform parent, float x, float y, Action click)
    {
        var rt = Box(name, parent, x, y, 160, 160);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(click);
        return b;
    }

    private static Toggle ToggleAt(string name, Transform parent, float x, Action<bool> changed)
    {
        var rt = Box(name, parent, x, 300, 160, 100);
        rt.gameObject.AddComponent<Image>();
        var t = rt.gameObject.AddComponent<Toggle>();
        t.onValueChanged.AddListener(changed);
        return t;
    }

    private static GameObject Full(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.Stretch();
        return go;
    }

    /// <summary>Anchored at the parent's lower-left corner, pivot in the middle.</summary>
    private static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Decoration: lets taps through to whatever is under it.</summary>
    private static T Quiet<T>(T g) where T : Graphic
    {
        g.raycastTarget = false;
        return g;
    }
}
