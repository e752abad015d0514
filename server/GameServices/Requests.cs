using System.Globalization;
using System.Text.Json;

namespace Glimmora.GameServices;

/// <summary>What a request may carry, and how its parts are checked before they reach the store.</summary>
public static class Requests
{
    /// <summary>Longest player name, in characters; the game keeps the same.</summary>
    public const int MaxNameLength = 20;

    /// <summary>
    /// The largest score taken: the game's total of wins is a whole number from 0 up, and every score up
    /// to this one is exact in a JSON number, whatever reads the board.
    /// </summary>
    public const long MaxScore = (1L << 53) - 1;

    /// <summary>A name as the game keeps it: no control characters, no outer spaces, at most <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string? name)
    {
        var kept = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (kept.Length > MaxNameLength) kept = kept[..MaxNameLength].TrimEnd();
        return kept;
    }

    /// <summary>A leaderboard or achievement id: 1 to 64 letters, digits, "-", "_" or ".".</summary>
    public static bool IsId(string? s) =>
        s is { Length: >= 1 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>A player id as the server makes them: 24 lowercase hexadecimal digits.</summary>
    public static bool IsPlayerId(string? s) => s is { Length: 24 } && s.All(char.IsAsciiHexDigitLower);

    /// <summary>A token or registration key: 43 characters of base64url, the form of 256 random bits.</summary>
    public static bool IsSecret(string? s) => s is { Length: 43 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The whole-number score of a submission, or why it is refused.</summary>
    public static long? Score(JsonElement body, out string? error)
    {
        error = null;
        if (!body.TryGetProperty("score", out var v) || v.ValueKind != JsonValueKind.Number)
            error = "\"score\" must be a whole number";
        else if (!v.TryGetInt64(out var score) || v.GetRawText().Any(c => c is '.' or 'e' or 'E'))
            error = "\"score\" must be a whole number";
        else if (score < 0 || score > MaxScore)
            error = $"\"score\" must be from 0 to {MaxScore.ToString(CultureInfo.InvariantCulture)}";
        else return score;
        return null;
    }

    /// <summary>
    /// When a submission says its score or unlock was reached: its "time" (ISO 8601) when given, else now.
    /// A time before the player's registration or after now is moved to that bound, so a client's clock
    /// can neither date a score into the past to win a tie nor into the future.
    /// </summary>
    public static DateTimeOffset? Time(JsonElement body, DateTimeOffset now, DateTimeOffset registered, out string? error)
    {
        error = null;
        if (!body.TryGetProperty("time", out var t) || t.ValueKind == JsonValueKind.Null) return now;
        if (t.ValueKind != JsonValueKind.String || !DateTimeOffset.TryParse(Endpoints.Text(t), CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
        {
            error = "\"time\" must be an ISO 8601 time";
            return null;
        }
        if (time > now) time = now;
        if (time < registered) time = registered;
        return time;
    }

    public static string FormatTime(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
