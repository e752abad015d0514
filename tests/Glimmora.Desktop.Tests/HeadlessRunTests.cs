/*
 * Calls Launcher.Run in the test's own process with the command's arguments, then opens the folder
 * again to compare the store with the history and the game services file. The first test ends a
 * run in mid-spin, the second plays a long one with a signed-in player. The run must have returned
 * before anything is read, since the checks rest on what it saved.
 */
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests;

/// <summary>Whole runs of the glimmora command without a window, read back from the data folder they leave.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    const string Board = GPGSIds.leaderboard_total_wins;

    readonly TempFolder _dir = new();
    readonly StringWriter _errors = new();

    public void Dispose() => _dir.Dispose();

    string[] History => File.Exists(_dir.File("history.jsonl")) ? File.ReadAllLines(_dir.File("history.jsonl")) : [];

    /// <summary>The state a fresh start finds: credits, play count, total won, and the stored spin entry.</summary>
    (long credit, int plays, long total, string spin) Stored()
    {
        // Only a host is opened and no game is launched on it, so a spin left in progress would
        // still show here. The empty entry the test expects is therefore the work of the run
        // itself.
        using var host = TestRun.Host(_dir.Path, errors: _errors);
        host.Runtime.MakeCurrent();
        return (SecurityPlayerPrefs.GetLong("Credit", 300), SecurityPlayerPrefs.GetInt("PlayCount", 0),
            SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetString(Game.SPIN_KEY, ""));
    }

    [Fact]
    public void The_end_of_a_headless_run_in_the_middle_of_a_spin_settles_it()
    {
        Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", _dir.Path, "--seconds", "1", "--autoplay", "5", "--seed", "3"], TextWriter.Null, _errors));
        var (credit, plays, _, spin) = Stored();
        Assert.Equal("", spin);
        Assert.Equal(1, plays); // one second is less than a spin takes
        var line = Assert.Single(History);
        // The credits come from the store and the line from the history, so the two must agree.
        Assert.Contains($"\"credit\":{credit}", line);
    }

    [Fact]
    public void Autoplay_with_a_signed_in_player_leaves_the_total_as_best_score_and_the_three_of_a_kind_wins_unlocked()
    {
        var dir = _dir;
        File.WriteAllText(dir.File(GameServicesStandIn.FileName), """{"signedIn": true, "player": "Mia"}""");
        Assert.Equal(0, Launcher.Run(["--headless", "--autoplay", "600", "--seed", "11", "--data-dir", dir.Path], TextWriter.Null, TextWriter.Null));

        long winAll;
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = dir.Path }))
        {
            host.Runtime.MakeCurrent();
            // With -1 as the default, a store without the entry fails the comparison below instead
            // of passing for a total of 0.
            winAll = SecurityPlayerPrefs.GetLong("WinAll", -1);
        }
        var types = File.ReadLines(dir.File("history.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("winType").GetInt32())
            .Where(t => t is >= 1 and <= 5).Distinct().Order().ToList();
        // Without this, a run with no such win would compare two empty lists at the end and pass.
        Assert.NotEmpty(types);

        using var saved = JsonDocument.Parse(File.ReadAllText(dir.File(GameServicesStandIn.FileName)));
        var scores = saved.RootElement.GetProperty("leaderboards").GetProperty(Board).EnumerateArray().Select(e => e.GetProperty("score").GetInt64());
        Assert.Equal(winAll, scores.Max());
        var unlocked = saved.RootElement.GetProperty("achievements").EnumerateObject().Where(a => a.Value.GetProperty("unlocked").GetBoolean()).Select(a => a.Name);
        // Win types count from 1 and the table from 0, so type 1 takes achievementID[0]. Both
        // sides are sorted because the order of unlocking does not matter.
        Assert.Equal(types.Select(t => new Game().achievementID[t - 1]).Order(), unlocked.Order());
    }
}
