/*
 * Checks which element receives a tap, which one becomes selected and when a press and release
 * count as a click. Tests lay out buttons with UiFixture, drive the pointer through the host, and
 * read the names collected in Clicks and the state of EventSystem.current. Pointer calls made
 * directly on the host are followed by a step, in which the event system handles them. Clicked and
 * selected are asserted separately because a disabled button can be selected without being
 * clicked.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.UI;

/// <summary>
/// In the table, clicked is the list of recorded names, empty when no button fired, and selected is
/// the name of the selected object, or null if there is none. Where the two differ, B has stopped
/// the tap from reaching A and been selected, but its listener did not run.
/// </summary>
public class TapRoutingTests
{
    // A at (300..500, 300..500); B drawn after it at (400..600, 400..600); they overlap at (450, 450).
    // B carries a label child at (560..600, 560..600), outside A.
    [Theory]
    [InlineData("plain", 450, 450, "B", "B")]
    [InlineData("plain", 350, 350, "A", "A")]
    [InlineData("plain", 580, 580, "B", "B")]       // on B's label: the button above it takes the tap
    [InlineData("plain", 700, 700, "", null)]
    [InlineData("b image ignores taps", 450, 450, "A", "A")]
    [InlineData("b image disabled", 450, 450, "A", "A")]
    [InlineData("b inactive", 450, 450, "A", "A")]
    [InlineData("b collapsed to scale 0", 450, 450, "A", "A")]
    [InlineData("b group lets taps through", 450, 450, "A", "A")]
    [InlineData("b group not interactable", 450, 450, "", "B")]  // B still blocks, but does nothing
    [InlineData("b not interactable", 450, 450, "", "B")]
    [InlineData("b on a lower canvas", 450, 450, "A", "A")]
    [InlineData("a on a higher canvas", 450, 450, "A", "A")]
    [InlineData("b in a nested canvas", 450, 450, "B", "B")]
    [InlineData("b in a nested canvas sorted lower", 450, 450, "A", "A")]
    public void A_tap_goes_to_the_top_most_element_that_accepts_it(string setup, float x, float y, string clicked, string? selected)
    {
        var f = new UiFixture();
        var main = UiFixture.Canvas("Main", order: 5);
        var a = f.Button("A", main.transform, 400, 400, 200, 200);
        var b = f.Button("B", main.transform, 500, 500, 200, 200);
        var label = UiFixture.Box("Label", b.transform, 180, 180, 40, 40);
        label.gameObject.AddComponent<Text>().text = "go";

        // The plain setup has no case and leaves the layout as built. Cases that give B a new
        // parent keep it at the same place on screen, so the outcome depends on order and flags,
        // not on position.
        switch (setup)
        {
            case "b image ignores taps": b.GetComponent<Image>()!.raycastTarget = false; break;
            case "b image disabled": b.GetComponent<Image>()!.enabled = false; break;
            case "b inactive": b.gameObject.SetActive(false); break;
            case "b collapsed to scale 0": b.transform.localScale = Vector3.Zero; break;
            case "b group lets taps through": b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "b group not interactable":
                // A zero-sized group at the canvas origin, so B's position under it is the same
                // (500, 500) as before. The flag is set on the parent to show that it reaches the
                // button below.
                var outer = UiFixture.Box("Group", main.transform, 0, 0, 0, 0);
                outer.gameObject.AddComponent<CanvasGroup>().interactable = false;
                b.transform.SetParent(outer, false);
                b.rectTransform().anchoredPosition = new Vector2(500, 500);
                break;
            case "b not interactable": b.interactable = false; break;
            case "b on a lower canvas":
                var low = UiFixture.Canvas("Low", order: 1);
                b.transform.SetParent(low.transform, false);
                break;
            case "a on a higher canvas":
                // Created later and higher: draws over B although Main's hierarchy puts B last.
                var high = UiFixture.Canvas("High", order: 9);
                a.transform.SetParent(high.transform, false);
                break;
            case "b in a nested canvas":
            case "b in a nested canvas sorted lower":
                // The holder sits at (100, 100), so B needs (400, 400) under it to stay at (500,
                // 500).
                var holder = UiFixture.Box("Nested", main.transform, 100, 100, 0, 0);
                var nested = holder.gameObject.AddComponent<Canvas>();
                // Order 1 is below Main's 5, but it counts only when overrideSorting is set.
                // Without it the nested canvas keeps its place in Main's hierarchy and B stays on
                // top of A.
                nested.overrideSorting = setup.EndsWith("lower", StringComparison.Ordinal);
                nested.sortingOrder = 1;
                b.transform.SetParent(holder, false);
                b.rectTransform().anchoredPosition = new Vector2(400, 400);
                break;
        }

        f.Tap(x, y);

        // Guards the setups themselves: a B that had moved would make the routing results
        // meaningless. The collapsed case is left out of the check.
        if (b.transform.localScale != Vector3.Zero) Assert.Equal(new Vector2(500, 500), b.rectTransform().GetScreenRect().center);
        Assert.Equal(clicked, string.Join(",", f.Clicks));
        Assert.Equal(selected, EventSystem.current.currentSelectedGameObject?.name);
    }

    [Fact]
    public void Press_on_one_element_and_release_on_another_is_no_click()
    {
        var f = new UiFixture();
        var c = UiFixture.Canvas("C");
        f.Button("A", c.transform, 200, 200, 100, 100);
        f.Button("B", c.transform, 600, 600, 100, 100);

        f.Host.Press(200, 200);
        f.Host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        // Move and release arrive in the same step, so the release has to be judged at the new
        // position, over B.
        f.Host.Move(600, 600);
        f.Host.Release();
        f.Host.Step();
        Assert.Empty(f.Clicks);

        // Leaving and coming back before the release still clicks; nothing started on an empty spot does.
        f.Host.Press(200, 200);
        f.Host.Step();
        f.Host.Move(900, 900);
        f.Host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        // Still inside A, which covers 150 to 250 on both axes, though not at the point of the
        // press: a click needs the same element, not the same spot.
        f.Host.Move(210, 190);
        f.Host.Release();
        f.Host.Step();
        f.Host.Press(900, 900);
        f.Host.Step();
        f.Host.Move(600, 600);
        f.Host.Release();
        f.Host.Step();
        // Clicks gathers names over the whole test, so this single entry also shows that the press
        // on the empty spot, released over B, added nothing.
        Assert.Equal(["A"], f.Clicks);
    }

    [Fact]
    public void The_tapped_element_stays_known_until_the_next_press()
    {
        var f = new UiFixture();
        var c = UiFixture.Canvas("C");
        var slot = f.Button("Slot", c.transform, 300, 300, 200, 200);
        // Centred on the slot and drawn over it, so the press hits the picture first. It has no
        // button of its own, so the slot becomes the selected object while pressTarget keeps the
        // element actually hit.
        UiFixture.Box("Picture", slot.transform, 100, 100, 120, 120).gameObject.AddComponent<Image>();
        GameObject? seenInClick = null;
        // Reads the selection from inside the click, as a shared handler would to find out which
        // slot was tapped.
        slot.onClick.AddListener(() => seenInClick = EventSystem.current.currentSelectedGameObject);

        f.Host.Press(300, 300);   // on the picture, a child of the slot
        f.Host.Step();
        Assert.Equal("Slot", EventSystem.current.currentSelectedGameObject?.name);
        Assert.Equal("Picture", EventSystem.current.pressTarget?.name);
        f.Host.Release();
        // More than one frame after the release, to show that the selection outlasts the click
        // itself. The tap on an empty spot below is what clears it.
        f.Host.Frames(3);
        Assert.Same(slot.gameObject, seenInClick);
        Assert.Same(slot.gameObject, EventSystem.current.currentSelectedGameObject);

        f.Tap(900, 900);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void Taps_are_routed_while_the_game_is_paused()
    {
        var f = new UiFixture();
        var c = UiFixture.Canvas("C");
        f.Button("Start", c.transform, 540, 960, 1080, 1920);
        // Pointer handling must not depend on scaled time, or a pause menu could not be operated.
        f.World.timeScale = 0f;
        f.Tap(540, 200);
        Assert.Equal(["Start"], f.Clicks);
    }
}

internal static class RectTransformTestExtensions
{
    /// <summary>
    /// Shortens access to the layout of a Button or other component. The cast throws if the object
    /// was not created as a UI element.
    /// </summary>
    public static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;
}
