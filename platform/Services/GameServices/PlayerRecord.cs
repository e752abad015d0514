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
            foreach (var (id, scores) in Leaderboards)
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
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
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
        if (root.TryGetProperty("leaderboards", out var boards))
        {
            if (boards.ValueKind != JsonValueKind.Object) throw new JsonException("\"leaderboards\" is not an object");
            foreach (var board in boards.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"leaderboard \"{board.Name}\" is not a list");
                var scores = new List<Score>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("score", out var v) || !v.TryGetInt64(out var score))
                        throw new JsonException($"a score of leaderboard \"{board.Name}\" is not a whole number");
                    scores.Add(new Score(score, ReadTime(e, $"a score of leaderboard \"{board.Name}\"")
                        ?? throw new JsonException($"a score of leaderboard \"{board.Name}\" has no time")));
                }
                r.Leaderboards[board.Name] = scores;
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
