using System.Globalization;
using System.Text.Json;

namespace Glimmora.WindowTests;

/// <summary>
/// Clicks and key taps as short as the X server can make them (xdotool's click and key send the press
/// and the release at once, as a touchpad's tap does), and the window's size across full screen.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string[] History(string data)
    {
        var file = Path.Combine(data, "history.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    static int BetOf(string line) => JsonDocument.Parse(line).RootElement.GetProperty("bet").GetInt32();

    /// <summary>
    /// Waits until the history holds <paramref name="lines"/> spins, then for the machine to stand still: a
    /// win is counted into the credits before the bet can be changed again.
    /// </summary>
    static void SpinsSettled(string data, int lines)
    {
        for (int i = 0; i < 150 && History(data).Length < lines; i++) Thread.Sleep(100);
        Assert.Equal(lines, History(data).Length);
        Thread.Sleep(1500);
    }

    [Fact]
    public void Every_instant_click_and_key_tap_counts_once_in_order()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data);
        using var game = GameWindow.Start(["--ads", "none", "--seconds", "40", "--seed", "4", "--data-dir", data]);
        // BET ONE stands at (-10, -407.75) in layout units: pixel (310, 976). It cycles the bet 1, 2, 3, 1.
        game.MoveTo(310, 976);
        // Seven instant clicks, one after another as fast as xdotool sends them, step the bet from 1 to 2.
        for (int i = 0; i < 7; i++) GameWindow.Xdotool("click", "1");
        GameWindow.Key("space");
        SpinsSettled(data, 1);
        // Five more, all sent in one burst (most of them within one frame): from 2 to 1.
        GameWindow.Xdotool("click", "--repeat", "5", "--delay", "1", "1");
        GameWindow.Key("Return");
        SpinsSettled(data, 2);
        // Four instant taps of B and Space in one burst, in that order: from 1 to 2, then the spin.
        GameWindow.Xdotool("key", "--delay", "1", "b", "b", "b", "b", "space");
        SpinsSettled(data, 3);
        Assert.Equal([2, 1, 2], History(data).Select(BetOf));
    }

    static (int X, int Y, int W, int H) Geometry(string window)
    {
        // "WINDOW=..", "X=..", "Y=..", "WIDTH=..", "HEIGHT=..", "SCREEN=.."
        var values = GameWindow.Xdotool("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    static (int W, int H) Screen()
    {
        var size = GameWindow.Xdotool("getdisplaygeometry").Split(' ');
        return (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Waits up to a second for the window to take <paramref name="size"/>.</summary>
    static (int X, int Y, int W, int H) SizeBecomes(string window, (int W, int H) size)
    {
        var g = Geometry(window);
        for (int i = 0; i < 20 && (g.W, g.H) != size; i++)
        {
            Thread.Sleep(50);
            g = Geometry(window);
        }
        return g;
    }

    [Fact]
    public void An_instant_F11_toggles_full_screen_and_quitting_there_keeps_the_window_own_size_and_place()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data);
        // A window of its own size and place, remembered from an earlier start (a file without the full-screen field).
        File.WriteAllText(Path.Combine(data, "window.json"), """{"X":100,"Y":60,"Width":400,"Height":710}""");
        var screen = Screen();
        using (var game = GameWindow.Start(["--ads", "none", "--seconds", "4", "--data-dir", data]))
        {
            Assert.Equal((400, 710), (Geometry(game.Window).W, Geometry(game.Window).H));
            GameWindow.Key("F11");
            Assert.Equal(screen, (SizeBecomes(game.Window, screen).W, SizeBecomes(game.Window, screen).H));
            Assert.Equal(0, game.Ended());
        }
        var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        Assert.Equal((100, 60, 400, 710, true), (kept.GetProperty("X").GetInt32(), kept.GetProperty("Y").GetInt32(),
            kept.GetProperty("Width").GetInt32(), kept.GetProperty("Height").GetInt32(), kept.GetProperty("FullScreen").GetBoolean()));

        // The next start opens full screen again, and F11 gives back the window's own size and place.
        using (var game = GameWindow.Start(["--ads", "none", "--seconds", "4", "--data-dir", data]))
        {
            var g = SizeBecomes(game.Window, screen);
            Assert.Equal(screen, (g.W, g.H));
            GameWindow.Key("F11");
            g = SizeBecomes(game.Window, (400, 710));
            Assert.Equal((100, 60, 400, 710), g);
            Assert.Equal(0, game.Ended());
        }
        kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        Assert.False(kept.GetProperty("FullScreen").GetBoolean());
        Assert.Equal(400, kept.GetProperty("Width").GetInt32());
    }
}
