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

    /// <summary>The settings prompt's accessibility rows, when the stage has them.</summary>
    public AccessPanel? access;

    protected override void Update()
    {
        var gm = gameManager;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (gm.settingPanel.activeSelf)
            {
                // The keys page goes back to the settings first (and a key being waited for is given up).
                if (access is null || !access.Back()) gm.SettingPanelOff();
            }
            else if (gm.rvPanel.activeSelf) gm.RVPanelOff();
            else if (gm.reviewPanel.activeSelf) gm.ReviewOff();
            else if (gm.startpaneldone && Time.timeScale > 0f) gm.SettingPanelOn();
        }
        // A key being chosen for the keyboard finger is not a command.
        if (!DevKeys || access is { listening: >= 0 }) return;
        if (Input.GetKeyDown(Key.N)) gm.GoNextStage();
        else if (Input.GetKeyDown(Key.P)) gm.GoPreStage();
        else if (Input.GetKeyDown(Key.G)) gm.GameOver();
    }
}
