/*
 * Checks when a Toggle reports its value: on real changes through isOn or a tap, but not through
 * the silent setter.
 */
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// The image gives taps something to hit. The listener records each reported value in order.
    /// </summary>
    private static (UiFixture f, Toggle toggle, List<bool> heard) SoundSwitch()
    {
        var f = new UiFixture();
        var c = UiFixture.Canvas("C");
        var rt = UiFixture.Box("Sound", c.transform, 300, 300, 200, 100);
        rt.gameObject.AddComponent<Image>();
        var toggle = rt.gameObject.AddComponent<Toggle>();
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        return (f, toggle, heard);
    }

    [Fact]
    public void Setting_isOn_notifies_only_on_a_change_and_the_silent_setter_never_does()
    {
        var (_, toggle, heard) = SoundSwitch();

        toggle.isOn = true;
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.isOn);
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = false;
        toggle.isOn = true;

        // The first entry is the initial switch-on. The second exists because the silent setter
        // had really turned the toggle off, which also made isOn = false no change.
        Assert.Equal([true, true], heard);
    }

    [Fact]
    public void A_tap_flips_the_switch_and_notifies_with_the_new_value()
    {
        var (f, toggle, heard) = SoundSwitch();
        toggle.SetIsOnWithoutNotify(true);   // the stored setting, shown without acting on it

        f.Tap(300, 300);
        f.Tap(300, 300);
        // The third tap must neither flip nor notify, so the toggle stays on.
        toggle.interactable = false;
        f.Tap(300, 300);

        Assert.Equal([false, true], heard);
        Assert.True(toggle.isOn);
    }
}
