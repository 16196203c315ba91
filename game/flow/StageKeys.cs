using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Desktop keys on the stage controller: Escape opens the settings prompt during play and closes
/// an open prompt, through the same operations as the buttons. With the authoring keys on, N and P
/// step to the next and previous stage and G fails the stage.
/// </summary>
public sealed class StageKeys : Behaviour
{
    /// <summary>Set by the host's <c>--dev</c> option.</summary>
    public static bool DevKeys { get; set; }

    public GameManager gameManager = null!;

    protected override void Update()
    {
        var gm = gameManager;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (gm.settingPanel.activeSelf) gm.SettingPanelOff();
            else if (gm.rvPanel.activeSelf) gm.RVPanelOff();
            else if (gm.reviewPanel.activeSelf) gm.ReviewOff();
            else if (gm.startpaneldone && Time.timeScale > 0f) gm.SettingPanelOn();
        }
        if (!DevKeys) return;
        if (Input.GetKeyDown(Key.N)) gm.GoNextStage();
        else if (Input.GetKeyDown(Key.P)) gm.GoPreStage();
        else if (Input.GetKeyDown(Key.G)) gm.GameOver();
    }
}
