using Brisvale;
using Hushwick.Engine;

namespace Hushwick.Game;

// The settings, skip-stage and review prompts.
public partial class GameManager
{
    public void SettingPanelOn() => PromptOn(settingPanel, settingOffPanel, settingInPanel, withSound: true);

    public void SettingPanelOff() => PromptOff(settingPanel, settingOffPanel, settingInPanel);

    public void SoundOnOff(bool _toggle)
    {
        isSoundOn = _toggle;
        Data.isSoundUse = _toggle;
        // After the change: the tap sounds when sound comes on and stays silent when it goes off.
        PlaySound(20);
        BGMManager.instance?.source.volume = isSoundOn ? 1f : 0f;
        AdsManager.SetAudioMuted(!isSoundOn);
        if (Telemetry.Listening) Telemetry.Emit("music", ("volume", isSoundOn ? 1f : 0f));
        Data.SaveSound();
    }

    public void HapticOnOff(bool _toggle)
    {
        isHapticOn = _toggle;
        Data.ishapticUse = _toggle;
        PlaySound(20);
        Data.SaveHaptic();
    }

    public void RVPanelOn() => PromptOn(rvPanel, rvOffPanel, rvInPanel, withSound: true);

    public void RVPanelOff() => PromptOff(rvPanel, rvOffPanel, rvInPanel);

    /// <summary>Asks for a rewarded video and closes the prompt whatever the ad does.</summary>
    public void RVButtonON()
    {
        PlaySound(20);
        AdsManager.ShowRewarded(RVReward);
        RVPanelOff();
    }

    /// <summary>The reward: exactly one stage skipped.</summary>
    public void RVReward() => StartCoroutine(MapChangeCor());

    /// <summary>Opens silently: it comes up by itself when the stage opens, not from a tap.</summary>
    public void ReviewPanelOn() => PromptOn(reviewPanel, reviewOffPanel, reviewInPanel, withSound: false);

    public void ReviewOK()
    {
        PlaySound(20);
        Review.RequestReview();
        ReviewOff();
    }

    public void ReviewOff() => PromptOff(reviewPanel, reviewOffPanel, reviewInPanel);
}
