/*
 * Measures HTTP servers started inside this process and returns the figures as text rows for a
 * table. Rows first times the plain answer that the later rows are divided by, then runs the game
 * server once per kind of storage. Run starts a server, hands its address to a measuring function
 * and stops it again, so one server is up at a time. Each figure comes from Measure, which drives
 * a set of parallel request loops; GameServicesFigures calls it three times in an order that
 * matters, because the board reads need the submitted scores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Glimmora.CrossPromotion;
using Glimmora.GameServices;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Glimmora.Bench;

/// <summary>
/// The reference servers under load from a small HTTP client in this process: as many requests as
/// <see cref="Concurrency"/> connections keep in flight for a while, counted by their answers. The
/// cross-promotion server's plain-text answer is the floor: the same framework, the same client, no
/// database. The servers run in this process too, so client and server share the machine's cores.
/// </summary>
static class ServerLoad
{
    public const int Concurrency = 32;
    public const int Players = 1000;
    const string Board = "CgkIv0rnGl1mM0raQF";

    /// <summary>
    /// PerSecond and both times cover every answer, failed ones included, so a row with failures
    /// can't be compared with a clean one.
    /// </summary>
    public sealed record Figure(double PerSecond, double MedianMs, double P99Ms, long Failed);

    /// <summary>Every row of the servers' figures; PostgreSQL's only when <paramref name="postgres"/> names a server to make a database on.</summary>
    public static List<(string What, string Measured, string Floor, string Ratio)> Rows(bool quick, string? postgres)
    {
        var inv = CultureInfo.InvariantCulture;
        var seconds = TimeSpan.FromSeconds(quick ? 3 : 10);
        var rows = new List<(string, string, string, string)>();
        string Rate(Figure f) => $"{f.PerSecond.ToString("N0", inv)}/s (median {f.MedianMs.ToString("F2", inv)} ms, 99 % {f.P99Ms.ToString("F2", inv)} ms)"
            + (f.Failed > 0 ? $", {f.Failed} failed" : "");
        // The floor's rate is divided by the row's, so a larger number means slower: 50,000/s
        // against 10,000/s gives "5.0x".
        string Ratio(Figure f, Figure floor) => (floor.PerSecond / f.PerSecond).ToString("F1", inv) + "x";

        var floor = Run(async () =>
        {
            var campaigns = Path.Combine(AppContext.BaseDirectory, "campaigns");
            // Port 0 lets the system pick a free port, which is why the address is asked for only
            // after StartAsync.
            var app = CrossServer.Build(["--urls", "http://127.0.0.1:0", "--campaigns", campaigns]);
            await app.StartAsync();
            return (app, CrossServer.Address(app));
        }, address => Measure(_ => new HttpRequestMessage(HttpMethod.Get, address + "/cross/?title=vorn&platform=android&lang=en"), seconds));
        rows.Add(("server: cross-promotion plain answer (the floor)", Rate(floor), "", ""));

        void Database(string name, string[] storage)
        {
            var figures = Run(async () =>
            {
                // The rate limits are set far above the load, since all requests come from one
                // client and refusals would be counted as failed answers.
                var app = GameServer.Build(["--urls", "http://127.0.0.1:0", "--rate-limit:per-second", "10000000", "--rate-limit:burst", "10000000", .. storage]);
                await app.StartAsync();
                return (app, GameServer.Address(app));
            }, address => GameServicesFigures(address, seconds));
            rows.Add(($"server: score submissions, {name}", Rate(figures.Submit), Rate(floor), Ratio(figures.Submit, floor)));
            rows.Add(($"server: board reads (top 10), {name}", Rate(figures.Top), Rate(floor), Ratio(figures.Top, floor)));
            rows.Add(($"server: board reads with the player's rank and neighbours, {name}", Rate(figures.Own), Rate(floor), Ratio(figures.Own, floor)));
        }

        var dir = Path.Combine(Path.GetTempPath(), "glimmora-bench-gs-" + Guid.NewGuid().ToString("N"));
        // Run has stopped and disposed the server before the finally block deletes the database's
        // folder.
        try { Database("SQLite", ["--sqlite", Path.Combine(dir, "gameservices.db")]); }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a folder that was never made is
            // passed over too.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        if (postgres != null)
        {
            var name = "glimmora_bench_" + Guid.NewGuid().ToString("N");
            // A database name can't be sent as a parameter; this one is a fixed prefix and hex
            // digits, so it needs no quoting.
            Admin(postgres, $"CREATE DATABASE {name}");
            try { Database("PostgreSQL", ["--postgres", new NpgsqlConnectionStringBuilder(postgres) { Database = name, MaxPoolSize = 64 }.ConnectionString]); }
            finally
            {
                // Pooled connections stay open after use and would hold the database, so they are
                // closed before the drop; FORCE ends any that remain.
                NpgsqlConnection.ClearAllPools();
                Admin(postgres, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
            }
        }
        else Console.Error.WriteLine("Glimmora.Bench: no PostgreSQL figures: GLIMMORA_BENCH_POSTGRES names no server (bench/run.sh starts one when it can)");
        return rows;
    }

    static void Admin(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Blocks until the work is done. The finally block stops the server even when measuring
    /// throws, and the exception then reaches the caller.
    /// </summary>
    static T Run<T>(Func<Task<(WebApplication App, string Address)>> start, Func<string, Task<T>> measure)
    {
        var (app, address) = start().GetAwaiter().GetResult();
        try { return measure(address).GetAwaiter().GetResult(); }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    sealed record GameServicesRun(Figure Submit, Figure Top, Figure Own);

    /// <summary>Registers the players, then measures submissions (each a new best of its player) and the two reads of a board of them all.</summary>
    static async Task<GameServicesRun> GameServicesFigures(string address, TimeSpan seconds)
    {
        using var http = Client();
        var players = new (string Id, string Token)[Players];
        // Players are registered one after another and outside any timing; their tokens are needed
        // for the submissions.
        for (int i = 0; i < Players; i++)
        {
            using var r = await http.PostAsync(address + "/players", Json($$"""{"name": "Player {{i}}"}"""));
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            players[i] = (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
        }
        var submit = await Measure(n =>
        {
            // The request number picks the player and is also the score: requests 1 and 1001 both
            // go to player 1, the second with a higher score.
            var (_, token) = players[n % Players];
            var m = new HttpRequestMessage(HttpMethod.Post, $"{address}/leaderboards/{Board}/scores") { Content = Json($$"""{"score": {{n}}}""") };
            m.Headers.Authorization = new("Bearer", token);
            return m;
        }, seconds);
        var top = await Measure(_ => new HttpRequestMessage(HttpMethod.Get, $"{address}/leaderboards/{Board}?period=all&limit=10"), seconds);
        var own = await Measure(n => new HttpRequestMessage(HttpMethod.Get,
            $"{address}/leaderboards/{Board}?period=weekly&limit=10&player={players[n % Players].Id}&around=1"), seconds);
        return new GameServicesRun(submit, top, own);
    }

    static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    static HttpClient Client() => new(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });

    /// <summary>Keeps <see cref="Concurrency"/> requests in flight for a second to warm up, then for <paramref name="duration"/>, counting the answers.</summary>
    static async Task<Figure> Measure(Func<int, HttpRequestMessage> request, TimeSpan duration)
    {
        using var http = Client();
        // Shared by all loops and carried over from the warm-up, so numbers never repeat within
        // one Measure and submitted scores keep rising.
        int counter = 0;
        async Task<(List<double> Ms, long Failed)> Loop(Stopwatch clock, TimeSpan until)
        {
            var ms = new List<double>();
            long failed = 0;
            // The time is checked only between requests, so one begun just before the end is still
            // finished and counted.
            while (clock.Elapsed < until)
            {
                using var m = request(Interlocked.Increment(ref counter));
                long start = Stopwatch.GetTimestamp();
                using var r = await http.SendAsync(m);
                // The body is read before the clock is stopped, so the time covers the whole
                // answer.
                await r.Content.ReadAsByteArrayAsync();
                ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!r.IsSuccessStatusCode) failed++;
            }
            return (ms, failed);
        }
        await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(_ => Loop(Stopwatch.StartNew(), TimeSpan.FromSeconds(1))));
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(_ => Loop(clock, duration)));
        // Read after the last loop has ended, so the rate also allows for requests that ran past
        // the duration.
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = results.SelectMany(r => r.Ms).Order().ToArray();
        // With 1,000 sorted times the median is at index 500 and the 99 % figure at index 990; at
        // least one answer is needed.
        return new Figure(all.Length / elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)], results.Sum(r => r.Failed));
    }
}
