using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>
/// Art of the system's own screens (the permission prompt, the notification settings), flat and
/// drawn in white so that the screen tints it with the system's colours, not in the game's style.
/// </summary>
internal static class SystemArt
{
    public const int CardSize = 64;
    /// <summary>A card with 24-unit corners, sliced on them.</summary>
    public static readonly int[] CardBorder = [28, 28, 28, 28];
    public const int PillSize = 80;
    /// <summary>Fully round ends at any height up to 80 units.</summary>
    public static readonly int[] PillBorder = [39, 39, 39, 39];

    public static void Card(SKCanvas c)
    {
        using var r = RoundRect(new SKRect(0, 0, CardSize, CardSize), 24);
        c.DrawPath(r, Fill(SKColors.White));
    }

    public static void Pill(SKCanvas c)
    {
        using var r = RoundRect(new SKRect(0, 0, PillSize, PillSize), PillSize / 2f);
        c.DrawPath(r, Fill(SKColors.White));
    }

    public const int TrackWidth = 92, TrackHeight = 52;

    /// <summary>The track of a switch, at its own size.</summary>
    public static void Track(SKCanvas c)
    {
        using var r = RoundRect(new SKRect(0, 0, TrackWidth, TrackHeight), TrackHeight / 2f);
        c.DrawPath(r, Fill(SKColors.White));
    }

    public static void Knob(SKCanvas c)
    {
        using var r = Circle(20, 20, 20);
        c.DrawPath(r, Fill(SKColors.White));
    }

    /// <summary>The back arrow of a screen's top bar.</summary>
    public static void Back(SKCanvas c)
    {
        using var arrow = new SKPath();
        arrow.MoveTo(38, 24);
        arrow.LineTo(10, 24);
        arrow.MoveTo(22, 11);
        arrow.LineTo(9, 24);
        arrow.LineTo(22, 37);
        c.DrawPath(arrow, Stroke(SKColors.White, 4));
    }
}
