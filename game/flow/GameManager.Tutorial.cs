namespace Hushwick.Game;

// Tutorial panels: a card over the paused game after the start tap, closed with a tap.
public partial class GameManager
{
    public void tutoPanelOn(int index)
    {
        tutodone = true;
        PopIndexedPanel(tutopanel[index], () => tutodone = false);
    }

    public void tutoPanelOff(int index)
    {
        if (tutodone) return;
        // Stays set: the panel closes once, however many taps arrive.
        tutodone = true;
        CloseIndexedPanel(tutopanel[index]);
    }
}
