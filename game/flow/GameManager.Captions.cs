using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

// Words on screen for what just happened: caught (and why), cleared, and how to come up out of a hole.
public partial class GameManager
{
    /// <summary>The caught or clear caption: a plate in the hint band, and its text.</summary>
    public GameObject? momentPlate;
    public Text? momentTxt;

    /// <summary>"Tap to come up", shown in the hint band while the player waits under a hole.</summary>
    public Text? holePromptTxt;

    public const string CaughtBySightRow = "caught_seen";
    public const string CaughtByNoiseRow = "caught_heard";
    public const string CaughtByLaserRow = "hint_oh_no_laser";
    public const string ClearRow = "stage_clear";
    public const string HolePromptRow = "hint_hole_tap";

    private const float MomentPopSeconds = 0.25f;
    private const int MomentMaxSize = 110, MomentMinSize = 56;

    /// <summary>
    /// A size at which <paramref name="text"/> should stay on one line of <paramref name="width"/>: a word that
    /// breaks in the middle reads badly in so short a caption. Wide (CJK) letters count a full size, others a little over half.
    /// </summary>
    public static int OneLineSize(string text, float width, int max)
    {
        float ems = 0f;
        foreach (char c in text) ems += c >= '\u1100' ? 1f : 0.6f;
        if (ems <= 0f) return max;
        return Math.Clamp((int)(width / ems), MomentMinSize, max);
    }

    // The hints wait for a card opened by the start tap; a hole's prompt takes their band for a while.
    private bool _hintsWaitForCard, _hintsUnderPrompt;

    /// <summary>The row that says why <paramref name="catcher"/> caught the player: sight, noise (a woken sleeper too) or a laser.</summary>
    public static string CaughtRow(GameObject catcher)
        => catcher.GetComponent<EnemyController>() is { } guard ? guard.alertedBySight ? CaughtBySightRow : CaughtByNoiseRow : CaughtByLaserRow;

    /// <summary>Says why the player was caught; the curtain's 1.5 s carry it, the restart takes it away.</summary>
    public void CaughtCaption(GameObject catcher) => ShowMoment(CaughtRow(catcher));

    /// <summary>Says the stage is cleared, over the goal sequence's light and curtain.</summary>
    public void ClearCaption() => ShowMoment(ClearRow);

    private void ShowMoment(string row)
    {
        if (!Live(momentPlate) || momentTxt is null || ScriptManager.instance is not { } sm) return;
        if (sm.Localised(row, out var font) is not { Length: > 0 } text) return;
        momentTxt.text = text;
        momentTxt.font = font;
        momentTxt.fontSize = OneLineSize(text, momentTxt.rectTransform.rect.width, MomentMaxSize);
        // The plate takes the hint band: nothing else speaks at this moment.
        HolePrompt(false);
        if (Live(tutoObj)) tutoObj!.SetActive(false);
        _hintsWaitForCard = false;
        var t = momentPlate!.transform;
        t.DOKill();
        t.localScale = Vector3.Zero;
        momentPlate.SetActive(true);
        // Real time: the curtain that follows a catch also runs on it.
        t.DOScale(1f, MomentPopSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Shows or takes away the hole's prompt; the hints give it their band meanwhile.</summary>
    public void HolePrompt(bool shown)
    {
        if (holePromptTxt is null) return;
        var go = holePromptTxt.gameObject;
        if (shown)
        {
            if (ScriptManager.instance?.Localised(HolePromptRow, out var font) is { Length: > 0 } text)
            {
                holePromptTxt.text = text;
                holePromptTxt.font = font;
            }
            _hintsUnderPrompt = Live(tutoObj) && tutoObj!.activeSelf;
            if (_hintsUnderPrompt) tutoObj!.SetActive(false);
            holePromptTxt.DOKill();
            holePromptTxt.color = holePromptTxt.color with { A = 1f };
            go.SetActive(true);
            holePromptTxt.DOFade(0.7f, 0.6f).SetLoops(-1, LoopType.Yoyo);
            return;
        }
        if (!go.activeSelf) return;
        holePromptTxt.DOKill();
        go.SetActive(false);
        if (_hintsUnderPrompt && Live(tutoObj)) tutoObj!.SetActive(true);
        _hintsUnderPrompt = false;
    }

    /// <summary>Puts the stage's hints up, or, while the start tap's card is open, once it has closed.</summary>
    private void ShowHints(bool cardOpen)
    {
        if (!Live(tutoObj)) return;
        if (cardOpen)
        {
            _hintsWaitForCard = true;
            return;
        }
        tutoObj!.SetActive(true);
        ScriptManager.instance!.tutoTextChange();
    }

    /// <summary>A card has gone: the hints that waited for it come up.</summary>
    private void CardClosed()
    {
        if (!_hintsWaitForCard) return;
        _hintsWaitForCard = false;
        ShowHints(cardOpen: false);
    }
}
