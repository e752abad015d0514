using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Xunit.Abstractions;

namespace Glimmora.Tests.Machine;

/// <summary>
/// A disk that fills up, or a data folder that turns read-only, while the game is played: no spin is
/// played that the store cannot hold, the history never holds a line the store does not, and no line is
/// ever written twice, at this start or the next.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder _dir = new();
    readonly StringWriter _errors = new();

    public void Dispose() => _dir.Dispose();

    HeadlessHost Host(Random? random = null) => TestRun.Host(_dir.Path, errors: _errors, random: random ?? new ScriptedRandom());

    string[] History => File.Exists(_dir.File("history.jsonl")) ? File.ReadAllLines(_dir.File("history.jsonl")) : [];

    /// <summary>What the store on disk holds: credits, plays and the spin in progress.</summary>
    (long credit, int plays, string spin) Stored()
    {
        using var host = Host();
        host.Runtime.MakeCurrent();
        return (SecurityPlayerPrefs.GetLong("Credit", 300), SecurityPlayerPrefs.GetInt("PlayCount", 0), SecurityPlayerPrefs.GetString(Game.SPIN_KEY, ""));
    }

    /// <summary>The store and the history tell the same story: as many plays as lines, the credits of the last line, no line twice.</summary>
    void AssertAgreement()
    {
        var lines = History;
        Assert.Equal(lines.Length, lines.Distinct().Count());
        var (credit, plays, spin) = Stored();
        Assert.Equal("", spin);
        Assert.Equal(lines.Length, plays);
        long last = lines.Length == 0 ? 300 : JsonDocument.Parse(lines[^1]).RootElement.GetProperty("credit").GetInt64();
        Assert.Equal(last, credit);
    }

    /// <summary>Closes the game; what is left of a spin's script is not the closing's to draw.</summary>
    static void Quit(HeadlessHost host)
    {
        if (host.Runtime.Random is ScriptedRandom scripted) scripted.Paused = true;
        host.Shutdown();
    }

    static void Spin(HeadlessHost host, Game game)
    {
        host.Click("Spin");
        Assert.True(host.RunUntil(() => !game.isSpinning, 30));
        host.RunFrame();
    }

    [Theory]
    [InlineData(DataFileFault.FullDisk)]
    [InlineData(DataFileFault.ReadOnly)]
    public void A_spin_that_cannot_be_saved_is_refused_with_a_notice_and_played_once_the_store_can_be_written(DataFileFault fault)
    {
        using (var host = Host(new ScriptedRandom(SpinTests.NoWin)))
        {
            var game = TestRun.Launch(host);
            Spin(host, game);
            int[] positions = [.. game._reel_index], flags = [.. game._reel_win];
            using (DataFile.InjectFault(_dir.Path, fault))
            {
                for (int i = 0; i < 5; i++)
                {
                    host.Click("Spin");
                    host.RunSeconds(1);
                    Assert.False(game.isSpinning);
                    // The notice stays up until closed; pressing through it, the spin is refused again.
                    if (i < 4) host.Click("Ok");
                }
                Assert.Equal(299, game._credit);
                Assert.Equal(1, game._play_count);
                Assert.Equal(positions, game._reel_index);
                Assert.Equal(flags, game._reel_win);
                Assert.NotNull(host.TryFind(Game.NOT_SAVED_NOTICE));
                Assert.Single(History);
                Assert.Single(_errors.ToString().Split('\n'), l => l.Contains("spin is refused"));
                host.Click("Ok");
            }
            Spin(host, game);
            Assert.Equal(2, game._play_count);
            Assert.Null(host.TryFind(Game.NOT_SAVED_NOTICE));
            Assert.Contains("saved again", _errors.ToString());
            Quit(host);
        }
        Assert.Equal(2, History.Length);
        AssertAgreement();
    }

    [Fact]
    public void A_disk_that_fills_during_a_spin_holds_its_line_back_until_the_store_has_it()
    {
        using (var host = Host(new ScriptedRandom(SpinTests.NoWin)))
        {
            var game = TestRun.Launch(host);
            host.Click("Spin"); // paid and saved
            Assert.True(game.isSpinning);
            using (DataFile.InjectFault(_dir.Path, DataFileFault.FullDisk))
            {
                Assert.True(host.RunUntil(() => !game.isSpinning, 30));
                host.RunSeconds(1);
                Assert.Empty(History); // the store still says "paid": the line would be one it does not hold
                Assert.StartsWith("Paid|", Stored().spin);
            }
            host.RunFrame();
            Assert.Single(History);
            Quit(host);
        }
        AssertAgreement();
        Assert.Equal(299, Stored().credit);
    }

    [Fact]
    public void A_spin_settled_at_a_start_on_a_full_disk_is_written_once_at_the_start_after()
    {
        var killed = Host(new ScriptedRandom(SpinTests.NoWin));
        var game = TestRun.Launch(killed);
        killed.Click("Spin");
        Assert.True(game.isSpinning);
        // killed while the reels run: no shutdown
        Assert.StartsWith("Paid|", Stored().spin);
        using (DataFile.InjectFault(_dir.Path, DataFileFault.FullDisk))
        using (var full = Host())
        {
            TestRun.Launch(full);
            full.RunSeconds(1);
            Quit(full);
        }
        Assert.Empty(History);
        Assert.StartsWith("Paid|", Stored().spin);
        using (var again = Host())
        {
            TestRun.Launch(again);
            Quit(again);
        }
        Assert.Single(History);
        AssertAgreement();
    }

    [Fact]
    public void A_settled_line_the_history_already_holds_is_not_appended_again_even_when_it_is_not_the_last()
    {
        using (var host = Host(new ScriptedRandom(SpinTests.NoWin)))
        {
            var game = TestRun.Launch(host);
            for (int i = 0; i < 3; i++) Spin(host, game);
            Quit(host);
        }
        var lines = History;
        Assert.Equal(3, lines.Length);
        using (var host = Host())
        {
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetString(Game.SPIN_KEY, "Settled|" + lines[1]);
            host.Prefs.Save();
        }
        using (var host = Host())
        {
            TestRun.Launch(host);
            Quit(host);
        }
        Assert.Equal(lines, History);
        Assert.Equal("", Stored().spin);
    }

    /// <summary>
    /// The real game on a real full file system: a 64 KB tmpfs, mounted when the tests run as root and may
    /// mount (said and passed over otherwise). Autoplay runs until the disk is full; the next start on a
    /// copy with room writes no line twice and leaves the two in agreement.
    /// </summary>
    [Fact]
    public void Autoplay_on_a_real_full_disk_stops_where_the_store_stops_and_the_next_start_adds_nothing_twice()
    {
        var mount = _dir.File("small");
        Directory.CreateDirectory(mount);
        if (Environment.UserName != "root" || Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mount) != 0)
        {
            output.WriteLine("not run: a small tmpfs can be mounted only by root with the right to mount");
            return;
        }
        var copy = _dir.File("copy");
        try
        {
            var data = Path.Combine(mount, "data");
            var game = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "glimmora"),
                ["--headless", "--autoplay", "3000", "--seed", "7", "--ads", "none", "--data-dir", data])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var said = game.StandardError.ReadToEnd();
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            Assert.Single(said.Split('\n'), l => l.Contains("spin is refused"));
            Run("cp", "-a", data, copy);
        }
        finally
        {
            Assert.Equal(0, Run("umount", mount));
        }
        foreach (var f in Directory.GetFiles(copy)) File.Copy(f, _dir.File(Path.GetFileName(f)), overwrite: true);
        int before = History.Length;
        Assert.True(before > 10);
        using (var host = Host())
        {
            TestRun.Launch(host);
            Quit(host);
        }
        Assert.True(History.Length >= before);
        AssertAgreement();
    }

    static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
