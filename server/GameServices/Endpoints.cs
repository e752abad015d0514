/*
 * Maps the HTTP routes for registering players, submitting scores, reading leaderboards, and
 * unlocking and listing achievements. Each handler runs its checks first and calls the store's
 * writing methods last, so a refused request stores nothing. Authorize and ReadJson return a pair:
 * when the second item is not null it is the response to send, and the first must not be used.
 * Count and the Requests parsers signal bad input with null, which the handler turns into a 400.
 * Successful answers with a body are built by Json.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Glimmora.GameServices;

/// <summary>The requests <see cref="GameServer"/> answers, each checked before it reaches the store.</summary>
static class Endpoints
{
    /// <summary>
    /// The handlers take Store and TimeProvider from the service container, so both must be
    /// registered there; board, id and achievement come from the route.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/players", async (HttpRequest request, Store store, TimeProvider clock, CancellationToken cancel) =>
        {
            var (body, bad) = await ReadJson(request, cancel);
            if (bad != null) return bad;
            // Disposed when the handler ends, so whatever is needed from the body has to be copied
            // out as strings or values before then.
            using var doc = body!;
            // A missing name, or one that is not text, becomes "" and so meets the same refusal as
            // a name that cleaning leaves empty.
            var name = doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Requests.CleanName(Text(n)) : "";
            if (name.Length == 0) return Problem(400, "Bad player name", $"\"name\" must be text with 1 to {Requests.MaxNameLength} visible characters");
            string? key = null;
            // The key is optional: absent or null, it reaches the store as null. Any other kind,
            // such as a number, becomes "" so that the form check refuses it instead of treating
            // it as absent.
            if (doc.RootElement.TryGetProperty("key", out var k) && k.ValueKind != JsonValueKind.Null)
            {
                key = k.ValueKind == JsonValueKind.String ? Text(k) : "";
                if (!Requests.IsSecret(key)) return Problem(400, "Bad registration key", "\"key\" must be 43 characters of base64url: 256 random bits of the client's");
            }
            var (player, token, created) = await store.RegisterAsync(name, clock.GetUtcNow(), key, cancel);
            // The status tells the client whether the store made a new player (201) or answered
            // with an existing one (200); the body has the same shape in both cases.
            return Json(created ? StatusCodes.Status201Created : StatusCodes.Status200OK, w =>
            {
                w.WriteString("id", player.Id);
                w.WriteString("name", player.Name);
                w.WriteString("token", token);
            });
        });

        app.MapPost("/leaderboards/{board}/scores", async (string board, HttpRequest request, Store store, TimeProvider clock, CancellationToken cancel) =>
        {
            if (!Requests.IsId(board)) return BadId("leaderboard");
            // No id is passed, so the token alone decides whose score this is; the request has no
            // say in the player.
            var (player, denied) = await Authorize(request, store, null, cancel);
            if (denied != null) return denied;
            var (body, bad) = await ReadJson(request, cancel);
            if (bad != null) return bad;
            using var doc = body!;
            // Read once, so that one moment serves the whole check of the time.
            var now = clock.GetUtcNow();
            if (Requests.Score(doc.RootElement, out var error) is not { } score) return Problem(400, "Bad score", error);
            if (Requests.Time(doc.RootElement, now, player!.Created, out error) is not { } time) return Problem(400, "Bad time", error);
            await store.SubmitAsync(player.Id, board, score, time, cancel);
            return Results.NoContent();
        });

        app.MapGet("/leaderboards/{board}", async (string board, HttpRequest request, Store store, TimeProvider clock, CancellationToken cancel) =>
        {
            if (!Requests.IsId(board)) return BadId("leaderboard");
            var q = request.Query;
            // Leaving the period out means all time, while one that Parse does not know gives null
            // and is refused.
            var period = q.TryGetValue("period", out var p) ? Periods.Parse(p.ToString()) : Period.All;
            if (period == null) return Problem(400, "Bad period", "\"period\" must be daily, weekly or all");
            if (Count(q, "limit", GameServer.DefaultLimit, 1, GameServer.MaxLimit) is not { } limit) return Problem(400, "Bad limit", $"\"limit\" must be a whole number from 1 to {GameServer.MaxLimit}");
            // Checked even when no player is named, so a bad value is a 400 either way. Unlike the
            // limit, it may be 0.
            if (Count(q, "around", 1, 0, GameServer.MaxAround) is not { } around) return Problem(400, "Bad around", $"\"around\" must be a whole number from 0 to {GameServer.MaxAround}");
            string? player = q.TryGetValue("player", out var pl) ? pl.ToString() : null;
            if (player != null && !Requests.IsPlayerId(player)) return BadId("player");
            var now = clock.GetUtcNow();
            // Both queries get the same now, so a request that straddles midnight still reads one
            // and the same period.
            var top = await store.TopAsync(board, period.Value, now, limit, cancel);
            var mine = player == null ? null : await store.AroundAsync(board, period.Value, now, player, around, cancel);
            return Json(StatusCodes.Status200OK, w =>
            {
                w.WriteStartArray("entries");
                foreach (var e in top) WriteEntry(w, e);
                w.WriteEndArray();
                // Without a player the answer holds only the entries. With one, "me" and "around"
                // are both present, as null and an empty array when the store finds no entry.
                // Returning early is fine, as Json closes the object itself.
                if (player == null) return;
                if (mine is { } m)
                {
                    w.WritePropertyName("me");
                    WriteEntry(w, m.Own);
                }
                else w.WriteNull("me");
                w.WriteStartArray("around");
                foreach (var e in mine?.Around ?? []) WriteEntry(w, e);
                w.WriteEndArray();
            });
        });

        app.MapPut("/players/{id}/achievements/{achievement}", async (string id, string achievement, HttpRequest request, Store store, TimeProvider clock,
            CancellationToken cancel) =>
        {
            if (!Requests.IsPlayerId(id)) return BadId("player");
            if (!Requests.IsId(achievement)) return BadId("achievement");
            // Passing the id limits the write to its owner: another player's valid token gets a
            // 403.
            var (player, denied) = await Authorize(request, store, id, cancel);
            if (denied != null) return denied;
            var now = clock.GetUtcNow();
            DateTimeOffset time = now;
            // A length of 0 means no body, and the unlock time stays now. An unknown length, as
            // with chunked transfer, must be read to find out; if it proves empty, emptyIsObject
            // makes it {}.
            if (request.ContentLength is null or > 0)
            {
                var (body, bad) = await ReadJson(request, cancel, emptyIsObject: true);
                if (bad != null) return bad;
                using var doc = body!;
                if (Requests.Time(doc.RootElement, now, player!.Created, out var error) is not { } t) return Problem(400, "Bad time", error);
                time = t;
            }
            var (created, kept) = await store.UnlockAsync(id, achievement, time, cancel);
            // Sends the time the store returned, not the one requested, so the client learns what
            // is on record.
            return Json(created ? StatusCodes.Status201Created : StatusCodes.Status200OK, w =>
            {
                w.WriteString("id", achievement);
                w.WriteString("time", Requests.FormatTime(kept));
            });
        });

        app.MapGet("/players/{id}/achievements", async (string id, Store store, CancellationToken cancel) =>
        {
            if (!Requests.IsPlayerId(id)) return BadId("player");
            // Asked separately, so that an unknown player is a 404 and not mistaken for one
            // without achievements.
            if (!await store.PlayerExistsAsync(id, cancel)) return Problem(404, "No such player", null);
            var list = await store.AchievementsAsync(id, cancel);
            return Json(StatusCodes.Status200OK, w =>
            {
                w.WriteStartArray("achievements");
                foreach (var (a, t) in list)
                {
                    w.WriteStartObject();
                    w.WriteString("id", a);
                    w.WriteString("time", Requests.FormatTime(t));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        });
    }

    /// <summary>
    /// Writes an object without a name, so the writer must stand inside an array or just after a
    /// property name.
    /// </summary>
    static void WriteEntry(Utf8JsonWriter w, Entry e)
    {
        w.WriteStartObject();
        w.WriteNumber("rank", e.Rank);
        w.WriteString("player", e.Player);
        w.WriteNumber("score", e.Score);
        w.WriteString("time", Requests.FormatTime(e.Time));
        w.WriteEndObject();
    }

    /// <summary>The player whose token the request carries (and, when <paramref name="id"/> is given, who is that player), or the refusal.</summary>
    static async Task<(Player?, IResult?)> Authorize(HttpRequest request, Store store, string? id, CancellationToken cancel)
    {
        var header = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        // The scheme matches in any letter case. A missing header reads as "", which lacks the
        // prefix and leaves the token null.
        string? token = header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
        // Anything that is not a token's form cannot be one and costs no look-up.
        Player? player = Requests.IsSecret(token) ? await store.FindByTokenAsync(token!, cancel) : null;
        // A missing, malformed or unknown token all end in this same 401, with the header that
        // names the expected scheme.
        if (player == null)
        {
            request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return (null, Problem(401, "Not signed in", "a write needs the player's token as \"Authorization: Bearer TOKEN\""));
        }
        if (id != null && player.Id != id) return (null, Problem(403, "Not this player's", "the token belongs to another player"));
        return (player, null);
    }

    /// <summary>The request's body as JSON holding an object, or the refusal: too large, not JSON, not an object.</summary>
    static async Task<(JsonDocument?, IResult?)> ReadJson(HttpRequest request, CancellationToken cancel, bool emptyIsObject = false)
    {
        // Copies the whole body into memory before parsing. On success the caller owns the
        // document and must dispose of it.
        try
        {
            using var ms = new MemoryStream();
            await request.Body.CopyToAsync(ms, cancel);
            if (ms.Length == 0 && emptyIsObject) return (JsonDocument.Parse("{}"), null);
            // An empty body that is not allowed fails here as invalid JSON, and so does nesting
            // deeper than 8 levels; both become the 400 below.
            var doc = JsonDocument.Parse(ms.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return (doc, null);
            // This document is not handed on, so it is released here.
            doc.Dispose();
            return (null, Problem(400, "Bad request body", "the body must be a JSON object"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Problem(413, "Request too large", "the body is larger than this server takes"));
        }
        catch (JsonException)
        {
            return (null, Problem(400, "Bad request body", "the body is not valid JSON"));
        }
    }

    /// <summary>
    /// Gives the fallback only when the parameter is absent; a bad value gives null. With a range
    /// of 1 to 100, "25" is 25, while "0", "+5", " 5" and an empty value are null, since
    /// NumberStyles.None takes digits alone.
    /// </summary>
    static int? Count(IQueryCollection q, string name, int fallback, int min, int max)
    {
        if (!q.TryGetValue(name, out var v)) return fallback;
        return int.TryParse(v.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;
    }

    /// <summary>The text of a JSON string, or "" when it cannot be decoded (a lone surrogate).</summary>
    internal static string Text(JsonElement e)
    {
        try { return e.GetString() ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    static IResult BadId(string what) => Problem(400, $"Bad {what} id", $"a {what} id is 1 to 64 letters, digits, \"-\", \"_\" or \".\"");

    internal static IResult Problem(int status, string title, string? detail) => Results.Problem(detail: detail, statusCode: status, title: title);

    /// <summary>
    /// Builds the complete body in memory before the result exists, so an exception in the callback
    /// cannot leave half an answer sent. The callback writes only properties, as the outer object
    /// is opened and closed here.
    /// </summary>
    static IResult Json(int status, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read: that flushes its last bytes into
        // the buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Results.Text(buffer.WrittenSpan, "application/json; charset=utf-8", status);
    }
}
