/*
 * Hands the interface's built texts to the caption binder and letters the title. Bind copies
 * references out of StageUi's dictionaries, lists and properties into ScriptManager's fields, so
 * StageUi.Build must have filled them first. LocaliseTitle works apart from it, writing the
 * title's text and font straight from the caption table. Both share one font array, so a
 * language's font number means the same in each.
 */
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Points the caption binder at the stage interface's texts, as an author drags them into its fields.</summary>
public static class Captions
{
    /// <summary>
    /// Order matters: a language's font number indexes this array, so font 1 is "kor".
    /// </summary>
    public static readonly Font[] Fonts = [new("eng"), new("kor"), new("jap"), new("chi")];

    /// <summary>Title pictures per language: one badge behind the localised lettering (see <see cref="LocaliseTitle"/>).</summary>
    public static readonly Sprite[] TitleSprites = [.. Enumerable.Repeat(Sprite.CreateRoundedRect(512, 180, 60, "title_badge"), 5)];

    /// <summary>The title logo's lettering in the device language (row 1 of the caption table), as each language's title picture would show it.</summary>
    public static void LocaliseTitle(StageUi ui)
    {
        // Row 1 is read below, so the table needs at least two rows; otherwise the title keeps its
        // built-in lettering.
        if (DataManager.instance is not { } data || data.Script.Count < 2) return;
        var lang = ScriptManager.LanguageOf(data.systemLanguage);
        if (!data.Script[1].TryGetValue(lang.column, out var title)) return;
        ui.TitleText.text = System.Convert.ToString(title, System.Globalization.CultureInfo.InvariantCulture) ?? ui.TitleText.text;
        ui.TitleText.font = Fonts[lang.font];
    }

    /// <summary>
    /// The indexer throws on a missing key, so a caption renamed in StageUi alone stops here rather
    /// than leaving a field unset.
    /// </summary>
    public static void Bind(ScriptManager sm, StageUi ui, GameContent content)
    {
        var c = ui.Captions;
        sm.stageTxt = c["stageTxt"];
        sm.rVText = c["rVText"];
        // This field takes the badge image; the lettering over it is TitleText, which
        // LocaliseTitle writes.
        sm.titleText = ui.TitleImage;
        sm.tapToStartText = c["tapToStartText"];
        // The copy keeps build order, so entry i belongs to skin slot i.
        sm.getSkinStageTxt = ui.SkinStageTexts.ToArray();
        sm.skinOnTxt = c["skinOnTxt"];
        sm.tutorialTxt = ui.TutorialTexts.ToArray();
        sm.tutorialCloseTxt = ui.TutorialCloseTexts.ToArray();
        sm.stopTxt = c["stopTxt"];
        sm.moveTxt = c["moveTxt"];
        sm.walkTxt = c["walkTxt"];
        sm.runTxt = c["runTxt"];
        sm.hideTxt = c["hideTxt"];
        sm.clickTxt = c["clickTxt"];
        sm.openTxt = c["openTxt"];
        sm.beQuietTxt = c["beQuietTxt"];
        sm.letsgoTxt = c["letsgoTxt"];
        sm.whereTxt = c["whereTxt"];
        sm.speedClickTxt = c["speedClickTxt"];
        sm.speedUpTxt = c["speedUpTxt"];
        sm.ohNoTxt = c["ohNoTxt"];
        sm.laserTxt = c["laserTxt"];
        sm.ohNoLaserTxt = c["ohNoLaserTxt"];
        sm.clickAlarmTxt = c["clickAlarmTxt"];
        sm.newSKINTxt = ui.NewSkinTexts.ToArray();
        sm.tapToCloseTxt = ui.TapToCloseTexts.ToArray();
        sm.skinNameTxt = ui.SkinNameTexts.ToArray();
        sm.pauseTxt = c["pauseTxt"];
        sm.pauseTxt_skip = c["pauseTxt_skip"];
        sm.settingTxt = c["settingTxt"];
        sm.soundTxt = c["soundTxt"];
        sm.hapticTxt = c["hapticTxt"];
        sm.skipStageTxt = c["skipStageTxt"];
        sm.reallySkipTxt = c["reallySkipTxt"];
        sm.yesSkipTxt = c["yesSkipTxt"];
        sm.withADTxt = c["withADTxt"];
        sm.doFunTxt = c["doFunTxt"];
        sm.rateForUsTxt = c["rateForUsTxt"];
        sm.letsRateTxt = c["letsRateTxt"];
        sm.noThanksTxt = c["noThanksTxt"];
        var h = ui.HintTexts;
        // Unlike the indexer, this lookup gives null for an absent hint.
        sm.pushAndMoveTxt = h.GetValueOrDefault("pushAndMoveTxt");
        sm.swipeScreenTxt = h.GetValueOrDefault("swipeScreenTxt");
        sm.walkisquietTxt = h.GetValueOrDefault("walkisquietTxt");
        sm.butSlowTxt = h.GetValueOrDefault("butSlowTxt");
        sm.runisFastTxt = h.GetValueOrDefault("runisFastTxt");
        sm.butMakeNoiseTxt = h.GetValueOrDefault("butMakeNoiseTxt");
        // Without stage hints this is null and the key list is empty.
        sm.hintTxt = ui.HintText;
        sm.hintLineKeys = ui.HintLineKeys;
        // Paired by index: card 0 takes "card_walk", card 1 "card_run".
        sm.tutorialTrickTxt = [.. ui.TutorialTrickTexts];
        sm.tutorialTrickKeys = StageUi.TutorialTrickRows;
        sm.titleSprite = TitleSprites;
        sm.fonts = Fonts;
        sm.SkinGetStage = content.SkinGetStage;
    }
}
