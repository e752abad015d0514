/*
 * Exercises the game-services server from outside: tests start a ServerRig, send HTTP requests,
 * and compare statuses, bodies and in one case the bytes of the database files. Scenarios that
 * must hold on both databases are static methods taking a rig, called by a SQLite fact and a
 * PostgreSQL fact. Where dates matter, the test and the server share a manual clock, so periods
 * and timestamps follow from the test's own steps. The rate limit tests run in real time instead
 * and repeat a run that was too slow. Some tests open the SQLite file directly, to lay down an old
 * schema or to damage the current one.
 */
using System.Net;
using System.Text;
using Glimmora.Engine;
using Glimmora.GameServices;
using Glimmora.Services;

namespace Glimmora.Tests.Servers.GameServices;

/// <summary>The reference game-services server through its HTTP interface, as the game and outside tools use it.</summary>
public class ServerTests
{
    const string Board = "CgkIv0rnGl1mM0raQF";
    // A Wednesday.
    static readonly DateTimeOffset Wednesday = new(2026, 3, 11, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each period keeps each player's best, ranked best first with ties going to the earlier time;
    /// a new UTC day empties "daily", a new Monday empties "weekly", and all time keeps everything.
    /// </summary>
    static async Task Periods_keep_each_players_best_ranked_with_ties_by_time(ServerRig rig, ManualTimeProvider clock)
    {
        var ann = await rig.Register("Ann");
        clock.Advance(TimeSpan.FromMinutes(1));
        var bo = await rig.Register("Bo");
        clock.Advance(TimeSpan.FromMinutes(1));
        var cy = await rig.Register("Cy");

        // Scores go out without a time, each ten seconds after the last, so the order of the calls
        // decides ties. The answer is 204 even for a score that changes nothing.
        async Task Score((string Id, string Token) p, long score)
        {
            clock.Advance(TimeSpan.FromSeconds(10));
            using var r = await rig.Submit(p.Token, Board, $$"""{"score": {{score}}}""");
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }

        // The clock stands at 09:02 here, so Ann's 500 is timed 09:02:10 and Cy's 09:02:30. That
        // gives Bo 700, Ann 500, Cy 500.
        await Score(ann, 500);
        await Score(bo, 700);
        await Score(cy, 500);   // ties with Ann, later: below her
        await Score(ann, 300);  // worse than her best: changes nothing
        // Thursday is a new UTC day in the same week. The next two scores therefore fill a fresh
        // daily board, but beat nothing in the weekly or all-time ones: 400 is under Cy's 500 and
        // 100 under Bo's 700.
        clock.SetUtcNow(Wednesday.AddDays(1));   // Thursday
        await Score(cy, 400);
        await Score(bo, 100);

        (long, string, long)[] allTime = [(1, "Bo", 700), (2, "Ann", 500), (3, "Cy", 500)];
        Assert.Equal(allTime, ServerRig.Rows((await rig.Board(Board, "all")).GetProperty("entries")));
        Assert.Equal(allTime, ServerRig.Rows((await rig.Board(Board, "weekly")).GetProperty("entries")));
        // Lower scores than the players' bests still count here, because each period keeps its own
        // best.
        Assert.Equal([(1, "Cy", 400), (2, "Bo", 100)], ServerRig.Rows((await rig.Board(Board, "daily")).GetProperty("entries")));
        Assert.Equal([(1, "Bo", 700)], ServerRig.Rows((await rig.Board(Board, "all", "&limit=1")).GetProperty("entries")));

        // One second past the edge of the week. No score is sent after the jump, so the boards
        // must empty through the clock alone.
        clock.SetUtcNow(new DateTimeOffset(2026, 3, 16, 0, 0, 1, TimeSpan.Zero));   // the next Monday, just after midnight UTC
        Assert.Empty(ServerRig.Rows((await rig.Board(Board, "weekly")).GetProperty("entries")));
        Assert.Empty(ServerRig.Rows((await rig.Board(Board, "daily")).GetProperty("entries")));
        Assert.Equal(allTime, ServerRig.Rows((await rig.Board(Board)).GetProperty("entries")));

        // The player's own row and neighbours, below a top that does not reach them.
        var page = await rig.Board(Board, "all", $"&limit=1&player={cy.Id}&around=1");
        // "me" is a single object, so it is wrapped in brackets to be read as a list of one row.
        // Cy's rank is 3 although the limit of 1 shows only Bo: the rank counts the whole board,
        // not the page.
        Assert.Equal((3L, "Cy", 500L), ServerRig.Rows(System.Text.Json.JsonDocument.Parse($"[{page.GetProperty("me").GetRawText()}]").RootElement)[0]);
        // One neighbour is asked for on each side, but Cy is last, so only Ann's row comes with
        // the player's own.
        Assert.Equal([(2, "Ann", 500), (3, "Cy", 500)], ServerRig.Rows(page.GetProperty("around")));
        // Five neighbours reach past both ends from any of the three places, so the window is cut
        // to the whole board for each player.
        foreach (var p in new[] { ann, bo, cy })
            Assert.Equal(allTime, ServerRig.Rows((await rig.Board(Board, "all", $"&player={p.Id}&around=5")).GetProperty("around")));
        // Ann has no score on this Monday. The property must still be there, as JSON null, since
        // GetProperty throws when it is missing.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await rig.Board(Board, "daily", $"&player={ann.Id}")).GetProperty("me").ValueKind);
    }

    [Fact]
    public async Task Periods_keep_each_players_best_ranked_with_ties_by_time_on_SQLite()
    {
        // The server gets this same clock, so moving it in the test moves the server's idea of
        // now.
        var clock = new ManualTimeProvider(Wednesday);
        await using var rig = await ServerRig.Sqlite(clock);
        await Periods_keep_each_players_best_ranked_with_ties_by_time(rig, clock);
    }

    [PostgresFact]
    public async Task Periods_keep_each_players_best_ranked_with_ties_by_time_on_PostgreSQL()
    {
        var clock = new ManualTimeProvider(Wednesday);
        await using var rig = await ServerRig.OnPostgres(clock);
        await Periods_keep_each_players_best_ranked_with_ties_by_time(rig, clock);
    }

    /// <summary>A score's time is its own when given, kept between the registration and now.</summary>
    [Fact]
    public async Task A_scores_time_is_the_one_sent_kept_between_registration_and_now()
    {
        var clock = new ManualTimeProvider(Wednesday);
        await using var rig = await ServerRig.Sqlite(clock);
        var ann = await rig.Register("Ann");
        clock.Advance(TimeSpan.FromHours(2));
        // Ann registered at 09:00 and it is now 11:00. The first time, 10:00, lies between and is
        // kept; the one in 2020 is raised to 09:00 and the one in 2030 lowered to 11:00. Each goes
        // to a board of its own, so that no score competes with another.
        using (await rig.Submit(ann.Token, "a", """{"score": 5, "time": "2026-03-11T10:00:00Z"}""")) { }
        using (await rig.Submit(ann.Token, "b", """{"score": 5, "time": "2020-01-01T00:00:00Z"}""")) { }
        using (await rig.Submit(ann.Token, "c", """{"score": 5, "time": "2030-01-01T00:00:00Z"}""")) { }
        string Time(System.Text.Json.JsonElement page) => page.GetProperty("entries")[0].GetProperty("time").GetString()!;
        Assert.Equal("2026-03-11T10:00:00.000Z", Time(await rig.Board("a")));
        Assert.Equal("2026-03-11T09:00:00.000Z", Time(await rig.Board("b")));
        Assert.Equal("2026-03-11T11:00:00.000Z", Time(await rig.Board("c")));
    }

    public static TheoryData<string, string, string?, bool, HttpStatusCode> Refused => new()
    {
        { "POST", "/players", """{"name": " \u0007 "}""", false, HttpStatusCode.BadRequest },
        { "POST", "/players", """{"name": 5}""", false, HttpStatusCode.BadRequest },
        { "POST", "/players", """{"name": "\ud800"}""", false, HttpStatusCode.BadRequest },
        { "POST", "/players", "not json", false, HttpStatusCode.BadRequest },
        { "POST", "/players", "[1]", false, HttpStatusCode.BadRequest },
        { "POST", "/players", """{"name": "Mia", "key": "short"}""", false, HttpStatusCode.BadRequest },
        { "POST", "/players", """{"name": "Mia", "key": 5}""", false, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": 10}""", false, HttpStatusCode.Unauthorized },
        { "POST", "/leaderboards/B/scores", """{"score": 1.5}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": 2.0}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": 1e3}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": -1}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": 9007199254740992}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": 99999999999999999999999}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": "10"}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B/scores", """{"score": 10, "time": "yesterday"}""", true, HttpStatusCode.BadRequest },
        { "POST", "/leaderboards/B'%20OR%201=1/scores", """{"score": 10}""", true, HttpStatusCode.BadRequest },
        { "GET", "/leaderboards/B?period=monthly", null, false, HttpStatusCode.BadRequest },
        { "GET", "/leaderboards/B?limit=0", null, false, HttpStatusCode.BadRequest },
        { "GET", "/leaderboards/B?limit=101", null, false, HttpStatusCode.BadRequest },
        { "GET", "/leaderboards/B?limit=ten", null, false, HttpStatusCode.BadRequest },
        { "GET", "/leaderboards/B?player=x'--", null, false, HttpStatusCode.BadRequest },
        { "GET", "/players/000000000000000000000000/achievements", null, false, HttpStatusCode.NotFound },
        { "PUT", "/players/000000000000000000000000/achievements/A", "{}", true, HttpStatusCode.Forbidden },
        { "PUT", "/players/000000000000000000000000/achievements/A", "{}", false, HttpStatusCode.Unauthorized },
        { "DELETE", "/players", null, false, HttpStatusCode.MethodNotAllowed },
        { "GET", "/nowhere", null, false, HttpStatusCode.NotFound },
    };

    /// <summary>Every refusal is a problem details answer that says what was wrong and nothing of the server's inside.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_requests_are_refused_as_problem_details_without_internals(string method, string path, string? body, bool signedIn, HttpStatusCode status)
    {
        // Each case gets a new server and database, which is what gives the empty-board check at
        // the end its meaning.
        await using var rig = await ServerRig.Sqlite();
        var token = signedIn ? (await rig.Register("Ann")).Token : null;
        using var r = await rig.Send(new HttpMethod(method), path, body, token);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var text = await r.Content.ReadAsStringAsync();
        Assert.Contains($"\"status\":{(int)status}", text);
        // These pieces would betray an exception name, a stack frame, the database engine, a
        // query, a temporary path or a source file.
        foreach (var inside in new[] { "Exception", " at ", "Sqlite", "SELECT", "/tmp", ".cs" }) Assert.DoesNotContain(inside, text);
        // The score cases aimed at board B must have stored nothing: a refusal with the right
        // status that still saved the score would fail here.
        Assert.Empty(ServerRig.Rows((await rig.Board("B")).GetProperty("entries")));
    }

    [Fact]
    public async Task Tokens_are_kept_only_hashed_and_each_authorises_its_own_player_only()
    {
        await using var rig = await ServerRig.Sqlite();
        var ann = await rig.Register("Ann");
        var bo = await rig.Register("Bo");
        // Bo's token is valid but belongs to another player, hence 403; a token the server does
        // not know gives 401.
        using (var forged = await rig.Send(HttpMethod.Put, $"/players/{ann.Id}/achievements/A", "{}", bo.Token)) Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // Swaps the last character for a different one, 'A' to 'B' and anything else to 'A', so
        // the token keeps its length and differs in one place only.
        using (var wrong = await rig.Submit(ann.Token[..^1] + (ann.Token[^1] == 'A' ? 'B' : 'A'), Board, """{"score": 1}""")) Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var right = await rig.Submit(ann.Token, Board, """{"score": 1}""")) Assert.Equal(HttpStatusCode.NoContent, right.StatusCode);

        // The server is still running, and SQLite can hold recent writes in the -wal file beside
        // the database, so those files are read as well when they exist. Decoding as ASCII spoils
        // other bytes but leaves tokens and hashes searchable.
        var stored = string.Concat(new[] { "", "-wal", "-shm" }.Select(end => rig.SqliteFile + end).Where(File.Exists)
            .Select(f => Encoding.ASCII.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(ann.Token, stored);
        Assert.DoesNotContain(bo.Token, stored);
        // Finding the hash shows that the search reaches the stored player rows. Without it, the
        // two checks above would also pass on a file with no players in it.
        Assert.Contains(Glimmora.GameServices.Store.Hash(ann.Token), stored);
    }

    /// <summary>A registration sent again with its key (its answer was lost) finds the same player and only that token works.</summary>
    static async Task A_registration_sent_again_with_its_key_finds_the_same_player(ServerRig rig)
    {
        const string key = "kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk1";
        // Unlike the rig's Register, this one sends a key and returns the status instead of
        // insisting on 201.
        async Task<(HttpStatusCode, string Id, string Token)> Register(string name, string k)
        {
            using var r = await rig.Send(HttpMethod.Post, "/players", $$"""{"name": "{{name}}", "key": "{{k}}"}""");
            using var doc = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            return (r.StatusCode, doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
        }
        var first = await Register("Mia", key);
        var again = await Register("Mia", key);
        // Same name, and a key that differs in its last character only: the key identifies the
        // player, not the name.
        var other = await Register("Mia", key[..^1] + "2");
        // A new player is answered with 201 and one found again with 200.
        Assert.Equal((HttpStatusCode.Created, HttpStatusCode.OK, HttpStatusCode.Created), (first.Item1, again.Item1, other.Item1));
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.Id, other.Id);
        // The repeated registration hands out a new token in place of the first, so the first must
        // now be refused. A client that lost the first answer never had that token to lose.
        using (var old = await rig.Submit(first.Token, Board, """{"score": 1}""")) Assert.Equal(HttpStatusCode.Unauthorized, old.StatusCode);
        using (var now = await rig.Submit(again.Token, Board, """{"score": 1}""")) Assert.Equal(HttpStatusCode.NoContent, now.StatusCode);
    }

    [Fact]
    public async Task A_registration_sent_again_with_its_key_finds_the_same_player_on_SQLite()
    {
        await using var rig = await ServerRig.Sqlite();
        await A_registration_sent_again_with_its_key_finds_the_same_player(rig);
    }

    [PostgresFact]
    public async Task A_registration_sent_again_with_its_key_finds_the_same_player_on_PostgreSQL()
    {
        await using var rig = await ServerRig.OnPostgres();
        await A_registration_sent_again_with_its_key_finds_the_same_player(rig);
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_brought_up_to_date_with_its_players()
    {
        // Declared before the rig, so it is disposed after it and the server has let go of the
        // file when the folder is deleted.
        using var dir = new TempFolder();
        var file = dir.File("v1.db");
        const string token = "tttttttttttttttttttttttttttttttttttttttttt1";
        // With pooling off, disposing the connection really closes the file instead of keeping a
        // handle in the pool while the server opens it.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Builds the version 1 tables by hand, with one player and one score. The player row
            // holds the hash of a known token, so the test can sign in as that player after the
            // upgrade. This players table has no column for a registration key.
            cmd.CommandText = $"""
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                INSERT INTO schema_version VALUES (1);
                CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, created BIGINT NOT NULL);
                CREATE TABLE scores (board TEXT NOT NULL, period TEXT NOT NULL, period_start BIGINT NOT NULL, player TEXT NOT NULL,
                    score BIGINT NOT NULL, time BIGINT NOT NULL, PRIMARY KEY (board, period, period_start, player));
                CREATE INDEX scores_rank ON scores (board, period, period_start, score DESC, time, player);
                CREATE TABLE achievements (player TEXT NOT NULL, achievement TEXT NOT NULL, time BIGINT NOT NULL, PRIMARY KEY (player, achievement));
                INSERT INTO players VALUES ('0123456789abcdef01234567', 'Old', '{Glimmora.GameServices.Store.Hash(token)}', 0);
                INSERT INTO scores VALUES ('{Board}', 'all', 0, '0123456789abcdef01234567', 77, 0);
                """;
            cmd.ExecuteNonQuery();
        }
        // Starting the server on the file is what upgrades it; the old score must survive with its
        // player's name.
        await using var rig = await ServerRig.Sqlite(file: file);
        Assert.Equal([(1, "Old", 77)], ServerRig.Rows((await rig.Board(Board)).GetProperty("entries")));
        // The token issued under the old schema must still sign its player in.
        using (var r = await rig.Submit(token, Board, """{"score": 80}""")) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // Registration keys have no place in the version 1 tables, so running this scenario here
        // proves that the upgrade added what they need.
        await A_registration_sent_again_with_its_key_finds_the_same_player(rig);
    }

    [Fact]
    public async Task An_achievement_unlocks_once_and_keeps_its_first_time()
    {
        var clock = new ManualTimeProvider(Wednesday);
        await using var rig = await ServerRig.Sqlite(clock);
        var ann = await rig.Register("Ann");
        // No body is sent, so the unlock is timed by the server's clock, 09:00.
        using (var first = await rig.Send(HttpMethod.Put, $"/players/{ann.Id}/achievements/triple7", null, ann.Token))
            Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        clock.Advance(TimeSpan.FromHours(3));
        // It is now 12:00 and the time sent, 11:00, is after the registration and before now, so
        // it would be plausible as an unlock time. The answer still says 09:00, with 200 instead
        // of 201, because the first unlock stands.
        using (var second = await rig.Send(HttpMethod.Put, $"/players/{ann.Id}/achievements/triple7", """{"time": "2026-03-11T11:00:00Z"}""", ann.Token))
        {
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
            Assert.Equal("""{"id":"triple7","time":"2026-03-11T09:00:00.000Z"}""", await second.Content.ReadAsStringAsync());
        }
        // Comparing the whole text also shows that the second request added no second entry.
        var list = await rig.Http.GetStringAsync($"{rig.Address}/players/{ann.Id}/achievements");
        Assert.Equal("""{"achievements":[{"id":"triple7","time":"2026-03-11T09:00:00.000Z"}]}""", list);
    }

    [Fact]
    public async Task Requests_over_the_rate_or_the_size_limit_are_refused()
    {
        var statuses = await WithinTheRatesSecond(async () =>
        {
            // The burst allows three requests. The oversized one is refused with 413 but still
            // uses up one of them, so the two registrations after it take the rest and the fourth
            // request gets 429. If refused bodies were free, the fourth would be 201.
            await using var rig = await ServerRig.Sqlite(null, null, "--rate-limit:per-second", "1", "--rate-limit:burst", "3", "--max-body-bytes", "200");
            var statuses = new List<HttpStatusCode>();
            // Started after the server is up, so the start-up time does not count against the
            // second.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 4; i++)
            {
                // Only the first body is padded, with 300 characters against a limit of 200 bytes;
                // the others stay far below it.
                using var r = await rig.Send(HttpMethod.Post, "/players", $$"""{"name": "P{{i}}", "pad": "{{new string('x', i == 0 ? 300 : 0)}}"}""");
                statuses.Add(r.StatusCode);
                if (r.StatusCode == HttpStatusCode.TooManyRequests) Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            }
            return (statuses, clock.Elapsed);
        });
        Assert.Equal([HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], statuses);
    }

    /// <summary>The rate is per client: the forwarded client address counts only when a trusted load balancer sent it.</summary>
    [Theory]
    [InlineData(false, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    [InlineData(true, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests })]
    public async Task Behind_a_trusted_load_balancer_each_forwarded_client_has_its_own_rate(bool trusted, HttpStatusCode[] expected)
    {
        string[] options = ["--rate-limit:per-second", "1", "--rate-limit:burst", "1", .. trusted ? new[] { "--trusted-proxies", "127.0.0.1" } : []];
        var statuses = await WithinTheRatesSecond(async () =>
        {
            await using var rig = await ServerRig.Sqlite(null, null, options);
            var statuses = new List<HttpStatusCode>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            foreach (var client in new[] { "10.0.0.1", "10.0.0.2", "10.0.0.1" })
            {
                using var r = await rig.Send(HttpMethod.Get, "/leaderboards/B", null, null, m => m.Headers.Add("X-Forwarded-For", client));
                statuses.Add(r.StatusCode);
            }
            return (statuses, clock.Elapsed);
        });
        Assert.Equal(expected, statuses);
    }

    /// <summary>
    /// The statuses of a run of requests against a rate of one a second, from a run whose requests (timed
    /// from the first, when the client's allowance is made) all fell within that second: on a loaded
    /// machine a run that took longer has had its allowance paid in again on the way, and is made again
    /// (three times at most) rather than judged.
    /// </summary>
    static async Task<List<HttpStatusCode>> WithinTheRatesSecond(Func<Task<(List<HttpStatusCode> Statuses, TimeSpan Took)>> run)
    {
        // The run must start a new server each time, as both callers do, or a repeat would begin
        // with an allowance already spent.
        for (int attempt = 1; ; attempt++)
        {
            var (statuses, took) = await run();
            // The limit of 0.8 seconds leaves a margin before the next request is paid in at one
            // second. The third run is returned however long it took, so the loop ends and the
            // caller's assertion decides.
            if (took < TimeSpan.FromSeconds(0.8) || attempt == 3) return statuses;
        }
    }

    [Fact]
    public async Task No_answer_carries_the_requests_Host_header()
    {
        await using var rig = await ServerRig.Sqlite();
        // Changes only the header; the connection still goes to the rig's address.
        void Evil(HttpRequestMessage m) => m.Headers.Host = "evil.example";
        var answers = new List<string>();
        // A creation, a read and an error, since each kind of answer is put together differently
        // and could repeat the host in its own way.
        foreach (var (method, path, body) in new[] { ("POST", "/players", """{"name": "Ann"}"""), ("GET", "/leaderboards/B", null), ("GET", "/nowhere", null) })
        {
            using var r = await rig.Send(new HttpMethod(method), path, body, null, Evil);
            // HttpClient keeps response headers and content headers in separate collections, so
            // both are joined with the body to let one search cover the whole answer.
            answers.Add(string.Join("\n", r.Headers.Concat(r.Content.Headers).Select(h => h.Key + ": " + string.Join(",", h.Value))) + await r.Content.ReadAsStringAsync());
        }
        Assert.All(answers, a => Assert.DoesNotContain("evil", a));
    }

    [Fact]
    public async Task The_schema_is_created_once_kept_across_restarts_and_a_newer_one_is_refused()
    {
        using var dir = new TempFolder();
        var file = dir.File("gs.db");
        // The file is passed in, so disposing this rig stops the server and leaves the data for
        // the second one.
        await using (var first = await ServerRig.Sqlite(file: file))
        {
            var ann = await first.Register("Ann");
            // The status is not checked here; a score that was not saved shows up as a missing row
            // after the restart.
            using var r = await first.Submit(ann.Token, Board, """{"score": 42}""");
        }
        await using (var second = await ServerRig.Sqlite(file: file))
            Assert.Equal([(1, "Ann", 42)], ServerRig.Rows((await second.Board(Board)).GetProperty("entries")));

        // Marks the file as written by a later schema than the server knows.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE schema_version SET version = 99";
            cmd.ExecuteNonQuery();
        }
        // Build itself must throw, before any server is started, so a file it does not understand
        // is never served and there is no application to dispose.
        var e = Assert.Throws<InvalidOperationException>(() => GameServer.Build(["--urls", "http://127.0.0.1:0", "--sqlite", file]));
        Assert.Contains("newer than this server's", e.Message);
    }

    /// <summary>A database that fails is the server's trouble: a 503 to try again later, saying nothing of the database.</summary>
    [Fact]
    public async Task A_failing_database_answers_503_as_problem_details_without_internals()
    {
        await using var rig = await ServerRig.Sqlite();
        var ann = await rig.Register("Ann");
        // The table is dropped through a second connection while the server runs, after the
        // registration has succeeded, so the server meets the failure in the middle of its work
        // and not at start-up.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.SqliteFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE scores";
            cmd.ExecuteNonQuery();
        }
        // One write and one read, since both need the missing table. Both requests are sent before
        // either answer is checked.
        foreach (var r in new[] { await rig.Submit(ann.Token, Board, """{"score": 5}"""), await rig.Send(HttpMethod.Get, $"/leaderboards/{Board}", null) })
        {
            using (r)
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
                var text = await r.Content.ReadAsStringAsync();
                // SQLite names the missing table in its error, so a passed-on message would be
                // caught. "scores" is also part of the path of the submit, so the answer may not
                // repeat that path either.
                foreach (var inside in new[] { "scores", "SQLite", "Exception", " at " }) Assert.DoesNotContain(inside, text, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    /// <summary>
    /// The game and the server each have their own cleaning code, and this compares the two results
    /// with each other instead of with fixed text, so a change to one rule must be made in both.
    /// The cases cover outer spaces, control characters, letters outside ASCII with an emoji that
    /// takes two chars, a name over twenty characters, one of exactly twenty with a double space
    /// near its end, and the empty name.
    /// </summary>
    [Theory]
    [InlineData("  Mia  ")]
    [InlineData("A\u0000B\tC\nD")]
    [InlineData("Ölçü 名前 😀 and a name far longer than twenty")]
    [InlineData("twenty characters  x")]
    [InlineData("")]
    public void Names_are_cleaned_as_the_game_cleans_them(string name) =>
        Assert.Equal(PlayerRecord.CleanName(name), Requests.CleanName(name));
}
