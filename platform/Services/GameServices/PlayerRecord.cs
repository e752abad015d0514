using System.Globalization;
using System.Text.Json;

namespace Glimmora.Services;

/// <summary>The periods a leaderboard is shown for; days and weeks are the player's local ones, weeks start on Monday.</summary>
public enum LeaderboardPeriod { Today, ThisWeek, AllTime }

/// <summary>
/// The local player's record on the game-services platform, as kept in gameservices.json:
/// <c>{"signedIn": bool, "player": name, "leaderboards": {id: [{"score", "time"}]},
/// "achievements": {id: {"unlocked": bool, "time"}}}</c>, every time UTC in ISO 8601.
/// A leaderboard keeps only what its periods can show: the best score of all time, of the current week
/// and of today, each with the time it was first reached.
/// With a game-services server, the file also keeps the player's id and token there ("playerId",
/// "token"; "registrationKey" while a registration waits for its answer) and what waits to be sent: <c>"unsentScores": {id: [{"score", "time"}]}</c> and
/// <c>"unsentAchievements": [id]</c>. A file without them is read as one with nothing waiting.
/// </summary>
public sealed class PlayerRecord
{
    public const string DefaultPlayer = "Player";
    /// <summary>Longest player name, in characters.</summary>
    public const int MaxNameLength = 20;

    public sealed record Score(long Value, DateTime Time);
    public sealed record Unlock(bool Unlocked, DateTime? Time);

    public bool SignedIn { get; set; }
    public string Player { get; set; } = DefaultPlayer;
    public Dictionary<string, List<Score>> Leaderboards { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Unlock> Achievements { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's id on the game-services server, once registered there.</summary>
    public string? PlayerId { get; set; }
    /// <summary>The secret that authorises the player's writes on the server; never shown or logged.</summary>
    public string? Token { get; set; }
    /// <summary>
    /// A secret of this device's for a registration under way, kept until it is answered, so that one sent
    /// again after a lost answer finds the same player on the server instead of making a second.
    /// </summary>
    public string? RegistrationKey { get; set; }
    /// <summary>Scores not yet taken by the server, per leaderboard: the best of each UTC day, oldest first.</summary>
    public Dictionary<string, List<Score>> UnsentScores { get; } = new(StringComparer.Ordinal);
    /// <summary>Unlocked achievements not yet taken by the server, in the order they were unlocked.</summary>
    public List<string> UnsentAchievements { get; } = new();

    public bool HasUnsent => UnsentAchievements.Count > 0 || UnsentScores.Values.Any(l => l.Count > 0);

    /// <summary>
    /// Puts a score in the queue for the server. The server keeps the best of each UTC day and week and of all
    /// time, so only the best of each UTC day (the earlier on a tie) needs to travel; true when the queue changed.
    /// </summary>
    public bool QueueScore(string leaderboardId, long score, DateTime utc)
    {
        if (!UnsentScores.TryGetValue(leaderboardId, out var list)) UnsentScores[leaderboardId] = list = new();
        var day = utc.Date;
        int i = list.FindIndex(s => s.Time.Date == day);
        if (i < 0)
        {
            list.Add(new Score(score, utc));
            list.Sort((a, b) => a.Time.CompareTo(b.Time));
            return true;
        }
        var old = list[i];
        if (score < old.Value || (score == old.Value && utc >= old.Time)) return false;
        list[i] = new Score(score, utc);
        return true;
    }

    /// <summary>Takes a sent score off the queue; a better one queued meanwhile stays.</summary>
    public void ScoreSent(string leaderboardId, Score sent)
    {
        if (!UnsentScores.TryGetValue(leaderboardId, out var list)) return;
        list.Remove(sent);
        if (list.Count == 0) UnsentScores.Remove(leaderboardId);
    }

    /// <summary>Puts an unlocked achievement in the queue for the server, once.</summary>
    public bool QueueAchievement(string achievementId)
    {
        if (UnsentAchievements.Contains(achievementId)) return false;
        UnsentAchievements.Add(achievementId);
        return true;
    }

    /// <summary>Queues everything this record holds for a server that knows nothing of the player yet.</summary>
    public void QueueAll()
    {
        foreach (var (id, scores) in Leaderboards)
            foreach (var s in scores) QueueScore(id, s.Value, s.Time);
        foreach (var (id, u) in Achievements)
            if (u.Unlocked) QueueAchievement(id);
    }

    /// <summary>A name as the platform keeps it: no control characters, no outer spaces, at most <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string? name)
    {
        var kept = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (kept.Length > MaxNameLength) kept = kept[..MaxNameLength].TrimEnd();
        return kept;
    }

    // ---- scores ----

    /// <summary>
    /// Takes a score reached at <paramref name="utc"/>. A score counts for a period only when it beats the
    /// period's best; an equal score keeps the earlier time. Returns true when the record changed.
    /// </summary>
    public bool Submit(string leaderboardId, long score, DateTime utc, TimeSpan localOffset)
    {
        Leaderboards.TryGetValue(leaderboardId, out var old);
        var all = new List<Score>(old ?? new List<Score>()) { new(score, utc) };
        var kept = new List<Score>();
        foreach (var period in Enum.GetValues<LeaderboardPeriod>())
            if (BestOf(all, period, utc, localOffset) is { } best && !kept.Contains(best)) kept.Add(best);
        kept.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (old != null && old.SequenceEqual(kept)) return false;
        Leaderboards[leaderboardId] = kept;
        return true;
    }

    /// <summary>The best score of <paramref name="period"/> as of <paramref name="nowUtc"/>, or null when there is none.</summary>
    public Score? Best(string leaderboardId, LeaderboardPeriod period, DateTime nowUtc, TimeSpan localOffset) =>
        Leaderboards.TryGetValue(leaderboardId, out var list) ? BestOf(list, period, nowUtc, localOffset) : null;

    static Score? BestOf(List<Score> scores, LeaderboardPeriod period, DateTime nowUtc, TimeSpan offset)
    {
        var start = PeriodStart(period, nowUtc, offset);
        Score? best = null;
        foreach (var s in scores)
        {
            if (s.Time < start) continue;
            if (best == null || s.Value > best.Value || (s.Value == best.Value && s.Time < best.Time)) best = s;
        }
        return best;
    }

    /// <summary>The UTC moment the period began: local midnight today, local midnight of this week's Monday, or the beginning of time.</summary>
    public static DateTime PeriodStart(LeaderboardPeriod period, DateTime nowUtc, TimeSpan offset)
    {
        if (period == LeaderboardPeriod.AllTime) return DateTime.MinValue;
        var localDay = (nowUtc + offset).Date;
        if (period == LeaderboardPeriod.ThisWeek) localDay = localDay.AddDays(-(((int)localDay.DayOfWeek + 6) % 7));
        return DateTime.SpecifyKind(localDay - offset, DateTimeKind.Utc);
    }

    // ---- achievements ----

    /// <summary>Unlocks an achievement at <paramref name="utc"/>; one already unlocked keeps its time. True when it changed.</summary>
    public bool UnlockAchievement(string achievementId, DateTime utc)
    {
        if (Achievements.TryGetValue(achievementId, out var u) && u.Unlocked) return false;
        Achievements[achievementId] = new Unlock(true, utc);
        return true;
    }

    public bool IsUnlocked(string achievementId) => Achievements.TryGetValue(achievementId, out var u) && u.Unlocked;

    // ---- the file's form ----

    public static string FormatTime(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("signedIn", SignedIn);
            w.WriteString("player", Player);
            w.WriteStartObject("leaderboards");
            foreach (var (id, scores) in Leaderboards) WriteScores(w, id, scores);
            w.WriteEndObject();
            w.WriteStartObject("achievements");
            foreach (var (id, u) in Achievements)
            {
                w.WriteStartObject(id);
                w.WriteBoolean("unlocked", u.Unlocked);
                if (u.Time is { } t) w.WriteString("time", FormatTime(t));
                else w.WriteNull("time");
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (PlayerId != null) w.WriteString("playerId", PlayerId);
            if (Token != null) w.WriteString("token", Token);
            if (RegistrationKey != null) w.WriteString("registrationKey", RegistrationKey);
            if (UnsentScores.Count > 0)
            {
                w.WriteStartObject("unsentScores");
                foreach (var (id, scores) in UnsentScores) WriteScores(w, id, scores);
                w.WriteEndObject();
            }
            if (UnsentAchievements.Count > 0)
            {
                w.WriteStartArray("unsentAchievements");
                foreach (var id in UnsentAchievements) w.WriteStringValue(id);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static void WriteScores(Utf8JsonWriter w, string id, List<Score> scores)
    {
        w.WriteStartArray(id);
        foreach (var s in scores)
        {
            w.WriteStartObject();
            w.WriteNumber("score", s.Value);
            w.WriteString("time", FormatTime(s.Time));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads the file's form; a field of the wrong kind throws a <see cref="JsonException"/> naming it. Absent fields take their defaults.</summary>
    public static PlayerRecord Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        var r = new PlayerRecord();
        if (root.TryGetProperty("signedIn", out var signedIn)) r.SignedIn = signedIn.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException("\"signedIn\" is not true or false"),
        };
        if (root.TryGetProperty("player", out var player))
        {
            if (player.ValueKind != JsonValueKind.String) throw new JsonException("\"player\" is not text");
            var name = CleanName(player.GetString());
            r.Player = name.Length > 0 ? name : DefaultPlayer;
        }
        ReadScores(root, "leaderboards", r.Leaderboards);
        ReadScores(root, "unsentScores", r.UnsentScores);
        r.PlayerId = OptionalText(root, "playerId");
        r.Token = OptionalText(root, "token");
        r.RegistrationKey = OptionalText(root, "registrationKey");
        if (root.TryGetProperty("unsentAchievements", out var unsent))
        {
            if (unsent.ValueKind != JsonValueKind.Array) throw new JsonException("\"unsentAchievements\" is not a list");
            foreach (var e in unsent.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new JsonException("an entry of \"unsentAchievements\" is not text");
                r.QueueAchievement(DecodedText(e, "an entry of \"unsentAchievements\""));
            }
        }
        if (root.TryGetProperty("achievements", out var achievements))
        {
            if (achievements.ValueKind != JsonValueKind.Object) throw new JsonException("\"achievements\" is not an object");
            foreach (var a in achievements.EnumerateObject())
            {
                if (a.Value.ValueKind != JsonValueKind.Object || !a.Value.TryGetProperty("unlocked", out var unlocked)
                    || unlocked.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new JsonException($"achievement \"{a.Name}\" has no unlocked flag");
                var time = ReadTime(a.Value, $"achievement \"{a.Name}\"");
                r.Achievements[a.Name] = new Unlock(unlocked.GetBoolean(), time);
            }
        }
        return r;
    }

    static void ReadScores(JsonElement root, string field, Dictionary<string, List<Score>> into)
    {
        if (!root.TryGetProperty(field, out var boards)) return;
        if (boards.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{field}\" is not an object");
        foreach (var board in boards.EnumerateObject())
        {
            if (board.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"leaderboard \"{board.Name}\" of \"{field}\" is not a list");
            var scores = new List<Score>();
            foreach (var e in board.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("score", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var score))
                    throw new JsonException($"a score of leaderboard \"{board.Name}\" is not a whole number");
                scores.Add(new Score(score, ReadTime(e, $"a score of leaderboard \"{board.Name}\"")
                    ?? throw new JsonException($"a score of leaderboard \"{board.Name}\" has no time")));
            }
            into[board.Name] = scores;
        }
    }

    /// <summary>A field that is text or absent (null); any other kind throws.</summary>
    static string? OptionalText(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new JsonException($"\"{field}\" is not text");
        return DecodedText(v, $"\"{field}\"") is { Length: > 0 } s ? s : null;
    }

    /// <summary>The text of a JSON string; one that does not decode (a lone surrogate) is a damaged file.</summary>
    static string DecodedText(JsonElement v, string what)
    {
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { throw new JsonException($"{what} is not valid text"); }
    }

    /// <summary>The "time" field as UTC; null when absent or null. A time without a zone is taken as UTC.</summary>
    static DateTime? ReadTime(JsonElement o, string what)
    {
        if (!o.TryGetProperty("time", out var t) || t.ValueKind == JsonValueKind.Null) return null;
        if (t.ValueKind == JsonValueKind.String && DateTime.TryParseExact(t.GetString(), "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
                CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var v))
            return v;
        throw new JsonException($"the time of {what} is not an ISO 8601 time");
    }
}
