/*
 * Plays the real game headless against the reference game-services server and compares the
 * server's leaderboard with the wins in the game's own history file. Each player is a data folder
 * holding settings that name the server and a signed-in record without a token, so the first run
 * has to register. Play runs a seeded autoplay and can wait until the link has nothing left to
 * send. One scenario runs two players on SQLite and on PostgreSQL; another kills a server process
 * in mid-run and checks that the score arrives after the restart.
 */
using System.Diagnostics;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Servers.GameServices;

/// <summary>The real game, headless on its own data folders, playing against the reference game-services server.</summary>
public class GameOnServerTests
{
    const string Board = GPGSIds.leaderboard_total_wins;

    /// <summary>A data folder pointed at <paramref name="server"/>, signed in earlier as <paramref name="player"/> (a file without a token).</summary>
    static TempFolder Folder(string server, string player)
    {
        var dir = new TempFolder();
        // Both files must exist before a host opens the folder. The second string takes three
        // dollar signs because its JSON ends in two closing braces, which would clash with a
        // two-brace placeholder.
        File.WriteAllText(dir.File("settings.json"), $$"""{"gameServicesServer": "{{server}}"}""");
        File.WriteAllText(dir.File(GameServicesStandIn.FileName), $$$"""{"signedIn": true, "player": "{{{player}}}", "leaderboards": {}, "achievements": {}}""");
        return dir;
    }

    /// <summary>
    /// The seed and the UTC zone keep a run independent of the machine; the transport stays the
    /// caller's to dispose.
    /// </summary>
    static HeadlessHost Host(TempFolder dir, int seed, IWebTransport web) =>
        new(new HeadlessOptions { DataDir = dir.Path, ResourceRoot = DataFolder.Resources, Seed = seed, Web = web, LocalZone = TimeZoneInfo.Utc });

    static GameServicesStandIn Services(Game game) => (GameServicesStandIn)game.gameServices!;

    /// <summary>
    /// Plays a seeded autoplay of <paramref name="spins"/> spins to its end, calling <paramref name="during"/> every
    /// frame meanwhile, then runs on until everything waiting has gone to the server (or <paramref name="settle"/> is false).
    /// </summary>
    static void Play(TempFolder dir, int seed, int spins, Action<Autoplay>? during = null, bool settle = true)
    {
        // Declared before the host and therefore disposed after it, so the host never outlives its
        // transport.
        using var web = new HttpTransport();
        using var host = Host(dir, seed, web);
        host.Runtime.MakeCurrent();
        var game = GameScene.Build(host.Runtime, new Options { Autoplay = spins, Seed = seed });
        var autoplay = game.GameObject.GetComponent<Autoplay>()!;
        // The callback runs inside the condition, before the quit check, so it sees the autoplay
        // at each check, the last one included.
        Assert.True(host.RunUntil(() =>
        {
            during?.Invoke(autoplay);
            return host.Runtime.QuitRequested;
        }, 3600), "autoplay did not end");
        // The autoplay's end does not mean that the server has answered everything. With settle
        // false the host shuts down with scores possibly still queued, which the kill test needs.
        if (settle) Assert.True(RunUntilReal(host, () => Services(game).Link!.IsIdle, TimeSpan.FromSeconds(60)), "the queue never emptied");
        host.Shutdown();
    }

    /// <summary>Runs frames until <paramref name="done"/>, within a limit of real time: the server answers in real time.</summary>
    static bool RunUntilReal(HeadlessHost host, Func<bool> done, TimeSpan limit)
    {
        // The condition is checked before the limit, so work that is already done succeeds at
        // once. The short sleep gives the network time between frames.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The total of the wins in a folder's history: the leaderboard score the game keeps.</summary>
    static long TotalWins(TempFolder dir) =>
        File.ReadLines(dir.File("history.jsonl")).Sum(l => JsonDocument.Parse(l).RootElement.GetProperty("win").GetInt64());

    /// <summary>
    /// Reads the file anew on each call, so a caller sees the state at that moment. The clone does
    /// not depend on the document it came from.
    /// </summary>
    static JsonElement Saved(TempFolder dir) => JsonDocument.Parse(File.ReadAllText(dir.File(GameServicesStandIn.FileName))).RootElement.Clone();

    /// <summary>
    /// The body shared by the SQLite and PostgreSQL tests; the rig decides the database, and the
    /// caller disposes it.
    /// </summary>
    static async Task Two_players_appear_ranked_with_their_total_wins(ServerRig rig)
    {
        using var ann = Folder(rig.Address, "Ann");
        using var bo = Folder(rig.Address, "Bo");
        Play(ann, seed: 3, spins: 40);
        Play(bo, seed: 8, spins: 40);
        long annWins = TotalWins(ann), boWins = TotalWins(bo);
        // Guards the test itself: equal totals would leave the ranking undecided, and a zero total
        // would prove nothing.
        Assert.True(annWins > 0 && boWins > 0 && annWins != boWins, $"the seeds should give two different totals ({annWins}, {boWins})");

        // Sorts by wins, highest first, and numbers from 1. With Ann at 500 and Bo at 900, for
        // example, the rows would be (1, Bo, 900) and (2, Ann, 500).
        var expected = new[] { ("Ann", annWins), ("Bo", boWins) }.OrderByDescending(p => p.Item2)
            .Select((p, i) => ((long)i + 1, p.Item1, p.Item2)).ToArray();
        Assert.Equal(expected, ServerRig.Rows((await rig.Board(Board, "all")).GetProperty("entries")));

        // Each folder keeps its id and token, with nothing left to send.
        foreach (var dir in new[] { ann, bo })
        {
            var saved = Saved(dir);
            Assert.Matches("^[0-9a-f]{24}$", saved.GetProperty("playerId").GetString());
            Assert.Equal(43, saved.GetProperty("token").GetString()!.Length);
            Assert.False(saved.TryGetProperty("unsentScores", out _));
            // The file holds the token, so on Unix only its owner may read or write it. Windows
            // has no such mode to check.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(GameServicesStandIn.FileName)));
        }
        // The unlocks went too.
        var annId = Saved(ann).GetProperty("playerId").GetString();
        // Both lists are sorted, so the order in which the server returns the unlocks does not
        // matter.
        var unlocked = Saved(ann).GetProperty("achievements").EnumerateObject().Select(a => a.Name).Order().ToArray();
        using var list = JsonDocument.Parse(await rig.Http.GetStringAsync($"{rig.Address}/players/{annId}/achievements"));
        Assert.Equal(unlocked, list.RootElement.GetProperty("achievements").EnumerateArray().Select(a => a.GetProperty("id").GetString()).Order().ToArray());
    }

    [Fact]
    public async Task Two_players_on_two_folders_appear_on_the_all_time_board_ranked_with_their_total_wins_on_SQLite()
    {
        await using var rig = await ServerRig.Sqlite();
        await Two_players_appear_ranked_with_their_total_wins(rig);
    }

    /// <summary>
    /// The same scenario on the other database, so that ranking and storage are held to the same
    /// result on both.
    /// </summary>
    [PostgresFact]
    public async Task Two_players_on_two_folders_appear_on_the_all_time_board_ranked_with_their_total_wins_on_PostgreSQL()
    {
        await using var rig = await ServerRig.OnPostgres();
        await Two_players_appear_ranked_with_their_total_wins(rig);
    }

    /// <summary>The server as its own process, so that it can be killed outright.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process _process;

        /// <summary>
        /// Returns only once the server answers a request with success, so a caller can play at
        /// once. It throws if the process has exited or 30 seconds pass without that.
        /// </summary>
        public ServerProcess(string url, string db)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "glimmora-gameservices.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--urls", url, "--sqlite", db }) start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            // The output is thrown away but still has to be read: a full pipe would block the
            // server.
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            using var http = new HttpClient();
            var until = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    using var r = http.GetAsync(url + "/leaderboards/x").GetAwaiter().GetResult();
                    if (r.IsSuccessStatusCode) return;
                }
                catch (HttpRequestException) { }
                // Reached after a refused connection as well as after an answer that is not a
                // success, so both count toward the limit.
                if (until.Elapsed > TimeSpan.FromSeconds(30) || _process.HasExited) throw new InvalidOperationException("the server did not start");
                Thread.Sleep(50);
            }
        }

        public void Kill()
        {
            // Waits for the exit, so that the old process is gone before another one takes the
            // same port and database file.
            _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // The test may have killed the process already; then only the handle is left to
            // dispose.
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }
    }

    [Fact]
    public async Task A_kill_of_the_server_during_play_loses_no_score_it_arrives_after_the_restart()
    {
        using var db = new TempFolder();
        // The port is fixed up front because the folder's settings name it, and the restarted
        // server must be found at the same address.
        var url = $"http://127.0.0.1:{ServerRig.FreePort()}";
        using var dir = Folder(url, "Ann");
        var server = new ServerProcess(url, db.File("gs.db"));
        try
        {
            int killedAt = -1;
            // Killed in the middle of the run; the rest of it plays on with no server.
            Play(dir, seed: 3, spins: 40, during: a =>
            {
                // The callback runs many times, so killedAt doubles as the mark that the kill has
                // been done. The test is "at least 15", as a check need not fall on the exact
                // spin.
                if (killedAt < 0 && a.Played >= 15)
                {
                    killedAt = a.Played;
                    server.Kill();
                }
            }, settle: false);
            // Without this, a run that never reached the kill could go on to the later checks.
            Assert.True(killedAt >= 15);
            long total = TotalWins(dir);
            var waiting = Saved(dir).GetProperty("unsentScores").GetProperty(Board);
            // The reported scores are running totals, so the highest one waiting must be the total
            // of the whole history, including the spins played after the kill.
            Assert.Equal(total, waiting.EnumerateArray().Max(s => s.GetProperty("score").GetInt64()));

            server.Dispose();
            // Same address and same database file, so the player registered before the kill is
            // still known to the new server.
            server = new ServerProcess(url, db.File("gs.db"));
            // The next start of the game sends what waited.
            Play(dir, seed: 3, spins: 0);
            // Reads the board through a second server opened on the same database file, so the
            // score must really be stored there. One row for Ann also shows that the restart did
            // not register her twice.
            await using var reader = await ServerRig.Sqlite(file: db.File("gs.db"));
            Assert.Equal([(1, "Ann", total)], ServerRig.Rows((await reader.Board(Board, "all")).GetProperty("entries")));
            Assert.False(Saved(dir).TryGetProperty("unsentScores", out _));
        }
        finally
        {
            server.Dispose();
        }
    }
}
