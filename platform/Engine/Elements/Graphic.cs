namespace Glimmora.Engine;

/// <summary>An element that draws: a tint colour and whether it catches touches.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the element is a hit target for the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour actually drawn: the tint times any feedback tint of a button on the same object.</summary>
    public Color EffectiveColor
    {
        get
        {
            var b = GameObject.GetComponent<Button>();
            return b != null && b.TargetGraphic == this ? Color * b.FeedbackTint : Color;
        }
    }
}

public enum ImageDrawMode { Simple, Sliced, Tiled }

/// <summary>A sprite (or, without one, a plain rectangle of its tint) filling the object's box.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageDrawMode DrawMode { get; set; } = ImageDrawMode.Simple;

    /// <summary>Sprite shown now: a button's pressed or disabled sprite may stand in for <see cref="Sprite"/>.</summary>
    public Sprite? DisplaySprite
    {
        get
        {
            var b = GameObject.GetComponent<Button>();
            return b != null && b.TargetGraphic == this && b.SwapSprite is { } swap ? swap : Sprite;
        }
    }

    /// <summary>Gives the object the sprite's own size in layout units.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) GameObject.Size = new System.Numerics.Vector2(Sprite.Width, Sprite.Height);
    }
}

/// <summary>Clips the object's children to its box; the image itself is shown when <see cref="ShowGraphic"/> is set.</summary>
public sealed class Mask : Component
{
    public bool ShowGraphic { get; set; } = true;
}

/// <summary>Draws a label's text four more times behind it, offset diagonally, in the effect colour.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Offset of each copy, layout units.</summary>
    public float Distance { get; set; } = 1f;
}
