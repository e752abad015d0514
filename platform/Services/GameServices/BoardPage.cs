/*
 * Turns the bytes of a finished leaderboard read into typed rows, all or nothing: one bad row
 * refuses the whole answer. Parse checks the outer object and passes its lists to Rows, which
 * passes each element to Row; a null from either travels back up as a null page. LeaderboardScreen
 * treats that null like a failed read and keeps showing the local best.
 */
using System.Globalization;
using System.Text.Json;

namespace Glimmora.Services;

/// <summary>
/// A game-services server's answer to a leaderboard read: <c>{"entries": [{"rank", "player", "score",
/// "time"}], "me": row or null, "around": [rows]}</c>. An answer of any other form is no page.
/// </summary>
public sealed record BoardPage(IReadOnlyList<LeaderboardScreen.BoardRow> Top, LeaderboardScreen.BoardRow? Me, IReadOnlyList<LeaderboardScreen.BoardRow> Around)
{
    /// <summary>The most rows of a list taken from an answer.</summary>
    const int MaxRows = 100;

    /// <summary>The page an answer holds, or null for a strange answer.</summary>
    public static BoardPage? Parse(byte[] json)
    {
        try
        {
            // Disposing the document on return is fine because the rows hold only numbers, strings
            // and times, not JSON elements.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries)) return null;
            var top = Rows(entries);
            if (top == null) return null;
            LeaderboardScreen.BoardRow? me = null;
            // A missing or null "me" means the player has no row, but one that is present and
            // malformed refuses the page.
            if (root.TryGetProperty("me", out var m) && m.ValueKind != JsonValueKind.Null && (me = Row(m)) == null) return null;
            var around = root.TryGetProperty("around", out var a) ? Rows(a) : [];
            return around == null ? null : new BoardPage(top, me, around);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException also covers text that GetString cannot decode, such as a
            // lone surrogate escape.
            return null;
        }
    }

    static List<LeaderboardScreen.BoardRow>? Rows(JsonElement list)
    {
        // A list of 101 rows is refused, not cut to 100; the limit applies to "entries" and
        // "around" separately.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxRows) return null;
        var rows = new List<LeaderboardScreen.BoardRow>();
        foreach (var e in list.EnumerateArray())
        {
            if (Row(e) is not { } row) return null;
            rows.Add(row);
        }
        return rows;
    }

    static LeaderboardScreen.BoardRow? Row(JsonElement e)
    {
        // Kinds are tested first because TryGetProperty and TryGetInt64 throw on the wrong kind. A
        // fraction such as 12.5 fails; a score may be negative, a rank must be at least 1. A time
        // without an offset is read as UTC, and 12:00+02:00 becomes 10:00 UTC.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("rank", out var rank) || rank.ValueKind != JsonValueKind.Number || !rank.TryGetInt64(out var r) || r < 1
            || !e.TryGetProperty("player", out var player) || player.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out var sc)
            || !e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
            || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
            return null;
        var name = PlayerRecord.CleanName(player.GetString());
        // Own starts false here; LeaderboardScreen sets it by comparing ranks with Me.
        return new LeaderboardScreen.BoardRow(r, name.Length > 0 ? name : PlayerRecord.DefaultPlayer, sc, t, false);
    }
}
