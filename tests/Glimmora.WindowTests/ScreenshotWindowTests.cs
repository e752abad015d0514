using Raylib_cs;

namespace Glimmora.WindowTests;

/// <summary>The screenshot the window writes at the end of a run, against what the X server shows of the window.</summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-screenshot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// At the first start the consent form's translucent backdrop darkens the whole machine (a dim the
    /// renderer folds into what it darkens). The screenshot must hold the window's pixels exactly: it is
    /// compared with the last two dumps of the window, wherever the two agree (what does not move), so
    /// that an animation behind the form cannot make it fail.
    /// </summary>
    [Fact]
    public void The_screenshot_under_the_consent_form_holds_the_pixels_the_window_shows()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "consent.png");
        using var game = GameWindow.Start(["--seconds", "5", "--seed", "4", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot], settleMs: 0);
        // The window is dumped until it is gone; the last two dumps show what the run ended on (the first
        // prompts come one after another in its first second or so).
        XwdCapture? first = null, second = null;
        while (XwdCapture.TryOf(game.Window) is { } dump)
        {
            (first, second) = (second, dump);
            Thread.Sleep(400);
        }
        Assert.True(first != null && second != null, "the window could not be dumped twice");
        Assert.Equal(0, game.Ended());

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 1136), (image.Width, image.Height));
            Assert.Equal((image.Width, image.Height), (first.Width, first.Height));
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            int steady = first.Steady(second), differing = 0;
            Assert.True(steady > image.Width * image.Height * 9 / 10, $"only {steady} pixels stayed the same between two dumps of the window");
            string firstDifference = "";
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    uint shown = first[x, y];
                    if (shown != second[x, y]) continue;
                    var c = Raylib.GetImageColor(image, x, y);
                    uint saved = (uint)(c.R << 16 | c.G << 8 | c.B);
                    if (saved == shown) continue;
                    if (differing++ == 0) firstDifference = $"({x}, {y}): the window shows {shown:X6}, the screenshot holds {saved:X6}";
                }
            Assert.True(differing == 0, $"{differing} pixels differ, the first at {firstDifference}");

            // Above the form's card, everything lies under the backdrop of 0.55: nothing there is brighter than 45 % white.
            int brightest = 0;
            for (int y = 0; y < 200; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    brightest = Math.Max(brightest, Math.Max(c.R, Math.Max(c.G, c.B)));
                }
            Assert.InRange(brightest, 1, 117);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
