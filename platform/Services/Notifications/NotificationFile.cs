using System.Globalization;
using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>A notification as the file keeps it.</summary>
/// <param name="FireTime">Local wall-clock time.</param>
/// <param name="FireTimeUtc">The moment it fires, for a reminder set a time ahead; null fires at <paramref name="FireTime"/> on the local clock.</param>
public sealed record StoredNotification(int Id, string Channel, DateTime FireTime, string Title, string Text, string SmallIcon, string LargeIcon, NotificationStatus Status, DateTime? FireTimeUtc = null)
{
    /// <summary>True when it is due: its moment has come, or, without one, its local wall-clock time.</summary>
    public bool IsDue(DateTime localNow, DateTime utcNow) => FireTimeUtc is { } at ? at <= utcNow : FireTime <= localNow;
}

/// <summary>Everything the notification service keeps: the permission, the channels and the notifications by id.</summary>
public sealed class NotificationState
{
    public PermissionStatus Permission { get; set; }
    public List<NotificationChannel> Channels { get; } = new();
    public List<StoredNotification> Notifications { get; } = new();
}

/// <summary>
/// "notifications.json": <c>{"permission": 0..5, "channels": [{"id", "name", "description", "importance"}],
/// "notifications": [{"id", "channel", "fireTime", "title", "text", "smallIcon", "largeIcon", "status"}]}</c>,
/// with the fire time as local wall-clock time in ISO 8601 without offset, to the second, and for a
/// reminder set a time ahead also "fireTimeUtc", its moment in UTC ("...Z"; files without it still read). Written
/// atomically through the data folder's file layer. A file that cannot be
/// read as this shape is moved aside, never deleted, and the service starts empty.
/// </summary>
public static class NotificationFile
{
    public const string FileName = "notifications.json";
    const string TimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";

    public static string FormatTime(DateTime local) => local.ToString(TimeFormat, CultureInfo.InvariantCulture);
    public static string FormatUtc(DateTime utc) => utc.ToString(TimeFormat, CultureInfo.InvariantCulture) + "Z";

    /// <summary>The largest file that is read; a full schedule is a few kilobytes.</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>
    /// Reads <paramref name="file"/>; an absent file gives an empty state, and one that cannot be read or
    /// understood is moved aside. Problems go to <paramref name="report"/>, one line each. Throws
    /// <see cref="NotificationFileException"/> when the file can be neither read nor moved aside.
    /// </summary>
    public static NotificationState Load(string file, DateTime utcNow, Action<string> report)
    {
        var result = DataFile.Load(file, utcNow, Parse, MaxBytes);
        switch (result.Outcome)
        {
            case DataFileLoad.Loaded: return result.Value!;
            case DataFileLoad.MovedAside:
                report($"glimmora: {file} is damaged ({result.Problem}); moved it to {Path.GetFileName(result.MovedTo)} and started without notifications");
                return new NotificationState();
            case DataFileLoad.KeptInPlace:
                report($"glimmora: cannot read {file}: {result.Problem}; no notifications are kept this run");
                throw new NotificationFileException(result.Problem ?? "");
            default: return new NotificationState();
        }
    }

    internal static NotificationState Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        var state = new NotificationState();
        if (root.TryGetProperty("permission", out var p))
        {
            int v = p.GetInt32();
            if (v is < 0 or > 5) throw new FormatException($"permission {v} is not 0 to 5");
            state.Permission = (PermissionStatus)v;
        }
        if (root.TryGetProperty("channels", out var channels))
            foreach (var c in channels.EnumerateArray())
                state.Channels.Add(new NotificationChannel(Text(c, "id"), Text(c, "name"), Text(c, "description"),
                    (NotificationImportance)c.GetProperty("importance").GetInt32()));
        if (root.TryGetProperty("notifications", out var list))
            foreach (var n in list.EnumerateArray())
            {
                int status = n.GetProperty("status").GetInt32();
                if (status is not (1 or 2)) throw new FormatException($"status {status} is not 1 or 2");
                var time = DateTime.ParseExact(Text(n, "fireTime"), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None);
                DateTime? atUtc = null;
                if (n.TryGetProperty("fireTimeUtc", out var u) && u.ValueKind != JsonValueKind.Null)
                    atUtc = DateTime.ParseExact(u.GetString() ?? "", TimeFormat + "'Z'", CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                var entry = new StoredNotification(n.GetProperty("id").GetInt32(), Text(n, "channel"), time,
                    Text(n, "title"), Text(n, "text"), Text(n, "smallIcon"), Text(n, "largeIcon"), (NotificationStatus)status, atUtc);
                // One notification an id: a later entry of the same id stands in place of the earlier.
                int at = state.Notifications.FindIndex(e => e.Id == entry.Id);
                if (at >= 0) state.Notifications[at] = entry;
                else state.Notifications.Add(entry);
            }
        return state;
    }

    static string Text(JsonElement o, string name) => o.GetProperty(name).GetString() ?? throw new FormatException($"\"{name}\" is null");

    /// <summary>
    /// Writes <paramref name="state"/> to <paramref name="file"/> atomically; false when it cannot. A failure
    /// is said to <paramref name="report"/> in one line, and with <paramref name="writes"/> only the first
    /// of a run of them, and the first write that works again.
    /// </summary>
    public static bool Save(string file, NotificationState state, Action<string> report, WriteReport? writes = null)
    {
        writes ??= new WriteReport();
        try
        {
            DataFile.WriteAtomically(file, Serialize(state));
            writes.Worked(report, $"glimmora: {file} is written again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writes.Failed(report, $"glimmora: cannot write {file}: {DataFile.OneLine(e.Message)}");
            return false;
        }
    }

    internal static byte[] Serialize(NotificationState state)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteNumber("permission", (int)state.Permission);
            w.WriteStartArray("channels");
            foreach (var c in state.Channels)
            {
                w.WriteStartObject();
                w.WriteString("id", c.Id);
                w.WriteString("name", c.Name);
                w.WriteString("description", c.Description);
                w.WriteNumber("importance", (int)c.Importance);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("notifications");
            foreach (var n in state.Notifications)
            {
                w.WriteStartObject();
                w.WriteNumber("id", n.Id);
                w.WriteString("channel", n.Channel);
                w.WriteString("fireTime", FormatTime(n.FireTime));
                if (n.FireTimeUtc is { } at) w.WriteString("fireTimeUtc", FormatUtc(at));
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
                w.WriteString("smallIcon", n.SmallIcon);
                w.WriteString("largeIcon", n.LargeIcon);
                w.WriteNumber("status", (int)n.Status);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

}

/// <summary>The notification file can be neither read nor moved aside: the service keeps its state in memory.</summary>
public sealed class NotificationFileException(string message) : Exception(message);
