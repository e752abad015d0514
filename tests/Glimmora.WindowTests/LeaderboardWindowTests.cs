using System.Text.Json;

namespace Glimmora.WindowTests;

/// <summary>Signs in through the account prompt in the real window and looks at the leaderboard it opens.</summary>
public sealed class LeaderboardWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-top-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TOP_signs_in_through_the_prompt_and_shows_the_total_of_wins()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data, () => SecurityPlayerPrefs.SetLong("WinAll", 4321));

        var shot = Path.Combine(_dir, "top.png");
        // Without ads the rows keep the place the click below aims at.
        using var game = GameWindow.Start(["--ads", "none", "--seconds", "7", "--data-dir", data, "--screenshot", shot]);

        // TOP stands at (-120, -407.75) in layout units: pixel (200, 976) of a 640 x 1136 window.
        game.Click(200, 976);
        Thread.Sleep(800);
        GameWindow.Type("Kim");
        Thread.Sleep(300);
        GameWindow.Xdotool("key", "--window", game.Window, "Return");
        Assert.Equal(0, game.Ended());

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "gameservices.json")));
        var r = saved.RootElement;
        Assert.True(r.GetProperty("signedIn").GetBoolean());
        Assert.Equal("Kim", r.GetProperty("player").GetString());
        Assert.Equal(4321, r.GetProperty("leaderboards").GetProperty(GPGSIds.leaderboard_total_wins)[0].GetProperty("score").GetInt64());

        // The leaderboard page covers the machine: a white top bar over a pale grey page.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 1136), (image.Width, image.Height));
            var bar = Raylib_cs.Raylib.GetImageColor(image, 320, 20);
            var page = Raylib_cs.Raylib.GetImageColor(image, 320, 1000);
            Assert.True(bar is { R: > 250, G: > 250, B: > 250 }, $"top bar {bar.R},{bar.G},{bar.B}");
            Assert.True(page is { R: > 230 and < 250, G: > 230 and < 250, B: > 235 }, $"page {page.R},{page.G},{page.B}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
