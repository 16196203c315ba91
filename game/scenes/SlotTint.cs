using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Colours a skin slot's frame by the frame picture the controller gave it, so the selected slot stands out.</summary>
public sealed class SlotTint : Behaviour
{
    public Image frame = null!;
    public Sprite selected = null!;
    public Color selectedColor = Ui.Accent;
    public Color plainColor = new(0.93f, 0.94f, 0.97f, 1f);

    protected override void LateUpdate() => frame.color = frame.sprite == selected ? selectedColor : plainColor;
}
