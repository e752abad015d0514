namespace Glimmora.WindowTests;

/// <summary>Autoplay started and stopped from the keyboard in the real window.</summary>
public sealed class AutoplayWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-auto-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static int Spins(string data)
    {
        var file = Path.Combine(data, "history.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file).Length : 0;
    }

    [Fact]
    public void The_A_key_and_Enter_start_ten_spins_and_any_key_stops_them()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        WindowData.PlayedBefore(data);
        using var game = GameWindow.Start(["--ads", "none", "--seconds", "40", "--seed", "4", "--data-dir", data]);
        game.MoveTo(320, 300); // the keyboard follows the pointer into the window (the marquee: nothing to click)
        GameWindow.Key("a"); // the chooser
        Thread.Sleep(300);
        GameWindow.Key("Return"); // its first run: 10 spins
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Spins(data) < 2 && wait.Elapsed < TimeSpan.FromSeconds(25)) Thread.Sleep(100);
        Assert.True(Spins(data) >= 2, "autoplay did not play two spins");

        GameWindow.Key("x"); // any key
        int stoppedAt = Spins(data);
        Thread.Sleep(6000); // longer than two spins take
        Assert.InRange(Spins(data), stoppedAt, stoppedAt + 1); // at most the spin under way is settled
        Assert.True(Spins(data) < 10);
    }
}
