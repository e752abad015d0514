using System.Globalization;
using Glimmora.Engine;

namespace Glimmora.WindowTests;

/// <summary>The paytable and the history opened in the real window by their keys and the "?" button.</summary>
public sealed class HelpWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-help-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static Raylib_cs.Color Pixel(string png, int x, int y)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.Equal((640, 1136), (image.Width, image.Height));
            return Raylib_cs.Raylib.GetImageColor(image, x, y);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    static bool Ivory(Raylib_cs.Color c) => c is { R: > 180, G: > 180, B: > 150 };

    [Fact]
    public void F1_opens_the_paytable_and_the_help_button_then_H_the_history_with_its_spins()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data);
        // One earlier spin of three blanks: its pay line is three empty reel windows.
        new GameHistory(Path.Combine(data, GameHistory.FILE_NAME), new DebugLog())
            .AppendLine("""{"time":"2026-01-01T12:00:00.000Z","bet":1,"positions":[1,1,1],"symbols":[0,0,0],"win":0,"winType":0,"credit":299}""");
        // Without ads the banner keeps its estimated 100 units, so the cards stand where the layout puts them.
        string[] Args(string shot, double seconds) =>
            ["--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--ads", "none", "--screenshot", shot];

        var paytable = Path.Combine(_dir, "paytable.png");
        using (var game = GameWindow.Start(Args(paytable, 3)))
        {
            GameWindow.Key("F1");
            Assert.Equal(0, game.Ended());
        }
        // The card covers the middle reel's ivory window.
        Assert.False(Ivory(Pixel(paytable, 320, 600)), "the paytable did not open");

        var history = Path.Combine(_dir, "history.png");
        using (var game = GameWindow.Start(Args(history, 4)))
        {
            // The "?" at pixel (40, 40), the gear's twin.
            game.Click(40, 40);
            Thread.Sleep(500);
            GameWindow.Key("h");
            Assert.Equal(0, game.Ended());
        }
        // The newest spin's middle reel window, at (-16, 112) in layout units.
        var cell = Pixel(history, 304, 456);
        Assert.True(Ivory(cell), $"the history's first spin is not shown: {cell.R},{cell.G},{cell.B}");
        Assert.False(Ivory(Pixel(history, 320, 600)), "the machine shows where the history should be");
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_history_back_to_older_spins()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data);
        // Fifteen older spins of three 1BARs, then ten of three blanks.
        var history = new GameHistory(Path.Combine(data, GameHistory.FILE_NAME), new DebugLog());
        for (int i = 0; i < 25; i++)
        {
            string symbols = i < 15 ? "50,50,50" : "0,0,0";
            history.AppendLine($$"""{"time":"2026-01-01T12:{{i:D2}}:00.000Z","bet":1,"positions":[6,2,10],"symbols":[{{symbols}}],"win":{{(i < 15 ? 10 : 0)}},"winType":0,"credit":{{300 + i}}}""");
        }
        string[] Args(string shot) => ["--seconds", "5", "--data-dir", data, "--ads", "none", "--screenshot", shot];

        var newest = Path.Combine(_dir, "newest.png");
        using (var game = GameWindow.Start(Args(newest)))
        {
            GameWindow.Key("h");
            Assert.Equal(0, game.Ended());
        }
        Assert.True(Ivory(Pixel(newest, 304, 456)), "the newest spin, of blanks, is not at the top");

        var older = Path.Combine(_dir, "older.png");
        using (var game = GameWindow.Start(Args(older)))
        {
            GameWindow.Key("h");
            Thread.Sleep(400);
            game.MoveTo(320, 600);
            // Four notches towards the user: twelve spins back, where the 1BARs are.
            for (int i = 0; i < 4; i++)
            {
                GameWindow.Xdotool("click", "5");
                Thread.Sleep(100);
            }
            Assert.Equal(0, game.Ended());
        }
        // The green of the 1BAR's pill, left of its letters, where the blank showed ivory.
        var cell = Pixel(older, 286, 456);
        Assert.True(cell.G > cell.R + 40 && cell.G > cell.B + 20, $"the wheel did not scroll to the older spins: {cell.R},{cell.G},{cell.B}");
        Assert.True(Ivory(Pixel(newest, 286, 456)));
    }
}
