using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The game-services stand-in's line to a game-services server: it registers the signed-in player, then
/// sends what waits in the player's record, one request at a time, and takes each item off the queue
/// only once the server has taken it. A server that cannot be reached, is busy or fails is tried again
/// later, ever less often up to once a minute; the game never waits for it. The server keeps the best
/// score and the first unlock, so an item sent again after a lost answer changes nothing there.
/// </summary>
public sealed class ServerLink
{
    /// <summary>How long one request may take, and how large an answer may be.</summary>
    public static readonly WebLimits Limits = new(TimeSpan.FromSeconds(10), 256 * 1024);
    /// <summary>Seconds between tries after the first failure; doubled after each, up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 60;
    /// <summary>Rows of the top of a period the leaderboard page asks for.</summary>
    public const int TopRows = 7;

    readonly Runtime _runtime;
    readonly PlayerRecord _record;
    readonly Action _save;
    WebRequest? _inFlight;
    Action<WebRequest>? _onDone;
    double _nextTry, _retry = FirstRetrySeconds;
    bool _failing, _reregistering;

    public ServerLink(Runtime runtime, string server, PlayerRecord record, Action save)
    {
        _runtime = runtime;
        Server = server.TrimEnd('/');
        _record = record;
        _save = save;
    }

    /// <summary>Scheme, host and port of the server, without a trailing slash.</summary>
    public string Server { get; }

    /// <summary>True while nothing waits and no request is in flight.</summary>
    public bool IsIdle => _inFlight == null && !(_record.SignedIn && (_record.Token == null || _record.HasUnsent));

    /// <summary>Tries again at once, as after a sign-in, instead of waiting out the pause after a failure.</summary>
    public void Wake() => _nextTry = 0;

    /// <summary>A frame's work: finishes the request in flight, or starts the next one when it is time.</summary>
    public void Tick()
    {
        if (_inFlight != null)
        {
            if (!_inFlight.IsDone) return;
            var done = _inFlight;
            var onDone = _onDone!;
            _inFlight = null;
            _onDone = null;
            using (done) onDone(done);
            return;
        }
        if (!_record.SignedIn || _runtime.Clock.Time < _nextTry) return;
        if (_record.Token == null || _record.PlayerId == null) Register();
        else if (_record.UnsentAchievements.Count > 0) SendAchievement(_record.UnsentAchievements[0]);
        // Nothing waiting is the common case: found out without allocating.
        else if (_record.UnsentScores.Count > 0 && _record.UnsentScores.FirstOrDefault(b => b.Value.Count > 0) is { Key: not null } board)
            SendScore(board.Key, board.Value[0]);
    }

    /// <summary>
    /// At the end of a run: sends what waits, one request after another, while the server takes them,
    /// for at most <paramref name="budget"/> of real time (the game's clock no longer runs), so that the
    /// last spins' scores are on the board when the game has closed. A server that fails now or was
    /// failing already is not waited for: what waits stays in the file for the next run.
    /// </summary>
    public void Flush(TimeSpan budget)
    {
        // The budget is real time on purpose: the game's clock has stopped with the run.
#pragma warning disable RS0030
        long end = Environment.TickCount64 + (long)budget.TotalMilliseconds;
        if (_failing) return;
        _nextTry = 0;
        while (!IsIdle && !_failing && Environment.TickCount64 < end)
        {
            Tick();
            if (_inFlight is { IsDone: false }) Thread.Sleep(1);
        }
#pragma warning restore RS0030
    }

    /// <summary>The top of a period with the player's own row and neighbours, as the leaderboard page shows it.</summary>
    public WebRequest ReadBoard(string leaderboardId, LeaderboardPeriod period)
    {
        var name = period switch
        {
            LeaderboardPeriod.Today => "daily",
            LeaderboardPeriod.ThisWeek => "weekly",
            _ => "all",
        };
        var url = $"{Server}/leaderboards/{Uri.EscapeDataString(leaderboardId)}?period={name}&limit={TopRows}";
        if (_record.PlayerId != null) url += "&player=" + Uri.EscapeDataString(_record.PlayerId) + "&around=1";
        return _runtime.Web.Get(url, Limits);
    }

    void Register()
    {
        if (_record.RegistrationKey == null)
        {
            _record.RegistrationKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
                .TrimEnd('=').Replace('+', '-').Replace('/', '_');
            _save();
        }
        var body = Json(w =>
        {
            w.WriteString("name", _record.Player);
            w.WriteString("key", _record.RegistrationKey);
        });
        Start(new WebMessage("POST", Server + "/players", body), r =>
        {
            if (r.Error == null && ReadRegistration(r.Bytes) is { } reg)
            {
                _record.PlayerId = reg.Id;
                _record.Token = reg.Token;
                _record.RegistrationKey = null;
                // A server that did not know the player yet gets everything the record holds.
                _record.QueueAll();
                _save();
                Succeeded();
            }
            else Failed(r, "registering the player");
        });
    }

    void SendAchievement(string id)
    {
        var unlocked = _record.Achievements.TryGetValue(id, out var u) ? u.Time : null;
        var body = Json(w =>
        {
            if (unlocked is { } t) w.WriteString("time", PlayerRecord.FormatTime(t));
        });
        var url = $"{Server}/players/{Uri.EscapeDataString(_record.PlayerId!)}/achievements/{Uri.EscapeDataString(id)}";
        Start(new WebMessage("PUT", url, body, _record.Token), r => Answered(r, "unlocking an achievement", () => _record.UnsentAchievements.Remove(id)));
    }

    void SendScore(string board, PlayerRecord.Score score)
    {
        var body = Json(w =>
        {
            w.WriteNumber("score", score.Value);
            w.WriteString("time", PlayerRecord.FormatTime(score.Time));
        });
        var url = $"{Server}/leaderboards/{Uri.EscapeDataString(board)}/scores";
        Start(new WebMessage("POST", url, body, _record.Token), r => Answered(r, "sending a score", () => _record.ScoreSent(board, score)));
    }

    void Start(WebMessage message, Action<WebRequest> onDone)
    {
        _inFlight = _runtime.Web.Send(message, Limits);
        _onDone = onDone;
    }

    /// <summary>
    /// Settles a write: taken, it leaves the queue; refused for good (a 4xx other than the ones below), it
    /// leaves it too, with a line; an unknown token makes the player register anew; anything else is tried again.
    /// </summary>
    void Answered(WebRequest r, string what, Action taken)
    {
        int status = r.StatusCode;
        if (r.Error == null)
        {
            taken();
            _save();
            _reregistering = false;
            Succeeded();
        }
        else if (status is 401 or 403)
        {
            // The server no longer takes this id and token (a new database, another server): register anew,
            // after the usual pause, so a server that refuses every token is not asked in a loop.
            if (!_reregistering)
                _runtime.Log.LogError($"glimmora: the game-services server does not know this player any more; registering \"{_record.Player}\" again");
            _reregistering = true;
            _record.PlayerId = null;
            _record.Token = null;
            _save();
            _nextTry = _runtime.Clock.Time + _retry;
            _retry = Math.Min(MaxRetrySeconds, _retry * 2);
        }
        else if (status is >= 400 and < 500 and not (408 or 425 or 429))
        {
            _runtime.Log.LogError($"glimmora: the game-services server refused {what} ({Problem(r)}); dropped it");
            taken();
            _save();
            Succeeded();
        }
        else Failed(r, what);
    }

    void Succeeded()
    {
        if (_reregistering) return;
        if (_failing) _runtime.Log.LogError($"glimmora: the game-services server at {Server} answers again");
        _failing = false;
        _retry = FirstRetrySeconds;
        _nextTry = 0;
    }

    void Failed(WebRequest r, string what)
    {
        if (!_failing)
            _runtime.Log.LogError($"glimmora: cannot reach the game-services server at {Server} ({what}: {Problem(r)}); scores and achievements wait in {GameServicesStandIn.FileName} and go when it answers");
        _failing = true;
        _nextTry = _runtime.Clock.Time + _retry;
        _retry = Math.Min(MaxRetrySeconds, _retry * 2);
    }

    /// <summary>What went wrong, in a few words: the problem's title when the server gave one, else the transport's error.</summary>
    static string Problem(WebRequest r)
    {
        if (r.StatusCode == 0) return r.Error ?? "no answer";
        try
        {
            using var doc = JsonDocument.Parse(r.Bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String)
                return $"HTTP {r.StatusCode}: {PlayerRecord.CleanName(t.GetString())}";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return $"HTTP {r.StatusCode}";
    }

    sealed record Registration(string Id, string Token);

    /// <summary>The id and token of a registration's answer, or null for an answer that is not one.</summary>
    static Registration? ReadRegistration(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && IsPlain(id.GetString())
                && root.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String && IsPlain(token.GetString()))
                return new Registration(id.GetString()!, token.GetString()!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return null;
    }

    /// <summary>An id or token fit for a path and a header: 1 to 128 ASCII letters, digits, "-" or "_".</summary>
    static bool IsPlain(string? s) => s is { Length: >= 1 and <= 128 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static byte[] Json(Action<Utf8JsonWriter> fields)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
