namespace Hushwick.Engine;

/// <summary>A drawn interface element with a colour; <see cref="raycastTarget"/> lets it take taps.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;
}

public class Image : Graphic
{
    public Sprite? sprite;
}

public class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
}
