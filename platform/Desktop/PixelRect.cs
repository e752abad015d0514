namespace Glimmora.Desktop;

/// <summary>A rectangle of whole window pixels, from the top-left corner, y down; empty when either side is 0.</summary>
readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty;

    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The pixels whose centres a rectangle of fractional pixels can cover.</summary>
    public static PixelRect Covering(float x0, float y0, float x1, float y1)
    {
        int l = (int)MathF.Floor(x0), t = (int)MathF.Floor(y0), r = (int)MathF.Ceiling(x1), b = (int)MathF.Ceiling(y1);
        return r > l && b > t ? new PixelRect(l, t, r - l, b - t) : Empty;
    }

    /// <summary>The pixels lying wholly inside a rectangle of fractional pixels.</summary>
    public static PixelRect Inside(float x0, float y0, float x1, float y1)
    {
        int l = (int)MathF.Ceiling(x0), t = (int)MathF.Ceiling(y0), r = (int)MathF.Floor(x1), b = (int)MathF.Floor(y1);
        return r > l && b > t ? new PixelRect(l, t, r - l, b - t) : Empty;
    }

    public bool Contains(PixelRect o) => !o.IsEmpty && X <= o.X && Y <= o.Y && Right >= o.Right && Bottom >= o.Bottom;

    public PixelRect Intersect(PixelRect o)
    {
        int l = Math.Max(X, o.X), t = Math.Max(Y, o.Y), r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > l && b > t ? new PixelRect(l, t, r - l, b - t) : Empty;
    }

    public bool Intersects(PixelRect o) =>
        !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int l = Math.Min(X, o.X), t = Math.Min(Y, o.Y), r = Math.Max(Right, o.Right), b = Math.Max(Bottom, o.Bottom);
        return new PixelRect(l, t, r - l, b - t);
    }

    /// <summary>True when the rectangles overlap or share an edge, so that their union wastes nothing between them.</summary>
    public bool Touches(PixelRect o) =>
        !IsEmpty && !o.IsEmpty && X <= o.Right && o.X <= Right && Y <= o.Bottom && o.Y <= Bottom;
}
