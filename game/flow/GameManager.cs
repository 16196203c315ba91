using System.Collections;
using System.Numerics;
using Brisvale;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The stage controller: one per stage scene, reached as <see cref="instace"/>. It opens the stage
/// paused behind the start screen, starts it on the first tap, restarts it after a catch, moves on
/// after the goal or a rewarded skip, and owns the pop-in panels, prompts, skins and tutorials.
/// </summary>
public partial class GameManager : Behaviour
{
    // The lower-case name is the one the authored presets are stored under.
    /// <summary>A colour preset: entry 0 the floor tiles, entry 1 the base blocks and the background.</summary>
#pragma warning disable CS8981
    public sealed record colorset
#pragma warning restore CS8981
    {
        public Color[] _colorpreset = [];
    }

    public static GameManager? instace;

    public GameVariable gameVariable = new();

    /// <summary>The start screen; its image doubles as the curtain, its button takes the start tap.</summary>
    public GameObject startPanel = null!;
    public GameObject settingPanel = null!, settingOffPanel = null!, settingInPanel = null!;
    public GameObject rvPanel = null!, rvOffPanel = null!, rvInPanel = null!;
    public GameObject reviewPanel = null!, reviewOffPanel = null!, reviewInPanel = null!;

    /// <summary>The stage's guards; each guard adds itself when play begins.</summary>
    public List<GameObject> _enemys = new();

    public Image dangerFocus = null!;
    public Image bushFocus = null!;
    public RectTransform[] bushImage = [];
    public Image HoleFocus = null!;
    public GameObject[] tutopanel = [];
    public GameObject[] skinpanel = [];
    public RectTransform title = null!;
    public RectTransform taptostart = null!;
    public RectTransform skinPanel = null!;
    public Text stageTxt = null!;
    public Vector2 ori_stageTxt_pos;
    public GameObject settingbutton = null!, rvbutton = null!;
    public Vector2[] ori_ui_pos = new Vector2[2];
    public Vector2 vec2_temp;
    public int focusEnemyNum;
    public bool isTuto;
    public int tutoIndex;

    /// <summary>In-play hints of this stage, shown from the start tap; optional.</summary>
    public GameObject? tutoObj;
    public bool isSkin;
    public int skinIndex;
    public bool isSkinGridOn;
    public Toggle soundToggle = null!, haptieToggle = null!;
    public colorset[] color_set = [];
    public Material tile_material = null!, base_mateiral = null!;
    public Color[] lightColorset = [];
    public bool tutodone;
    public bool startpaneldone;
    public Button skinOnButton = null!, skinOffButton = null!;
    public Sprite oriSprite = null!, selectedSprite = null!;
    public Material[] _charskins = [], _enemyskins = [];
    public GameObject skinContents = null!;
    public Image[] skinImages = [];
    public GameObject[] lockImages = [];
    public Text[] unlockTxt = [];
    public bool skindone;
    public bool isSoundOn, isHapticOn;

    /// <summary>Where the stage caption and the two corner buttons wait while the start screen is up.</summary>
    private const float HiddenYFactor = -3f;

    private static DataManager Data => DataManager.instance!;

    protected override void Awake() => instace = this;

    /// <summary>Opens the stage: settings, colours, skin, then the paused start screen behind the curtain.</summary>
    protected override void Start()
    {
        InitSetting();

        dangerFocus.gameObject.SetActive(false);
        bushFocus.gameObject.SetActive(false);
        HoleFocus.gameObject.SetActive(false);
        focusEnemyNum = 0;

        // The logo greets only the first stage of a run.
        if (!Data.isStartPanelOn) title.gameObject.SetActive(false);

        var stageRect = stageTxt.rectTransform;
        var settingRect = settingbutton.rectTransform!;
        var rvRect = rvbutton.rectTransform!;
        ori_stageTxt_pos = stageRect.anchoredPosition;
        ori_ui_pos[0] = settingRect.anchoredPosition;
        ori_ui_pos[1] = rvRect.anchoredPosition;

        vec2_temp = new Vector2(ori_ui_pos[0].X, HiddenYFactor * ori_ui_pos[0].Y);
        settingRect.anchoredPosition = vec2_temp;
        vec2_temp = new Vector2(ori_ui_pos[1].X, HiddenYFactor * ori_ui_pos[1].Y);
        rvRect.anchoredPosition = vec2_temp;

        stageTxt.text = ScriptManager.instance!.StageStr() + " " + (Data.StageIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        vec2_temp = new Vector2(ori_stageTxt_pos.X, HiddenYFactor * ori_stageTxt_pos.Y);
        stageRect.anchoredPosition = vec2_temp;

        taptostart.GetComponentInChildren<Text>()!.DOFade(0f, 1f).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);

        skinPanel.anchoredPosition = new Vector2(SkinGridClosedX, skinPanel.anchoredPosition.Y);
        skinOnButton.gameObject.SetActive(true);
        skinOffButton.gameObject.SetActive(false);

        Time.timeScale = 0f;

        // The curtain opens in the colour the previous scene closed with: white after the goal, black otherwise.
        var curtain = startPanel.GetComponent<Image>()!;
        curtain.color = Data.isFail ? Color.Black : Color.White;
        curtain.DOFade(0f, 1f).SetUpdate(true);
        Data.isFail = true;
    }

    /// <summary>First step of the opening: ads, review, settings switches, colour preset and skin.</summary>
    public void InitSetting()
    {
        var data = Data;
        data.Loadindex += 1;

        if (data.StageIndex >= 3) AdsManager.ShowInterstitial();
        if (data.StageIndex == 10) ReviewPanelOn();

        // Show the stored values without running the switches' handlers (no tap sound, no save).
        isSoundOn = data.isSoundUse;
        isHapticOn = data.ishapticUse;
        AdsManager.SetAudioMuted(!isSoundOn);
        soundToggle.SetIsOnWithoutNotify(isSoundOn);
        haptieToggle.SetIsOnWithoutNotify(data.ishapticUse);

        int a = World.Current.Random.Range(0, color_set.Length);
        var preset = color_set[a]._colorpreset;
        tile_material.color = preset[0];
        base_mateiral.color = preset[1];
        Camera.main!.backgroundColor = preset[1];
        RenderSettings.ambientLight = lightColorset[a];

        SkinChange(data.charSkinIndex);
        SkinSetting();
    }

    /// <summary>The start tap: slides the start screen away and starts play, unless a tutorial or new skin holds the pause.</summary>
    public void StartpanelOffSeq()
    {
        if (startpaneldone) return;
        if (isSkinGridOn)
        {
            SkinGridOff();
            return;
        }

        startpaneldone = true;
        startPanel.GetComponent<Image>()!.raycastTarget = false;

        // These slides run on game time: behind a tutorial or new-skin panel they wait until it closes.
        // The screen's width in the canvas's own units: on a 1080-wide phone these are its pixels,
        // and on any other window the slides still clear the screen.
        var canvas = Canvas.FindFor(title);
        float offX = -Screen.width / (canvas is null || canvas.scaleFactor <= 0f ? 1f : canvas.scaleFactor);
        title.DOAnchorPosX(offX, 1f).SetEase(Ease.InBack).OnComplete(HideStartPanel);
        var titleImage = title.GetComponent<Image>()!;
        titleImage.DOKill();
        titleImage.DOFade(0f, 1f).SetEase(Ease.Linear);

        taptostart.DOAnchorPosX(offX, 1f).SetEase(Ease.InBack);
        var tapText = taptostart.GetComponentInChildren<Text>()!;
        tapText.DOKill();
        tapText.DOFade(0f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // The plate that keeps the caption readable over any floor leaves with it.
        if (taptostart.GetComponent<Image>() is { } plate) plate.DOFade(0f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        skinOnButton.interactable = false;
        skinPanel.DOKill();
        skinPanel.DOAnchorPosX(offX, 0.3f);

        Data.isStartPanelOn = false;

        stageTxt.rectTransform.DOAnchorPos(ori_stageTxt_pos, 1f).SetEase(Ease.OutBack);
        settingbutton.rectTransform!.DOAnchorPos(ori_ui_pos[0], 1f).SetEase(Ease.OutBack);
        rvbutton.rectTransform!.DOAnchorPos(ori_ui_pos[1], 1f).SetEase(Ease.OutBack);

        bool card = false;
        if (isTuto)
        {
            tutoPanelOn(tutoIndex);
            isTuto = false;
            card = true;
        }
        else if (isSkin)
        {
            if (Data.canSkinUse[skinIndex]) Time.timeScale = 1f;
            else
            {
                SkinPanelOn(skinIndex);
                isSkin = false;
                card = true;
            }
        }
        else Time.timeScale = 1f;

        // Hints under a card's dimmed backdrop would go unread: they come up once it has closed.
        ShowHints(card);
    }

    private void HideStartPanel() => startPanel.SetActive(false);

    /// <summary>A catch by a laser; guards start <see cref="GameOverCor"/> themselves.</summary>
    public void GameOver() => StartCoroutine(GameOverCor());

    /// <summary>Gives the curtain time to close, resets player and camera, and reloads this stage.</summary>
    public IEnumerator GameOverCor()
    {
        yield return Wait.Seconds(1.5f);
        PlayerMove.instance!.ReStart();
        Camera.main!.GetComponent<CameraMove>()!.ReStart();
        Data.StageIndex -= 1;
        MapChanger();
    }

    /// <summary>Loads the next stage and saves.</summary>
    public void MapChanger() => ChangeStage(1);

    public void GoNextStage() => ChangeStage(1);

    /// <summary>Loads the previous stage; the first stage has none before it, so it reloads itself.</summary>
    public void GoPreStage() => ChangeStage(Data.StageIndex > 0 ? -1 : 0);

    private static void ChangeStage(int step)
    {
        Tweens.KillAll();
        var data = Data;
        // The count stops at the last index it can hold: that stage (a loop stage) plays again.
        data.StageIndex = (int)Math.Clamp((long)data.StageIndex + step, 0, DataManager.MaxStageIndex);
        World.Current.Scenes.LoadScene(data.StageSceneIndex(data.StageIndex));
        // The load happens next frame, so this save is written while the old scene still stands.
        data.SaveData();
    }

    /// <summary>The rewarded skip: the next stage after half a second of game time.</summary>
    public IEnumerator MapChangeCor()
    {
        yield return Wait.Seconds(0.5f);
        MapChanger();
    }

    /// <summary>Hides every guard (the goal has been reached).</summary>
    public void EnemyDestroy()
    {
        for (int i = 0; i < _enemys.Count; i++) _enemys[i].SetActive(false);
    }

    // ---- pop-in panels: prompts (root, backdrop, box) and indexed panels (new skin, tutorial) ----

    /// <summary>
    /// Pops the box in on real time and pauses the game. The backdrop takes taps only once the box
    /// is up, so a tap during the pop-in cannot close the prompt.
    /// </summary>
    private void PromptOn(GameObject root, GameObject backdrop, GameObject box, bool withSound)
    {
        if (withSound) PlaySound(20);
        root.SetActive(true);
        CoverStartScreen(root, true);
        var backdropImage = backdrop.GetComponent<Image>()!;
        backdropImage.raycastTarget = false;
        var t = box.transform;
        // A close still under way must not hide the prompt once it is open again.
        t.DOKill();
        t.localScale = Vector3.Zero;
        t.DOScale(1f, 0.5f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() => backdropImage.raycastTarget = true);
        Time.timeScale = 0f;
    }

    /// <summary>
    /// Shrinks the box away on real time; play resumes at once, not when the box is gone. A prompt
    /// closed over the start screen (the review prompt opens with the stage) leaves the pause to the start tap.
    /// </summary>
    private void PromptOff(GameObject root, GameObject backdrop, GameObject box)
    {
        PlaySound(20);
        backdrop.GetComponent<Image>()!.raycastTarget = false;
        var t = box.transform;
        // A pop-in still under way would hand taps back to the backdrop of a closing prompt.
        t.DOKill();
        t.DOScale(0f, 0.5f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            root.SetActive(false);
            CoverStartScreen(root, false);
        });
        if (startpaneldone) Time.timeScale = 1f;
    }

    /// <summary>
    /// Pops up one of an array of panels under a shared parent. Its image ignores taps until it is up;
    /// <paramref name="popped"/> then runs (it clears the busy flag). The time scale is left alone: these
    /// open from the start tap, while the game is still paused.
    /// </summary>
    private void PopIndexedPanel(GameObject panel, Action popped)
    {
        PlaySound(20);
        CoverStartScreen(panel, true);
        var t = panel.transform;
        t.parent!.gameObject.SetActive(true);
        t.localScale = Vector3.Zero;
        panel.SetActive(true);
        var image = panel.GetComponent<Image>()!;
        image.raycastTarget = false;
        t.DOScale(1f, 0.5f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
        {
            popped();
            image.raycastTarget = true;
        });
    }

    /// <summary>Shrinks the panel away and hides it with its parent; play resumes at once, the waiting hints once it is gone.</summary>
    private void CloseIndexedPanel(GameObject panel)
    {
        PlaySound(20);
        var t = panel.transform;
        t.DOScale(0f, 0.5f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            panel.SetActive(false);
            t.parent!.gameObject.SetActive(false);
            CoverStartScreen(panel, false);
            CardClosed();
        });
        Time.timeScale = 1f;
    }

    private readonly HashSet<GameObject> _covers = new();

    /// <summary>
    /// Hides what the start screen shows (the title logo, the tap-to-start caption, a promotion) while a card, a prompt
    /// or the skin grid is over it: under the dim the logo's badge would show as a grey slab above the card, its
    /// lettering hidden behind it.
    /// </summary>
    private void CoverStartScreen(GameObject by, bool covered)
    {
        if (covered) _covers.Add(by);
        else _covers.Remove(by);
        float alpha = _covers.Count > 0 ? 0f : 1f;
        var panel = startPanel.transform;
        for (int i = 0; i < panel.childCount; i++)
        {
            var child = panel.GetChild(i).gameObject;
            var group = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            group.alpha = alpha;
        }
    }

    private static void PlaySound(int index) => SoundManager.instance?.Play(index);
}
