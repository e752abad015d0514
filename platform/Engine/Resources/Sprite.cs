namespace Glimmora.Engine;

/// <summary>A picture loaded by the host: its pixel size and the host's handle for drawing it.</summary>
public sealed class Texture
{
    public Texture(int pixelWidth, int pixelHeight, object? native)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Native = native;
    }

    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public object? Native { get; }
    /// <summary>True once its memory was given back (<see cref="Resources.Release"/>): it is not drawn any more.</summary>
    public bool IsReleased { get; internal set; }
}

/// <summary>9-slice borders of a sprite in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A sprite: a texture with its slicing borders and its density. Its size in layout units is the
/// texture's pixel size divided by <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 1, SpriteBorder border = default)
    {
        Name = name;
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public float PixelsPerUnit { get; }
    public SpriteBorder Border { get; }

    /// <summary>Native width, layout units.</summary>
    public float Width => Texture.PixelWidth / PixelsPerUnit;
    /// <summary>Native height, layout units.</summary>
    public float Height => Texture.PixelHeight / PixelsPerUnit;
}
