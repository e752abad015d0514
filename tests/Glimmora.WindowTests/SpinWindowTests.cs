namespace Glimmora.WindowTests;

/// <summary>Plays the real game in its window through the X server's mouse and keyboard (xdotool).</summary>
public sealed class SpinWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Starts the game in its window, for a player past the start-up questions.</summary>
    static GameWindow StartGame(string data, double seconds, string screenshot)
    {
        // Without ads: the machine stands where the coordinates below say.
        WindowData.PlayedBefore(data);
        return GameWindow.Start(["--ads", "none", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "4",
            "--data-dir", data, "--screenshot", screenshot]);
    }

    static (int played, long credit, string[] history) Saved(string data)
    {
        var (played, credit) = WindowData.Stored(data, () => (SecurityPlayerPrefs.GetInt("PlayCount", 0), SecurityPlayerPrefs.GetLong("Credit", 300)));
        var file = Path.Combine(data, "history.jsonl");
        return (played, credit, File.Exists(file) ? File.ReadAllLines(file) : []);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("space")]
    public void A_spin_started_in_the_window_is_settled_and_saved(string how)
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, how);
        var shot = Path.Combine(_dir, how + ".png");
        using (var game = StartGame(data, 9, shot))
        {
            // The spin button stands at (220, -407.75) in layout units: pixel (540, 976) of a 640 x 1136 window.
            if (how == "mouse") game.Click(540, 976);
            else
            {
                game.MoveTo(540, 976);
                GameWindow.Key("space");
            }
            Assert.Equal(0, game.Ended());
        }

        var (played, credit, history) = Saved(data);
        Assert.Equal(1, played);
        Assert.Single(history);
        Assert.Contains($"\"credit\":{credit}", history[0].Replace(" ", ""));
        Assert.NotEqual(300, credit); // the bet was taken and any win added

        // The credits display no longer shows the starting balance: compare it with a game left alone.
        var idleShot = Path.Combine(_dir, how + "-idle.png");
        using (var idle = StartGame(Path.Combine(_dir, how + "-idle"), 1.5, idleShot))
            idle.Ended(what: "the idle game");
        Assert.True(CreditDigitsDiffer(shot, idleShot), "the credits display did not change");
    }

    [Fact]
    public void Closing_the_window_while_the_reels_turn_settles_the_spin_then_leaves_as_a_pause_does()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "close");
        DateTime closed;
        using (var game = StartGame(data, 60, Path.Combine(_dir, "close.png")))
        {
            game.Click(540, 976); // SPIN
            Thread.Sleep(300);    // the reels turn for some seconds
            closed = DateTime.UtcNow;
            WindowClose.Send(game.Window);
            Assert.Equal(0, game.Ended(15_000, "the closed game"));
        }

        var (played, credit, history) = Saved(data);
        Assert.Equal(1, played);
        var line = Assert.Single(history);
        Assert.Contains($"\"credit\":{credit}", line.Replace(" ", ""));
        Assert.Equal("", WindowData.Stored(data, () => SecurityPlayerPrefs.GetString("Spin", "")));

        // The pause on leaving counted the come-back reminder from the close.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "notifications.json")));
        var reminder = doc.RootElement.GetProperty("notifications").EnumerateArray().Single(n => n.GetProperty("id").GetInt32() == 203);
        var at = DateTime.Parse(reminder.GetProperty("fireTimeUtc").GetString()!, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(at - closed, TimeSpan.FromDays(3) - TimeSpan.FromSeconds(2), TimeSpan.FromDays(3) + TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Whether the lit digits of the credits window differ between two screenshots. The window stands at
    /// (-150, -314.5) in layout units, 253 x 55: pixels 60 to 290 across and 860 to 905 down.
    /// </summary>
    static bool CreditDigitsDiffer(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            Assert.Equal((640, 1136), (ia.Width, ia.Height));
            Assert.Equal((640, 1136), (ib.Width, ib.Height));
            int differing = 0;
            for (int y = 860; y < 905; y++)
                for (int x = 60; x < 290; x++)
                {
                    var pa = Raylib_cs.Raylib.GetImageColor(ia, x, y);
                    var pb = Raylib_cs.Raylib.GetImageColor(ib, x, y);
                    if (Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B) > 60) differing++;
                }
            return differing > 50;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(ia);
            Raylib_cs.Raylib.UnloadImage(ib);
        }
    }
}
