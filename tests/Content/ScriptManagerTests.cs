/*
 * Runs the caption binder in a headless stage scene and checks which text, font and title picture
 * it puts on each caption for a device language. Stage builds the world, fills the binder's fields
 * by reflection and takes one step, after which the tests read the captions. Every caption begins
 * as "authored", so that word still being there means the binder left it alone. Tutorial hints are
 * the exception to the first step: they wait for a call to tutoTextChange.
 */
using System.Reflection;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Tests.Content;

public sealed class ScriptManagerTests
{
    /// <summary>A stage scene with the progress store and a binder whose every caption is a fresh text reading "authored".</summary>
    private sealed class Stage
    {
        public readonly HeadlessHost Host = new();
        public ScriptManager Binder = null!;
        /// <summary>
        /// Four fonts serve five title pictures: both Chinese scripts share font 3 but have titles
        /// 3 and 4.
        /// </summary>
        public readonly Font[] Fonts = [new("eng"), new("kor"), new("jap"), new("chi")];
        public readonly Sprite[] Titles = [new() { name = "t0" }, new() { name = "t1" }, new() { name = "t2" }, new() { name = "t3" }, new() { name = "t4" }];

        /// <summary>
        /// A null table uses the shipped captions; otherwise the given CSV text takes their place.
        /// With hints false, the nullable caption fields stay null.
        /// </summary>
        public Stage(SystemLanguage language, string? table = null, bool hints = true)
        {
            Host.World.RethrowExceptions = true;
            var services = DeviceServices.InMemory(language);
            if (table is null) services.Text = new ContentTextResources();
            else ((MemoryTextResources)services.Text).Texts["ScriptCSV"] = table;
            // The services must be in place before the scene loads, because the binder takes its
            // language and table from them.
            Host.World.Services = services;
            Instances.Reset();
            // Two empty scenes take build indexes 0 and 1, which puts the stage at 2, the index
            // loaded below.
            Host.World.Scenes.AddToBuild("Splash", _ => { });
            Host.World.Scenes.AddToBuild("Lobby", _ => { });
            Host.World.Scenes.AddToBuild("Stage0", _ =>
            {
                new GameObject("DataManager").AddComponent<DataManager>();
                Binder = new GameObject("Script").AddComponent<ScriptManager>();
                // The fields are filled only after AddComponent has returned, so the binder has to
                // read them later than the moment it is added.
                Fill(Binder, hints);
                Binder.fonts = Fonts;
                Binder.titleSprite = Titles;
            });
            Host.World.Scenes.LoadScene(2);
            Host.Step();
        }

        /// <summary>
        /// Walks the public fields instead of naming them, so a new Text or Text[] field gets a
        /// caption without a change here. Each array gets two entries, which the tests index as 0
        /// and 1.
        /// </summary>
        private static void Fill(ScriptManager b, bool hints)
        {
            var canvas = GameObject.CreateUI("Canvas").transform;
            foreach (var f in typeof(ScriptManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                bool hint = f.FieldType == typeof(Text) && Nullable(f);
                if (f.FieldType == typeof(Text) && (!hint || hints)) f.SetValue(b, NewText(f.Name, canvas));
                else if (f.FieldType == typeof(Text[])) f.SetValue(b, new[] { NewText(f.Name + "0", canvas), NewText(f.Name + "1", canvas) });
            }
            // The title is an Image, which the loop over text fields passes by.
            b.titleText = GameObject.CreateUI("Title", canvas).AddComponent<Image>();
        }

        /// <summary>
        /// Text and Text? are the same type at run time, so the difference is read from the
        /// nullability metadata.
        /// </summary>
        private static bool Nullable(FieldInfo f) => new NullabilityInfoContext().Create(f).WriteState == NullabilityState.Nullable;

        private static Text NewText(string name, Transform parent)
        {
            var t = GameObject.CreateUI(name, parent).AddComponent<Text>();
            t.text = "authored";
            return t;
        }

        public MemoryLogSink Log => (MemoryLogSink)Host.World.Log;
    }

    /// <summary>
    /// Plain Chinese is treated as simplified, and French, which has no column, falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "點擊開始", 3, 3)]
    [InlineData(SystemLanguage.ChineseSimplified, "点击开始", 3, 4)]
    [InlineData(SystemLanguage.Chinese, "点击开始", 3, 4)]
    [InlineData(SystemLanguage.Japanese, "タップしてスタート", 2, 2)]
    [InlineData(SystemLanguage.Korean, "탭하여 시작", 1, 1)]
    [InlineData(SystemLanguage.French, "Tap to start", 0, 0)]
    [InlineData(SystemLanguage.English, "Tap to start", 0, 0)]
    public void DeviceLanguagePicksColumnFontAndTitle(SystemLanguage language, string tapToStart, int font, int title)
    {
        var s = new Stage(language);
        var b = s.Binder;
        Assert.Equal(tapToStart, b.tapToStartText.text);
        Assert.Same(s.Fonts[font], b.tapToStartText.font);
        Assert.Same(s.Titles[title], b.titleText.sprite);
        Assert.Same(s.Fonts[font], b.skinNameTxt[1].font);
        // Also shows that the shipped table has every row and column the binder asks for in this
        // language.
        Assert.DoesNotContain(s.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void EnglishCaptionsFollowTheRowMap()
    {
        var s = new Stage(SystemLanguage.English);
        var b = s.Binder;
        Assert.Equal("Skip", b.rVText.text);
        Assert.Equal(["Stage 0", "Stage 4"], b.getSkinStageTxt.Select(t => t.text));
        Assert.Equal(["New trick!", "New trick!"], b.tutorialTxt.Select(t => t.text));
        Assert.Equal("Paused", b.pauseTxt.text);
        Assert.Equal("Paused", b.pauseTxt_skip.text);
        Assert.Equal("Vibration", b.hapticTxt.text);
        Assert.Equal("Yes, skip", b.yesSkipTxt.text);
        Assert.Equal("No thanks", b.noThanksTxt.text);
        Assert.Equal("Stop!", b.stopTxt.text);
        Assert.Equal("Don't touch the alarm", b.clickAlarmTxt.text);
        Assert.Equal("Skins", b.skinOnTxt.text);
        Assert.Equal(["Classic", "Mint"], b.skinNameTxt.Select(t => t.text));
        // A binder created outside any scene is enough here, as only the field's initial value is
        // read.
        Assert.Equal(new[] { 0, 4, 19, 25, 28, 34, 51, 64 }, new ScriptManager().SkinGetStage);

        // Stage index 11 is shown as its number, 12, after the word.
        Assert.Equal("Stage 12", b.StageStr() + " " + (11 + 1));
        // The binder sets this caption's font but not its text.
        Assert.Same(s.Fonts[0], b.stageTxt.font);
        // The stage caption's text is the stage controller's to write.
        Assert.Equal("authored", b.stageTxt.text);
    }

    /// <summary>
    /// In English neither text nor font is touched, so the font stays null; Korean gets both.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "authored", null)]
    [InlineData(SystemLanguage.Korean, "쉿... 조용히", "kor")]
    public void QuietHintIsLeftAsAuthoredInEnglishOnly(SystemLanguage language, string text, string? font)
    {
        var b = new Stage(language).Binder;
        Assert.Equal(text, b.beQuietTxt.text);
        Assert.Equal(font, b.beQuietTxt.font?.name);
    }

    [Fact]
    public void TutorialHintsAreWrittenOnRequestAndOnlyWhereSet()
    {
        var s = new Stage(SystemLanguage.Japanese);
        var b = s.Binder;
        Assert.Equal("authored", b.pushAndMoveTxt!.text);   // not at the start
        // One hint is taken away to show that the call skips it and still writes the others.
        b.butSlowTxt = null;
        b.tutoTextChange();
        Assert.Equal("押したままドラッグで移動", b.pushAndMoveTxt.text);
        Assert.Same(s.Fonts[2], b.pushAndMoveTxt.font);
        Assert.Equal("うるさい", b.butMakeNoiseTxt!.text);

        // There is nothing to assert: the test passes if the call does not throw with the hint
        // fields null.
        var bare = new Stage(SystemLanguage.English, hints: false).Binder;
        bare.tutoTextChange();   // no hint fields at all
    }

    [Fact]
    public void HintLinesJoinTheirRowsAndRowsTheTableLacksAreLeftOut()
    {
        var s = new Stage(SystemLanguage.Korean);
        var b = s.Binder;
        b.hintTxt = b.stopTxt;
        // Each inner array is one line of the hint and its rows are joined within that line. The
        // middle line finds no row, so it must vanish without leaving a blank line between the
        // other two.
        b.hintLineKeys = [["tuto_walk_quiet", "tuto_but_slow"], ["no_such_row"], ["hint_hide"]];
        b.tutoTextChange();
        Assert.Equal("걷기는 조용하지만 느려요\n덤불에 숨으세요", b.hintTxt.text);
        Assert.Same(s.Fonts[1], b.hintTxt.font);
        Assert.True(b.hintTxt.gameObject.activeSelf);
        Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'no_such_row'", StringComparison.Ordinal));

        b.hintLineKeys = [["no_such_row"]];
        b.tutoTextChange();
        // With no line left to show, the caption's object is switched off rather than left empty.
        Assert.False(b.hintTxt.gameObject.activeSelf);
    }

    [Fact]
    public void MissingRowOrColumnIsReportedAndLeavesTheCaption()
    {
        // Rows 0..5 only, and no "Tai" column.
        const string Table = "Key,Eng,Kor,Jap,Chi\nlanguage,English,,,\ntitle,T,,,\nskip,Skip,스킵,,\ntap,Tap to start,탭,,\npaused,Paused,,,\nsettings,Settings,,,";
        // Rows are numbered from 0 after the header, so "tap" is row 3 and still found, while rows
        // such as 8, 17 and 44 are missing.
        var eng = new Stage(SystemLanguage.English, Table);
        Assert.Equal("Tap to start", eng.Binder.tapToStartText.text);
        Assert.Equal("authored", eng.Binder.skinNameTxt[0].text);
        // A missing row leaves the font alone as well as the text.
        Assert.Null(eng.Binder.skinNameTxt[0].font);
        Assert.Equal("authored", eng.Binder.tutorialTxt[1].text);
        // Row 8 is missing here, yet the stage word still comes back, so callers can go on
        // building "Stage 12".
        Assert.Equal("Stage", eng.Binder.StageStr());
        var errors = eng.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.All(errors, e => Assert.StartsWith("ScriptCSV ", e, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("no row 44", StringComparison.Ordinal) && e.Contains("skinNameTxt", StringComparison.Ordinal));
        // Row 17 serves both tutorial texts, and the stage word serves several captions: one report each.
        Assert.Single(errors, e => e.Contains("no row 17", StringComparison.Ordinal));
        // The space after the 8 keeps numbers such as 80 from matching.
        Assert.Single(errors, e => e.Contains("no row 8 ", StringComparison.Ordinal));

        // Here the row exists but its column does not, which is reported in different words from a
        // missing row.
        var tai = new Stage(SystemLanguage.ChineseTraditional, Table);
        Assert.Equal("authored", tai.Binder.rVText.text);
        Assert.Contains(tai.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("row 2 has no column \"Tai\"", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondBinderInTheSameSceneRemovesItself()
    {
        var s = new Stage(SystemLanguage.English);
        var extra = new GameObject("Second").AddComponent<ScriptManager>();
        // The second binder joins after the scene is already running; its removal is checked only
        // once this step has passed.
        s.Host.Step();
        Assert.Same(s.Binder, ScriptManager.instance);
        Assert.False(extra.IsLive);
    }
}
