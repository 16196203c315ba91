using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Writes what is wrong with a stage file across the top of its fallback room.</summary>
public static class ProblemNote
{
    public static void Show(StageUi ui, string problem)
    {
        // Over everything else in the canvas and clear of the title, so it reads on the start screen too.
        var box = Ui.Rect("StageProblem", ui.Canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(980, 300));
        Ui.Image(box, new Color(0.1f, 0.1f, 0.14f, 0.82f), Ui.Rounded);
        Ui.Text("Heading", box, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(920, 70), "This stage file could not be read", 40, Color.FromHex("#FFB347"));
        var t = Ui.Text("Problem", box, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(920, 200), problem, 30, Color.White);
        t.bold = false;
    }
}
