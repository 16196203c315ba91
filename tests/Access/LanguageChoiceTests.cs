/*
 * Checks how the caption language is chosen, shown and kept, on real stages of a headless game.
 * Expected captions are looked up in the game's own script table through Cell and Row, so the
 * tests hold when a translation is reworded. Both helpers read the static DataManager.instance,
 * which must first be set up by Open. One test changes the language by tapping the button and
 * follows it into the next stage; the other prepares a save and checks which source wins at
 * launch.
 */
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Access;

/// <summary>The caption language chosen in the settings: the prompt rewrites itself at once, the next stage opens in it, the save keeps it.</summary>
public sealed class LanguageChoiceTests
{
    /// <summary>
    /// Scene build indexes run two ahead of the stage number: stage 1 is scene 3, stage 2 is scene
    /// 4.
    /// </summary>
    private static HeadlessHost Open(DeviceServices services, int stage = 1)
    {
        var host = GameBuildTests.Game(startStage: stage, services);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == stage + 2, "the stage opens", 600);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Finds a row by its Key column, passing over rows that have none. The cast makes the
    /// comparison one of text and not of references, and First throws if the key is absent.
    /// </summary>
    private static string Cell(string key, string column)
    {
        var row = DataManager.instance!.Script.First(r => r.TryGetValue("Key", out var k) && (string)k == key);
        return (string)row[column];
    }

    /// <summary>
    /// Addresses a row by position. Convert.ToString also takes a cell that is not a string, where
    /// the cast in Cell would throw.
    /// </summary>
    private static string Row(int row, string column) => Convert.ToString(DataManager.instance!.Script[row][column])!;

    [Fact]
    public void TheChoiceRewritesThePromptAtOnceTheNextStageOpensInItAndTheSaveKeepsIt()
    {
        var services = DeviceServices.InMemory(SystemLanguage.English);
        var host = Open(services);
        var gm = GameManager.instace!;
        gm.SettingPanelOn();
        host.Frames(40);
        var panel = gm.settingPanel.GetComponentInChildren<AccessPanel>()!;
        string stageCaption = gm.stageTxt.text;

        var button = gm.settingInPanel.transform.Find("MainPage")!.Find("LanguageButton")!.gameObject;
        // The layout is brought up to date before the rectangle is read; the tap is aimed at
        // screen coordinates, so a stale rectangle could miss the button.
        Canvas.RefreshFor((RectTransform)button.transform);
        var at = ((RectTransform)button.transform).GetScreenRect().center;
        host.Tap(at.X, at.Y);

        Assert.Equal(SystemLanguage.Korean, DataManager.instance!.systemLanguage);
        Assert.Equal("Korean", services.Save.Load(DataManager.LanguageKey, ""));
        Assert.Equal(Cell("language", "Kor"), panel.languageTxt!.text);
        Assert.Equal(Row(4, "Kor"), ScriptManager.instance!.pauseTxt.text);
        Assert.Equal(Row(6, "Kor"), ScriptManager.instance.soundTxt.text);
        // captionKeys and captionTxt run in parallel: the index of a key is the index of its
        // label.
        Assert.Equal(Cell("language_setting", "Kor"), panel.captionTxt[Array.IndexOf(panel.captionKeys, "language_setting")].text);
        Assert.Equal("kor", panel.languageTxt.font!.name);
        Assert.Equal(stageCaption, gm.stageTxt.text);   // the scene keeps its language until the next opens

        gm.GoNextStage();
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 4, "the next stage opens", 600);
        host.Frames(2);
        // The manager is read afresh, since gm was taken in the stage before.
        Assert.StartsWith(Row(8, "Kor") + " ", GameManager.instace!.stageTxt.text);

        // Round the five languages and back to English.
        for (int i = 0; i < 4; i++) GameManager.instace.settingInPanel.GetComponent<AccessPanel>()!.LanguageNext();
        // The tap made one step and the loop four, so five steps must close the circle.
        Assert.Equal(SystemLanguage.English, DataManager.instance!.systemLanguage);
    }

    /// <summary>
    /// The order is the run's language, then the saved choice, then the device's. "2" matters
    /// because enum parsing accepts numbers: it must be refused like an unknown name, not turned
    /// into a language.
    /// </summary>
    [Theory]
    [InlineData("Japanese", false, SystemLanguage.Japanese)]       // the saved choice outranks the device
    [InlineData("Japanese", true, SystemLanguage.ChineseTraditional)] // a language given for the run outranks the choice
    [InlineData("", false, SystemLanguage.ChineseTraditional)]      // no choice: the device's
    [InlineData("Klingon", false, SystemLanguage.ChineseTraditional)] // a damaged value: the device's, with a warning
    [InlineData("2", false, SystemLanguage.ChineseTraditional)]
    public void ALaunchTakesTheSavedChoiceUnlessTheRunNamesALanguage(string saved, bool overridden, SystemLanguage expected)
    {
        var services = DeviceServices.InMemory(SystemLanguage.ChineseTraditional);
        ((FixedLanguage)services.Language).Overridden = overridden;
        services.Save.Save("StageIndex", 1);
        services.Save.Save(DataManager.LanguageKey, saved);
        var host = Open(services);
        Assert.Equal(expected, DataManager.instance!.systemLanguage);
        Assert.StartsWith(Row(8, ScriptManager.LanguageOf(expected).column) + " ", GameManager.instace!.stageTxt.text);
        bool warned = ((MemoryLogSink)host.World.Log).Lines.Any(l => l.Text.Contains($"save key '{DataManager.LanguageKey}'", StringComparison.Ordinal));
        // An empty value means no choice was made and must pass without a warning, as must a valid
        // choice that the run overrides.
        Assert.Equal(saved is "Klingon" or "2", warned);
    }
}
