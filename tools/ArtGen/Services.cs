using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>
/// The game-services platform's own art: flat, light and plain, as a platform draws its pages for
/// every game, so its screens never look like part of the machine. Cards, pills and circles are white
/// and take their colour from the element's tint.
/// </summary>
internal static class Services
{
    private static readonly SKColor Accent = Rgb(0x1A73E8);
    private static readonly SKColor Grey = Rgb(0x5F6368);
    private static readonly SKColor Hairline = Rgb(0xDADCE0);

    public static IEnumerable<Sprite> All()
    {
        yield return new("gs_card", 48, 48, Card, [16, 16, 16, 16]);
        yield return new("gs_pill", 40, 40, Pill, [18, 18, 18, 18]);
        yield return new("gs_circle", 96, 96, c => c.DrawPath(Circle(48, 48, 47), Fill(SKColors.White)));
        yield return new("gs_close", 72, 72, Close);
        yield return new("gs_trophy", 56, 56, Trophy);
        yield return new("gs_logo", 64, 64, Logo);
        yield return new("gs_badge", 84, 84, c => Badge(c, true));
        yield return new("gs_badge_locked", 84, 84, c => Badge(c, false));
    }

    /// <summary>A white card with a hairline edge and a soft shadow, for slicing.</summary>
    private static void Card(SKCanvas c)
    {
        var r = new SKRect(3, 2, 45, 44);
        using var card = RoundRect(r, 12);
        Shadow(c, card, 0, 1, 1.6f, 45);
        c.DrawPath(card, Fill(SKColors.White));
        using var edge = RoundRect(SKRect.Inflate(r, -0.25f, -0.25f), 11.75f);
        c.DrawPath(edge, Stroke(Hairline.WithAlpha(150), 0.5f));
    }

    private static void Pill(SKCanvas c)
    {
        using var pill = RoundRect(new SKRect(1, 1, 39, 39), 18);
        c.DrawPath(pill, Fill(SKColors.White));
    }

    /// <summary>A grey cross, the platform's close mark, on a transparent square that is the button's touch area.</summary>
    private static void Close(SKCanvas c)
    {
        using var cross = new SKPath();
        cross.MoveTo(26, 26);
        cross.LineTo(46, 46);
        cross.MoveTo(46, 26);
        cross.LineTo(26, 46);
        using var p = Stroke(Grey, 3.6f);
        p.StrokeCap = SKStrokeCap.Round;
        c.DrawPath(cross, p);
    }

    private static void Trophy(SKCanvas c)
    {
        using var cup = new SKPath();
        cup.MoveTo(16, 10);
        cup.LineTo(40, 10);
        cup.CubicTo(40, 26, 36, 33, 28, 34);
        cup.CubicTo(20, 33, 16, 26, 16, 10);
        cup.Close();
        c.DrawPath(cup, Fill(Accent));
        using var handles = new SKPath();
        handles.AddArc(new SKRect(8, 13, 20, 25), 90, 180);
        handles.AddArc(new SKRect(36, 13, 48, 25), 270, 180);
        c.DrawPath(handles, Stroke(Accent, 3));
        c.DrawRect(new SKRect(26, 33, 30, 41), Fill(Accent));
        using var foot = RoundRect(new SKRect(18, 41, 38, 46), 1.5f);
        c.DrawPath(foot, Fill(Accent));
    }

    /// <summary>The platform's mark: a blue disc with a white star.</summary>
    private static void Logo(SKCanvas c)
    {
        using var disc = Circle(32, 32, 30);
        c.DrawPath(disc, Fill(Vertical(2, 62, (0f, Rgb(0x4C8DF6)), (1f, Rgb(0x1558C8)))));
        using var star = Star(32, 33.5f, 17, 7.5f);
        c.DrawPath(star, Fill(SKColors.White));
    }

    /// <summary>An achievement's badge: a blue medal with a star when unlocked, a grey one with a padlock when not.</summary>
    private static void Badge(SKCanvas c, bool unlocked)
    {
        using var disc = Circle(42, 42, 38);
        if (unlocked)
        {
            c.DrawPath(disc, Fill(Vertical(4, 80, (0f, Rgb(0x5E9BF8)), (1f, Rgb(0x1450B8)))));
            using var ring = Circle(42, 42, 31);
            c.DrawPath(ring, Stroke(new SKColor(255, 255, 255, 120), 2));
            using var star = Star(42, 44, 20, 8.5f);
            c.DrawPath(star, Fill(Rgb(0xFFD54F)));
            c.DrawPath(star, Stroke(new SKColor(120, 80, 0, 90), 1));
            return;
        }
        c.DrawPath(disc, Fill(Rgb(0xE8EAED)));
        c.DrawPath(disc, Stroke(Hairline, 1.5f));
        using var shackle = new SKPath();
        shackle.AddArc(new SKRect(32, 24, 52, 46), 180, 180);
        shackle.MoveTo(32, 35);
        shackle.LineTo(32, 40);
        shackle.MoveTo(52, 35);
        shackle.LineTo(52, 40);
        c.DrawPath(shackle, Stroke(Rgb(0x9AA0A6), 4));
        using var body = RoundRect(new SKRect(28, 40, 56, 60), 4);
        c.DrawPath(body, Fill(Rgb(0x9AA0A6)));
        c.DrawPath(Circle(42, 49, 3), Fill(Rgb(0xE8EAED)));
    }
}
