/*
 * Drives whole headless games and asserts on what the accessibility settings do to them. Most
 * tests open the first stage through Open and reach the settings prompt through Panel; the
 * reduced-motion, run-key and key-binding tests work on bare objects instead. A launch is tied to
 * its save by the DeviceServices passed in, so two launches given the same instance act as one
 * player returning. GameManager.instace is static and follows the newest launch, so a panel must
 * be fetched before another game is opened. Input and settings take hold as frames are stepped,
 * hence the steps between an action and its assertion.
 */
using System.Numerics;
using Hushwick.Desktop.Input;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Access;

/// <summary>The accessibility settings: saved and read back, put into effect, and safe against a damaged save.</summary>
public sealed class AccessibilityTests
{
    /// <summary>
    /// Stage 1 is scene build index 3. The wait for it is bounded by 600, and two more frames run
    /// before the caller touches the stage.
    /// </summary>
    private static HeadlessHost Open(DeviceServices services)
    {
        var host = GameBuildTests.Game(startStage: 1, services);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 3, "the stage opens", 600);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// The panel comes from the static GameManager.instace, and host serves just to step the
    /// frames, so pass the host that was opened last.
    /// </summary>
    private static AccessPanel Panel(HeadlessHost host)
    {
        GameManager.instace!.SettingPanelOn();
        host.Frames(2);
        return GameManager.instace.settingPanel.GetComponentInChildren<AccessPanel>()!;
    }

    [Fact]
    public void ChangesAreSavedAppliedAndReadBackByTheNextLaunch()
    {
        var services = DeviceServices.InMemory();
        var host = Open(services);
        var w = host.World;
        Assert.False(w.Tweens.ReducedMotion);
        Assert.Equal(1f, w.UI.textScale);

        var panel = Panel(host);
        panel.motionToggle.isOn = true;
        panel.runToggle.isOn = true;
        panel.TextSizeNext();
        panel.TextSizeNext();
        panel.KeysPageOn();
        panel.KeyListen((int)KeyAction.Up);
        // The panel is listening for Up, so this press is taken as a binding during the next step.
        // The new key goes in front and the old first key drops out: W, Up becomes I, Up.
        w.Input.KeyWentDown(Key.I);
        host.Step();
        Assert.Equal(-1, panel.listening);
        Assert.Equal([Key.I, Key.Up], w.Input.Bindings[KeyAction.Up]);
        Assert.True(w.Tweens.ReducedMotion);
        Assert.True(w.Input.RunToggles);
        Assert.Equal(1.5f, w.UI.textScale);
        Assert.Equal("150%", panel.textSizeTxt.text);
        Assert.Equal("I", panel.keyTxt[(int)KeyAction.Up].text);

        // A fresh launch on the same save.
        var again = Open(services);
        var w2 = again.World;
        Assert.True(w2.Tweens.ReducedMotion);
        Assert.True(w2.Input.RunToggles);
        Assert.Equal(1.5f, w2.UI.textScale);
        Assert.Equal(Key.I, w2.Input.Bindings[KeyAction.Up][0]);
        var panel2 = Panel(again);
        Assert.True(panel2.motionToggle.isOn);
        Assert.True(panel2.runToggle.isOn);

        // A reset saves the default bindings as text; it does not remove the saved key.
        panel2.KeysReset();
        Assert.Equal(Key.W, w2.Input.Bindings[KeyAction.Up][0]);
        Assert.Equal(new KeyBindings().ToString(), services.Save.Load<string>(DataManager.KeyBindingsKey));
    }

    [Fact]
    public void EscapeGivesUpTheKeyBeingChosenThenLeavesTheKeysPageThenClosesThePrompt()
    {
        var host = Open(DeviceServices.InMemory());
        var w = host.World;
        var gm = GameManager.instace!;
        var panel = Panel(host);
        panel.KeysPageOn();
        panel.KeyListen((int)KeyAction.Tap);

        // The press is queued on the input and acted on in the following step, so each call peels
        // off exactly one layer: the listening, then the keys page, then the prompt.
        void Escape()
        {
            w.Input.KeyWentDown(Key.Escape);
            host.Step();
        }
        Escape();
        Assert.Equal(-1, panel.listening);
        Assert.True(panel.keysPage.activeSelf);
        Assert.Equal(Key.Space, w.Input.Bindings[KeyAction.Tap][0]);    // Escape is never bound
        Escape();
        Assert.False(panel.keysPage.activeSelf);
        Assert.True(panel.mainPage.activeSelf);
        Assert.True(gm.settingPanel.activeSelf);
        // Game time runs before and after the last press, so the prompt is judged once settled and
        // not on the frame of the key.
        host.Seconds(0.6f);
        Escape();
        host.Seconds(0.6f);
        Assert.False(gm.settingPanel.activeSelf);
    }

    /// <summary>
    /// Each row breaks a different rule: a text size of 130 must give scale 1 and not 1.3, Escape
    /// is reserved, Jump is no action, one key may not serve two actions, and an action may not be
    /// left without a key.
    /// </summary>
    public static TheoryData<string, object> DamagedSettings() => new()
    {
        { DataManager.TextSizeKey, 130 },
        { DataManager.KeyBindingsKey, "Up=Escape" },
        { DataManager.KeyBindingsKey, "Jump=W" },
        { DataManager.KeyBindingsKey, "Up=W;Down=W" },
        { DataManager.KeyBindingsKey, "Up=" },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void ADamagedSettingFallsBackToItsDefaultWithAWarningNamingTheKey(string key, object value)
    {
        var services = DeviceServices.InMemory();
        services.Save.Save("StageIndex", 1);
        // Matching on the type hands Save an int or a string, as the game itself would store it,
        // where passing value directly would hand it an object.
        switch (value)
        {
            case int i: services.Save.Save(key, i); break;
            case string s: services.Save.Save(key, s); break;
        }
        var host = Open(services);
        var w = host.World;
        // All three settings are checked for each row, so damage to one key must not disturb the
        // others either.
        Assert.Equal(1f, w.UI.textScale);
        Assert.False(w.Tweens.ReducedMotion);
        Assert.Equal(new KeyBindings().ToString(), w.Input.Bindings.ToString());
        var log = (MemoryLogSink)w.Log;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void ReducedMotionStillsEveryShakeAndTheSlidesOfCalmOverlays()
    {
        var host = new HeadlessHost();
        World.Current = host.World;
        host.World.Tweens.ReducedMotion = true;
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(1, 2, 3);
        // A stilled shake must still complete, or code waiting on its callback would hang.
        bool shook = false;
        cam.transform.DOShakePosition(1f, 0.5f).OnComplete(() => shook = true);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var leaf = GameObject.CreateUI("Leaf", canvas.transform).rectTransform!;
        leaf.calmMotion = true;
        leaf.DOAnchorPosX(-250f, 0.5f);
        // The button is the control: it runs the leaf's tween without calmMotion, so after one
        // step it must be partway while the leaf has already arrived.
        var button = GameObject.CreateUI("Button", canvas.transform).rectTransform!;
        button.DOAnchorPosX(-250f, 0.5f);
        var pulse = GameObject.CreateUI("Caption", canvas.transform).AddComponent<Text>();
        pulse.transform.calmMotion = true;
        pulse.DOFade(0f, 1f).SetLoops(-1, LoopType.Yoyo);

        host.Step();
        Assert.True(shook);
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.position);
        Assert.Equal(-250f, leaf.anchoredPosition.X);
        Assert.InRange(button.anchoredPosition.X, -249f, -1f);    // other motion is left as it is
        host.Seconds(3f);
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.position);
        float lowest = 1f;
        // At 60 frames a second, 120 steps cover one fade down and one back up, so the lowest
        // point is seen whatever the phase at the start.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, pulse.color.A);
        }
        Assert.InRange(lowest, 0.55f, 0.65f);                      // a pulse dips, it does not blink out
    }

    /// <summary>
    /// When toggling, only a fresh press flips the state. In 1100110 the press on the first frame
    /// starts the run, the release leaves it going, and the press on the fifth frame ends it.
    /// </summary>
    [Theory]
    //          held per frame              toggles  running per frame
    [InlineData("1100", false, "1100")]
    [InlineData("1100110", true, "1111000")]
    [InlineData("10101", true, "11001")]
    public void TheRunKeyHoldsOrToggles(string held, bool toggles, string running)
    {
        var latch = new RunLatch();
        var seen = string.Concat(held.Select(c => latch.Step(c == '1', toggles) ? '1' : '0'));
        Assert.Equal(running, seen);
    }

    [Theory]
    [InlineData("Up=I", true, "Up=I;Down=S,Down;Left=A,Left;Right=D,Right;Run=LeftShift,RightShift;Tap=Space,Enter,KpEnter")]
    [InlineData("Run=Space;Tap=E", true, "Up=W,Up;Down=S,Down;Left=A,Left;Right=D,Right;Run=Space;Tap=E")]
    [InlineData("Tap=F11", false, null)]
    [InlineData("Up=W;Up=S", false, null)]
    [InlineData("Up=1", false, null)]
    public void KeyBindingsReadBackWhatTheyWriteAndRefuseWhatTheyCannotUse(string text, bool ok, string? written)
    {
        var b = new KeyBindings();
        Assert.Equal(ok, b.TryLoad(text, out string? error));
        Assert.Equal(ok, error is null);
        // A refused text must leave the bindings at their defaults, with nothing half loaded.
        Assert.Equal(written ?? new KeyBindings().ToString(), b.ToString());
        var copy = new KeyBindings();
        Assert.True(copy.TryLoad(b.ToString(), out _));
        Assert.Equal(b.ToString(), copy.ToString());

        // One key does one thing: binding Space to Run takes it from Tap.
        b.Bind(KeyAction.Run, Key.Enter);
        // Tap holds Enter by default, so the bind has to remove it there; in the second row Tap
        // holds just E and has nothing to lose.
        Assert.DoesNotContain(Key.Enter, b[KeyAction.Tap]);
        Assert.False(b.Bind(KeyAction.Up, Key.Escape));
    }
}
