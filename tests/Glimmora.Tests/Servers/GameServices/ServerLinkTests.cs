using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Servers.GameServices;

/// <summary>The game-services stand-in's line to a server, against a server whose answers the test writes.</summary>
public class ServerLinkTests
{
    const string Board = GPGSIds.leaderboard_total_wins;
    const string Server = "http://gs.test";
    /// <summary>
    /// Ends in 1 on purpose: a script that replaces the last character with its registration count
    /// hands out exactly this token first, and one ending in 2 the next time.
    /// </summary>
    const string Token = "tttttttttttttttttttttttttttttttttttttttttt1";
    const string Id = "0123456789abcdef01234567";

    /// <summary>Answers every request through <see cref="Answer"/> and records it as "METHOD path body".</summary>
    sealed class ScriptedServer : IWebTransport
    {
        /// <summary>
        /// Status 0 with an error stands for no connection at all, so a rig given no answer starts
        /// with an unreachable server.
        /// </summary>
        public Func<WebMessage, WebResponse> Answer { get; set; } = _ => new WebResponse(0, null, "connection refused");
        public ConcurrentQueue<string> Requests { get; } = new();

        /// <summary>
        /// Goes through SendAsync, so that GET requests are recorded and answered like the others.
        /// </summary>
        public Task<WebResponse> GetAsync(string url, WebLimits limits, CancellationToken cancel) => SendAsync(new WebMessage("GET", url), limits, cancel);

        public Task<WebResponse> SendAsync(WebMessage m, WebLimits limits, CancellationToken cancel)
        {
            // Cuts the scheme and host off by length, so every address has to begin with Server.
            // The trim removes the space left when there is no body.
            Requests.Enqueue($"{m.Method} {m.Url[Server.Length..]} {(m.JsonBody == null ? "" : Encoding.UTF8.GetString(m.JsonBody))}".TrimEnd());
            // The task is complete when it is returned, so no real time passes and the tests
            // depend on the host's clock alone.
            return Task.FromResult(Answer(m));
        }

        public static WebResponse Ok(int status = 204, string body = "") => new(status, Encoding.UTF8.GetBytes(body), null);
        /// <summary>
        /// The title in the body is what a refusal's log line quotes, as in "HTTP 400: Nope".
        /// </summary>
        public static WebResponse Status(int status) => new(status, Encoding.UTF8.GetBytes("""{"title":"Nope","status":1}"""), $"HTTP {status}");
    }

    sealed class Rig : IDisposable
    {
        public readonly TempFolder Dir = new();
        public readonly StringWriter Errors = new();
        public readonly ScriptedServer Web = new();
        public readonly HeadlessHost Host;
        public readonly GameServicesStandIn Services;

        /// <summary>
        /// The order matters: the answer and the file are in place before the host and the service
        /// exist, because signing in and the second that follows can already send requests.
        /// </summary>
        public Rig(string file, Func<WebMessage, WebResponse>? answer = null)
        {
            if (answer != null) Web.Answer = answer;
            File.WriteAllText(Dir.File(GameServicesStandIn.FileName), file);
            Host = new HeadlessHost(new HeadlessOptions
            {
                DataDir = Dir.Path, ResourceRoot = DataFolder.Resources, UtcNow = TestRun.Start, LocalZone = TimeZoneInfo.Utc, Web = Web, Errors = Errors,
            });
            Host.Runtime.MakeCurrent();
            Services = new GameObject(Host.Runtime, "GameServices").AddComponent<GameServicesStandIn>(s =>
            {
                s.Catalog = GameServicesSetup.Catalog;
                s.Server = Server;
            });
            // No prompt may appear, so the sign-in has to come from the "signedIn" in the file; a
            // file without it would fail the check below.
            Services.Authenticate(SignInInteractivity.NoPrompt, _ => { });
            Host.RunSeconds(1);
            Assert.True(Services.IsAuthenticated);
        }

        /// <summary>
        /// Read from disk at each use, so tests see what a restart would find and not what is in
        /// memory.
        /// </summary>
        public JsonElement Saved => JsonDocument.Parse(File.ReadAllText(Dir.File(GameServicesStandIn.FileName))).RootElement.Clone();
        public string[] Lines => Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>
        /// The requests since the last call, oldest first, with the times of this run's first minutes as "NOW"
        /// and a registration's key as "KEY" (<see cref="Keys"/> keeps them).
        /// </summary>
        public string[] Take()
        {
            // Empties the queue, so each call returns only what is new. Times from 12:00 to 12:05
            // on the run's day become NOW, while older times read from a file stay as they are and
            // can be compared exactly.
            var list = new List<string>();
            while (Web.Requests.TryDequeue(out var r))
            {
                r = System.Text.RegularExpressions.Regex.Replace(r, "2026-01-01T12:0[0-5]:[0-9]{2}Z", "NOW");
                if (System.Text.RegularExpressions.Regex.Match(r, "\"key\":\"([A-Za-z0-9_-]{43})\"") is { Success: true } m)
                {
                    Keys.Add(m.Groups[1].Value);
                    r = r.Replace(m.Groups[1].Value, "KEY");
                }
                list.Add(r);
            }
            return list.ToArray();
        }

        /// <summary>
        /// Filled only by Take, in request order and with repeats, so a test must call Take before
        /// it looks here.
        /// </summary>
        public List<string> Keys { get; } = new();

        public void Dispose()
        {
            Host.Dispose();
            Dir.Dispose();
        }
    }

    /// <summary>
    /// A player who already has an id and a token, so nothing has to be registered before scores
    /// can go.
    /// </summary>
    static readonly string Registered = $$"""{"signedIn": true, "player": "Mia", "playerId": "{{Id}}", "token": "{{Token}}"}""";

    [Fact]
    public void Scores_and_unlocks_wait_in_the_file_while_the_server_fails_and_then_go_once_each()
    {
        // No answer is given, so every request fails from the start.
        using var rig = new Rig(Registered);
        rig.Services.ReportScore(10, Board, _ => { });
        rig.Host.RunSeconds(0.5);
        rig.Services.ReportScore(30, Board, _ => { });
        rig.Services.ReportProgress(GPGSIds.achievement_triple_7, 100, _ => { });
        rig.Host.RunSeconds(120);

        // Tried again ever less often: not every frame.
        int tries = rig.Take().Length;
        // Two minutes of trying each frame would give thousands of requests; the range leaves room
        // for growing pauses without fixing their exact lengths.
        Assert.InRange(tries, 3, 12);
        var saved = rig.Saved;
        Assert.Equal([GPGSIds.achievement_triple_7], saved.GetProperty("unsentAchievements").EnumerateArray().Select(e => e.GetString()));
        // The 10 is gone because 30 is the better score of the same day; one entry per day is
        // enough.
        Assert.Equal([30L], saved.GetProperty("unsentScores").GetProperty(Board).EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        // Many tries fail but just one line is written, so a long outage does not flood the log.
        Assert.Single(rig.Lines, l => l.Contains("cannot reach the game-services server"));

        rig.Web.Answer = m => m.Method == "PUT" ? ScriptedServer.Ok(201, "{}") : ScriptedServer.Ok();
        // Long enough for the next try to come round even after the pauses have grown. Three
        // minutes in all also stays within the times that Take turns into NOW.
        rig.Host.RunSeconds(61);
        Assert.Equal(
            [
                $$"""PUT /players/{{Id}}/achievements/{{GPGSIds.achievement_triple_7}} {"time":"NOW"}""",
                $$"""POST /leaderboards/{{Board}}/scores {"score":30,"time":"NOW"}""",
            ], rig.Take());
        Assert.Single(rig.Lines, l => l.Contains("answers again"));
        Assert.False(rig.Saved.TryGetProperty("unsentScores", out _));
        Assert.False(rig.Saved.TryGetProperty("unsentAchievements", out _));
        // More time with a working server must bring no second sending, as both queues were
        // cleared by the answers.
        rig.Host.RunSeconds(30);
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void What_waits_goes_when_the_run_ends_unless_the_server_is_failing()
    {
        // No frame runs between the reports and the shutdown, so both requests must have gone by
        // the time Shutdown returns.
        using (var rig = new Rig(Registered, _ => ScriptedServer.Ok()))
        {
            rig.Services.ReportScore(10, Board, _ => { });
            rig.Services.ReportProgress(GPGSIds.achievement_triple_7, 100, _ => { });
            rig.Host.Shutdown();
            Assert.Equal(2, rig.Take().Length);
            Assert.False(rig.Saved.TryGetProperty("unsentScores", out _));
        }
        using (var rig = new Rig(Registered))
        {
            // The first try fails within this tenth of a second, and so the link knows about the
            // failure before the run ends.
            rig.Services.ReportScore(10, Board, _ => { });
            rig.Host.RunSeconds(0.1);
            Assert.Single(rig.Take());
            rig.Host.Shutdown();   // failing already: the end of the run does not wait for it
            Assert.Empty(rig.Take());
            Assert.True(rig.Saved.TryGetProperty("unsentScores", out _));
        }
    }

    /// <summary>
    /// 400 and 413 would fail again however often they were sent, so the score is dropped and the
    /// queue can move on. 429 and 503 may pass, so the score stays in the file and the link treats
    /// them like a lost connection.
    /// </summary>
    [Theory]
    [InlineData(400, false, "refused sending a score (HTTP 400: Nope); dropped it")]
    [InlineData(413, false, "refused sending a score (HTTP 413: Nope); dropped it")]
    [InlineData(429, true, "cannot reach the game-services server")]
    [InlineData(503, true, "cannot reach the game-services server")]
    public void A_refused_score_is_dropped_with_a_line_and_a_busy_or_failing_server_is_tried_again(int status, bool kept, string line)
    {
        using var rig = new Rig(Registered);
        rig.Web.Answer = _ => ScriptedServer.Status(status);
        rig.Services.ReportScore(10, Board, _ => { });
        rig.Host.RunSeconds(10);
        Assert.Equal(kept, rig.Saved.TryGetProperty("unsentScores", out _));
        Assert.Single(rig.Lines, l => l.Contains(line));
        // The pauses of 1, 2 and 4 seconds double; another doubling would put the fifth try at 15
        // seconds, past the 10 that run here. A dropped score takes a single request.
        Assert.Equal(kept ? 4 : 1, rig.Take().Length);   // after 0, 1, 3 and 7 seconds
    }

    [Fact]
    public void A_file_signed_in_without_a_token_registers_and_sends_what_it_holds_and_an_unknown_token_registers_again()
    {
        int registrations = 0;
        // Once set, only the first token is refused; the one from the second registration is
        // accepted, which ends the exchange.
        bool forgotten = false;
        using var rig = new Rig("""
            {"signedIn": true, "player": "Mia", "leaderboards": {"CgkIv0rnGl1mM0raQF": [{"score": 70, "time": "2025-12-30T10:00:00Z"}]},
             "achievements": {"CgkIv0rnGl1mM0raAA": {"unlocked": true, "time": "2025-12-30T10:00:00Z"}}}
            """, m => m.Url.EndsWith("/players", StringComparison.Ordinal)
            ? ScriptedServer.Ok(201, $$"""{"id": "{{Id}}", "name": "Mia", "token": "{{Token[..^1]}}{{++registrations}}"}""")
            : forgotten && m.BearerToken == Token ? ScriptedServer.Status(401) : ScriptedServer.Ok(201, "{}"));
        // All three went out during the rig's first second: the registration has to come first
        // because the other two need its id and token, then the unlock, then the score. The old
        // times are sent as the file holds them.
        Assert.Equal(
            [
                """POST /players {"name":"Mia","key":"KEY"}""",
                $$"""PUT /players/{{Id}}/achievements/CgkIv0rnGl1mM0raAA {"time":"2025-12-30T10:00:00Z"}""",
                """POST /leaderboards/CgkIv0rnGl1mM0raQF/scores {"score":70,"time":"2025-12-30T10:00:00Z"}""",
            ], rig.Take());
        Assert.Equal(Token, rig.Saved.GetProperty("token").GetString());

        // The server forgot the player (its token is refused): register anew and send everything again.
        forgotten = true;
        rig.Services.ReportScore(90, Board, _ => { });
        rig.Host.RunSeconds(2);
        var again = rig.Take();
        // The refused score is not lost: after the new registration the unlock goes again,
        // followed by the score. Only 90 is sent, since the older 70 is no longer the board's
        // best.
        Assert.Equal(
            [
                $$"""POST /leaderboards/{{Board}}/scores {"score":90,"time":"NOW"}""",
                """POST /players {"name":"Mia","key":"KEY"}""",
                $$"""PUT /players/{{Id}}/achievements/CgkIv0rnGl1mM0raAA {"time":"2025-12-30T10:00:00Z"}""",
                $$"""POST /leaderboards/{{Board}}/scores {"score":90,"time":"NOW"}""",
            ], again);
        Assert.Equal(Token[..^1] + "2", rig.Saved.GetProperty("token").GetString());
        // Even a token that the server has refused must not show up in the error lines.
        Assert.DoesNotContain(Token, rig.Errors.ToString());
    }

    [Fact]
    public void A_server_that_refuses_every_token_is_asked_ever_less_often_with_one_line()
    {
        // Registering works, but the token it gives is refused at once, so without growing pauses
        // the two steps would chase each other without end.
        using var rig = new Rig(Registered, m => m.BearerToken == null
            ? ScriptedServer.Ok(201, $$"""{"id": "{{Id}}", "name": "Mia", "token": "{{Token}}"}""")
            : ScriptedServer.Status(401));
        rig.Services.ReportScore(10, Board, _ => { });
        rig.Host.RunSeconds(60);
        Assert.InRange(rig.Take().Length, 4, 16);
        Assert.Single(rig.Lines, l => l.Contains("does not know this player"));
        // A refused token says nothing about the score itself, so unlike after a 400 the score
        // keeps waiting.
        Assert.Equal(10, rig.Saved.GetProperty("unsentScores").GetProperty(Board)[0].GetProperty("score").GetInt64());
    }

    [Fact]
    public void A_registration_sent_again_after_a_lost_answer_carries_the_same_key_and_a_new_one_after_it_is_answered()
    {
        // The count drives the script: the first registration gets no answer, the second gives the
        // token, that token is refused until a third registration, and after it everything is
        // accepted.
        int registrations = 0;
        using var rig = new Rig("""{"signedIn": true, "player": "Mia"}""", m => m.Url.EndsWith("/players", StringComparison.Ordinal)
            ? ++registrations == 1 ? new WebResponse(0, null, "connection reset") : ScriptedServer.Ok(201, $$"""{"id": "{{Id}}", "token": "{{Token}}"}""")
            : m.BearerToken == Token && registrations == 2 ? ScriptedServer.Status(401) : ScriptedServer.Ok());
        rig.Host.RunSeconds(3);
        Assert.Equal(["""POST /players {"name":"Mia","key":"KEY"}""", """POST /players {"name":"Mia","key":"KEY"}"""], rig.Take());
        // The server may have handled the request whose answer was lost; the same key lets it tell
        // that the second request is the same registration.
        Assert.Equal(rig.Keys[0], rig.Keys[1]);
        // The key is kept only until an answer arrives; left in the file, it would be used again
        // for the next registration.
        Assert.False(rig.Saved.TryGetProperty("registrationKey", out _));

        // A later registration (the server forgot the player) is a new one, with a key of its own.
        rig.Services.ReportScore(5, Board, _ => { });
        rig.Host.RunSeconds(3);
        // Called for its side effect: it moves the new request's key into Keys.
        rig.Take();
        Assert.Equal(3, rig.Keys.Count);
        Assert.NotEqual(rig.Keys[0], rig.Keys[2]);
    }

    /// <summary>
    /// All four come with status 201, so only their content can give them away: not JSON, an id
    /// with path parts, a token with a space and a line break, and no token at all. The id goes
    /// into request paths, so it cannot be taken as it comes.
    /// </summary>
    [Theory]
    [InlineData("<html>")]
    [InlineData("""{"id": "../../admin", "token": "t"}""")]
    [InlineData("""{"id": "0123", "token": "bad token\r\nX-Other: 1"}""")]
    [InlineData("""{"id": "0123"}""")]
    public void A_strange_answer_to_the_registration_registers_nothing_and_is_tried_again(string answer)
    {
        using var rig = new Rig("""{"signedIn": true, "player": "Mia"}""", _ => ScriptedServer.Ok(201, answer));
        rig.Host.RunSeconds(10);
        Assert.False(rig.Saved.TryGetProperty("token", out _));
        Assert.False(rig.Saved.TryGetProperty("playerId", out _));
        // As long as nothing is registered, the link may send nothing but the same registration
        // again.
        Assert.All(rig.Take(), r => Assert.Equal("""POST /players {"name":"Mia","key":"KEY"}""", r));
        Assert.Single(rig.Lines, l => l.Contains("cannot reach the game-services server") && l.Contains("registering the player"));
    }

    [Fact]
    public void The_leaderboard_page_shows_the_servers_top_with_the_players_row_marked_or_says_it_cannot_reach_it()
    {
        // The replace works because Registered holds just one closing brace; it adds a local score
        // of 40 before the end of the object.
        using var rig = new Rig(Registered.Replace("}", """, "leaderboards": {"CgkIv0rnGl1mM0raQF": [{"score": 40, "time": "2026-01-01T08:00:00Z"}]}}"""));
        rig.Web.Answer = m => m.Method != "GET" ? ScriptedServer.Ok() : ScriptedServer.Ok(200, """
            {"entries": [{"rank": 1, "player": "Ann", "score": 900, "time": "2026-01-01T09:00:00.000Z"},
                         {"rank": 2, "player": "Bo", "score": 500, "time": "2026-01-01T09:00:00.000Z"}],
             "me": {"rank": 7, "player": "Mia", "score": 40, "time": "2026-01-01T08:00:00.000Z"},
             "around": [{"rank": 6, "player": "Cy", "score": 41, "time": "2026-01-01T09:00:00.000Z"},
                        {"rank": 7, "player": "Mia", "score": 40, "time": "2026-01-01T08:00:00.000Z"}]}
            """);
        rig.Services.ShowLeaderboardUI(Board);
        rig.Host.RunSeconds(0.5);
        var page = rig.Host.Runtime.LiveComponents.OfType<LeaderboardScreen>().Single();
        Assert.Equal(LeaderboardScreen.Online.Shown, page.State);
        // The rows join the top entries with those around the player, leaving out ranks 3 to 5,
        // which the server did not send. Only the player's own row is marked.
        Assert.Equal([(1L, "Ann", false), (2, "Bo", false), (6, "Cy", false), (7, "Mia", true)], page.Rows.Select(r => (r.Rank, r.Player, r.Own)));
        Assert.Equal("7", rig.Host.LabelText("PlayerRank"));
        Assert.Equal("Mia (you)", rig.Host.Find("BoardRowOwn").GetChild(2).GetComponent<Label>()!.Text);
        // The page asks for the top and for the player's surroundings in one request, naming the
        // player by id.
        Assert.Contains("GET /leaderboards/CgkIv0rnGl1mM0raQF?period=all&limit=7&player=" + Id + "&around=1", rig.Take());

        // Three ways to have no usable board: no connection, a rank that is text instead of a
        // number, and a body that is not JSON. The page treats them alike.
        foreach (var answer in new[] { new WebResponse(0, null, "connection refused"), ScriptedServer.Ok(200, """{"entries": [{"rank": "one"}]}"""), ScriptedServer.Ok(200, "<html>") })
        {
            rig.Web.Answer = _ => answer;
            // Changing the tab makes the page ask again, and so the new answer takes effect.
            rig.Host.Click("TabToday");
            rig.Host.RunSeconds(0.5);
            Assert.Equal(LeaderboardScreen.Online.Unreachable, page.State);
            Assert.Equal(LeaderboardScreen.UnreachableText, rig.Host.LabelText("LeaderboardNote"));
            // The player's own score still shows because it comes from the local file; the
            // server's rows from before are cleared.
            Assert.Equal("40", rig.Host.LabelText("PlayerScore"));
            Assert.Empty(page.Rows);
        }
    }

    [Fact]
    public void The_queue_keeps_the_best_of_each_UTC_day_and_an_old_file_reads_as_one_with_nothing_waiting()
    {
        // The result of QueueScore tells whether the queue changed: true for a first or better
        // score of a UTC day, false for an equal or lower one.
        var r = new PlayerRecord();
        var day = new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        Assert.True(r.QueueScore("b", 10, day));
        Assert.False(r.QueueScore("b", 10, day.AddHours(1)));   // an equal score later adds nothing
        Assert.False(r.QueueScore("b", 5, day.AddHours(2)));
        Assert.True(r.QueueScore("b", 12, day.AddHours(3)));
        Assert.True(r.QueueScore("b", 3, day.AddDays(1)));      // a new day's best, however low
        // The 12 replaced the 10 and brought its own time with it, and the 3 stands beside it
        // because it belongs to the next day.
        Assert.Equal([(12L, day.AddHours(3)), (3, day.AddDays(1))], r.UnsentScores["b"].Select(s => (s.Value, s.Time)));

        var old = PlayerRecord.Parse(Encoding.UTF8.GetBytes("""{"signedIn": true, "player": "Mia", "leaderboards": {}, "achievements": {}}"""));
        Assert.Null(old.Token);
        Assert.False(old.HasUnsent);
        // A record without a token writes no such field, so an old file does not gain an empty
        // one.
        Assert.DoesNotContain("token", Encoding.UTF8.GetString(old.Serialize()));

        r.Token = Token;
        r.PlayerId = Id;
        r.QueueAchievement("a");
        // Everything that must outlive a restart makes the round trip through bytes: id, token,
        // waiting unlocks and waiting scores with their times.
        var back = PlayerRecord.Parse(r.Serialize());
        Assert.Equal((Id, Token), (back.PlayerId, back.Token));
        Assert.Equal(["a"], back.UnsentAchievements);
        Assert.Equal(r.UnsentScores["b"], back.UnsentScores["b"]);

        // Each is well-formed JSON with a value that cannot be used: wrong types in three, and in
        // the last half of a surrogate pair, which is no valid text. All must surface as
        // JsonException, so a caller has one kind of failure to handle.
        foreach (var bad in new[] { """{"token": 5}""", """{"unsentAchievements": "a"}""", """{"unsentScores": {"b": [{"score": "x"}]}}""", """{"playerId": "\ud800"}""" })
            Assert.Throws<JsonException>(() => PlayerRecord.Parse(Encoding.UTF8.GetBytes(bad)));
    }
}
