using System.Globalization;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Progress and settings for the whole run: save keys, caption table, device language, stage-to-scene mapping.</summary>
public sealed partial class DataManager : Behaviour
{
    public const int SkinSlots = 100;

    /// <summary>Far past any stage count (indexes past the last stage cycle), and far from overflowing at a goal.</summary>
    /// <summary>The last index whose next one can still be counted: past the last stage the loop maps any index.</summary>
    public const int MaxStageIndex = int.MaxValue - 1;
    private const int MaxCount = 1_000_000_000;
    public const string ChannelId = "hushwick";

    public static DataManager? instance;

    public string test_SceneStr = "";
    public int StageIndex;
    public bool isSoundUse = true;
    public bool ishapticUse = true;
    public bool isStartPanelOn = true;
    public bool isFail = true;
    public int Loadindex;
    public int rV_totalCount;
    public int is_totalCount;
    public int charSkinIndex;
    public bool[] canSkinUse = NewSkinFlags();
    public List<Dictionary<string, object>> Script = new();
    public SystemLanguage systemLanguage;

    protected override void Awake()
    {
        if (Survivor.RemoveIfCopy(instance, this)) return;

        Input.multiTouchEnabled = false;
        Application.targetFrameRate = 60;

        try { Script = CSVReader.Read("ScriptCSV"); }
        catch (InvalidDataException e)
        {
            // Without captions the game still plays; every caption then shows its row as blank.
            Log.Error(e.Message);
            Script = new();
        }
        systemLanguage = Device.Language;
        var services = World.Current.Services;
        if (services.Haptics is not SettingHaptics) services.Haptics = new SettingHaptics(services.Haptics);

        Survivor.Keep(this);
        instance = this;

        Device.Notifications.CancelAll();
        AndroidNotification();

        if (Device.Save.KeyExists("StageIndex")) LoadData();
        else
        {
            SetDefaultSetting();
            SaveData();
        }
        LoadAccess();
    }

    protected override void Start()
    {
        if (instance != this) return;
        Loadindex = 0;
        isStartPanelOn = true;
        isFail = true;
        var scene = World.Current.ActiveScene;
        test_SceneStr = scene.Name;
        if (test_SceneStr == "Lobby") StartGame();
        else StageIndex = scene.BuildIndex - 2;
    }

    private static bool[] NewSkinFlags()
    {
        var a = new bool[SkinSlots];
        a[0] = true;
        return a;
    }

    public void SetDefaultSetting()
    {
        StageIndex = 0;
        isSoundUse = true;
        ishapticUse = true;
        is_totalCount = 0;
        rV_totalCount = 0;
        charSkinIndex = 0;
        canSkinUse = NewSkinFlags();
    }

    public void SaveData()
    {
        var s = Device.Save;
        s.Save("StageIndex", StageIndex);
        s.Save("isSoundUse", isSoundUse);
        s.Save("ishapticUse", ishapticUse);
        s.Save("is_totalCount", is_totalCount);
        s.Save("rV_totalCount", rV_totalCount);
        s.Save("charSkinIndex", charSkinIndex);
        s.Save("canSkinUse", canSkinUse);
    }

    public void LoadData()
    {
        var s = Device.Save;
        StageIndex = s.Load("StageIndex", 0);
        isSoundUse = s.Load("isSoundUse", true);
        ishapticUse = s.Load("ishapticUse", true);
        is_totalCount = s.Load("is_totalCount", 0);
        rV_totalCount = s.Load("rV_totalCount", 0);

        if (s.KeyExists("charSkinIndex")) charSkinIndex = s.Load("charSkinIndex", 0);
        else
        {
            charSkinIndex = 0;
            SaveSkinIndex();
        }

        if (s.KeyExists("canSkinUse"))
        {
            // A shorter array from an older save is widened so that every skin slot can be read.
            var saved = s.Load("canSkinUse", NewSkinFlags());
            canSkinUse = saved.Length >= SkinSlots ? saved : Widen(saved);
        }
        else
        {
            canSkinUse = NewSkinFlags();
            SaveSkinGet();
        }
        ClampLoaded();
    }

    /// <summary>
    /// Saved values are outside input: one out of range (a hand edit, another build's save) is brought back into range
    /// with a warning naming the key, rather than showing a black lobby or throwing on every stage.
    /// </summary>
    private void ClampLoaded()
    {
        int stage = StageIndex, ads = is_totalCount, rewarded = rV_totalCount;
        StageIndex = Clamp("StageIndex", StageIndex, 0, MaxStageIndex);
        is_totalCount = Clamp("is_totalCount", is_totalCount, 0, MaxCount);
        rV_totalCount = Clamp("rV_totalCount", rV_totalCount, 0, MaxCount);
        // Written back at once, so the file holds what the game plays with.
        if (stage != StageIndex) Device.Save.Save("StageIndex", StageIndex);
        if (ads != is_totalCount || rewarded != rV_totalCount) SaveAdCount();

        int skins = Hushwick.Game.Scenes.GameContent.Skins.Length;
        bool flagsChanged = !canSkinUse[0];
        canSkinUse[0] = true;
        for (int i = skins; i < canSkinUse.Length; i++)
        {
            if (!canSkinUse[i]) continue;
            canSkinUse[i] = false;
            flagsChanged = true;
        }
        if (flagsChanged)
        {
            Log.Warning($"saved key 'canSkinUse' claimed skins that do not exist or left skin 0 locked; only skins 0..{skins - 1} are kept");
            SaveSkinGet();
        }
        if (charSkinIndex < 0 || charSkinIndex >= skins || !canSkinUse[charSkinIndex])
        {
            Log.Warning($"saved key 'charSkinIndex' is {charSkinIndex}, not an unlocked skin of 0..{skins - 1}; using skin 0");
            charSkinIndex = 0;
            SaveSkinIndex();
        }
    }

    private static int Clamp(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        Log.Warning($"saved key '{key}' is {value}, outside {min}..{max}; using {clamped}");
        return clamped;
    }

    private static bool[] Widen(bool[] saved)
    {
        var a = NewSkinFlags();
        Array.Copy(saved, a, saved.Length);
        return a;
    }

    public void SaveSound() => Device.Save.Save("isSoundUse", isSoundUse);
    public void SaveHaptic() => Device.Save.Save("ishapticUse", ishapticUse);

    public void SaveAdCount()
    {
        Device.Save.Save("is_totalCount", is_totalCount);
        Device.Save.Save("rV_totalCount", rV_totalCount);
    }

    public void SaveSkinIndex() => Device.Save.Save("charSkinIndex", charSkinIndex);
    public void SaveSkinGet() => Device.Save.Save("canSkinUse", canSkinUse);

    public void StartGame()
    {
        World.Current.Scenes.LoadScene(StageSceneIndex(StageIndex));
        if (PlayerMove.instance is { } p && Live(p)) p.enabled = false;
        Tweens.KillAll();
    }

    /// <summary>Stores <paramref name="str"/> as the stage index; refuses text that is not a decimal whole number.</summary>
    public void ChangeMap(string str)
    {
        StageIndex = int.Parse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public void AndroidNotification()
    {
        var n = Device.Notifications;
        n.RegisterChannel(new NotificationChannel(ChannelId, "Hushwick!", "Challenge Your Skill!", NotificationImportance.Default));
        n.Schedule(new ScheduledNotification(ChannelId, "Hushwick!", "Challenge Your Skill!", Device.Now.AddHours(24)));
    }

    /// <summary>Build index of the scene for a stage index; past the last stage it cycles over the last BackStage stages.</summary>
    public int StageSceneIndex(int stageIndex)
    {
        int n = World.Current.Scenes.sceneCountInBuildSettings;
        if (stageIndex < n - 2) return stageIndex + 2;
        int b = GameManager.instace!.gameVariable.BackStage;
        // In long: an index near the top of the int range must not wrap round.
        long t = (long)stageIndex + 2;
        return (int)(t - b * ((t - n) / b + 1));
    }
}
