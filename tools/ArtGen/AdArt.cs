using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>
/// The ad stand-ins' own art: flat, neutral shapes in white for the network's and the consent form's
/// views (tinted where they are used), and the backdrops of GLIMMORA's house ads.
/// </summary>
internal static class AdArt
{
    public const float CardSize = 48;
    public static readonly int[] CardBorder = [16, 16, 16, 16];

    /// <summary>White card with softly rounded corners: the consent dialog.</summary>
    public static void Card(SKCanvas c)
    {
        using var card = RoundRect(new SKRect(0.5f, 0.5f, CardSize - 0.5f, CardSize - 0.5f), 14);
        c.DrawPath(card, Fill(SKColors.White));
    }

    public const float ButtonSize = 40;
    public static readonly int[] ButtonBorder = [12, 12, 12, 12];

    /// <summary>Flat button with small rounded corners, white to be tinted.</summary>
    public static void Button(SKCanvas c)
    {
        using var b = RoundRect(new SKRect(0.5f, 0.5f, ButtonSize - 0.5f, ButtonSize - 0.5f), 8);
        c.DrawPath(b, Fill(SKColors.White));
    }

    /// <summary>A white disc: close buttons and switch knobs.</summary>
    public static void Round(SKCanvas c)
    {
        using var d = Circle(32, 32, 31.5f);
        c.DrawPath(d, Fill(SKColors.White));
    }

    /// <summary>A white capsule: the track of a switch and the skip button.</summary>
    public static void Capsule(SKCanvas c)
    {
        using var t = RoundRect(new SKRect(0.5f, 0.5f, 63.5f, 31.5f), 15.5f);
        c.DrawPath(t, Fill(SKColors.White));
    }

    /// <summary>A white cross, for a close button.</summary>
    public static void Cross(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(8, 8, 24, 24, p);
        c.DrawLine(24, 8, 8, 24, p);
    }

    public const float HouseWidth = 300, HouseHeight = 420;
    public static readonly int[] HouseBorder = [30, 30, 30, 30];

    /// <summary>
    /// Backdrop of a full-screen house ad: the marquee's violet with a burst of light in the upper half and
    /// a gold frame; sliced so that the frame keeps its width at any size.
    /// </summary>
    public static void House(SKCanvas c)
    {
        const float w = HouseWidth, h = HouseHeight;
        var outer = new SKRect(1, 1, w - 1, h - 1);
        using var frame = RoundRect(outer, 22);
        c.DrawPath(frame, Fill(Gold(0, 30)));
        var body = SKRect.Inflate(outer, -5, -5);
        using var bodyPath = RoundRect(body, 18);
        c.DrawPath(bodyPath, Fill(Vertical(body.Top, body.Bottom, (0f, Rgb(0x5A1E9E)), (0.45f, Rgb(0x2E0E5E)), (1f, Rgb(0x14042C)))));
        c.Save();
        c.ClipPath(bodyPath, SKClipOperation.Intersect, true);
        const float cx = w / 2, cy = h * 0.36f;
        for (var i = 0; i < 20; i++)
        {
            var a0 = i * MathF.PI * 2 / 20;
            var a1 = a0 + MathF.PI / 24;
            using var ray = Poly((cx, cy), (cx + 500 * MathF.Cos(a0), cy + 500 * MathF.Sin(a0)), (cx + 500 * MathF.Cos(a1), cy + 500 * MathF.Sin(a1)));
            c.DrawPath(ray, Fill(Radial(cx, cy, 220, (0f, new SKColor(255, 230, 255, 70)), (1f, new SKColor(255, 230, 255, 0)))));
        }
        c.DrawCircle(cx, cy, 120, Fill(Radial(cx, cy, 120, (0f, new SKColor(255, 200, 255, 90)), (1f, new SKColor(255, 200, 255, 0)))));
        c.Restore();
        InnerShadow(c, bodyPath, 3, 180, 0, 1.5f);
        Sparkle(c, 40, 46, 8);
        Sparkle(c, w - 44, 70, 6);
        Sparkle(c, w - 60, h * 0.55f, 5);
    }

    public const float StripWidth = 160, StripHeight = 40;
    public static readonly int[] StripBorder = [8, 8, 8, 8];

    /// <summary>The banner's strip: deep violet under a thin gold rule along its top edge.</summary>
    public static void Strip(SKCanvas c)
    {
        const float w = StripWidth, h = StripHeight;
        c.DrawRect(new SKRect(0, 0, w, h), Fill(Vertical(0, h, (0f, Rgb(0x3A1672)), (0.5f, Rgb(0x24104C)), (1f, Rgb(0x160830)))));
        c.DrawRect(new SKRect(0, 0, w, 1.5f), Fill(Gold(0, 1.5f)));
    }
}
