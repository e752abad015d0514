using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Glimmora.Machine;

/// <summary>
/// The record of one settled spin as a line of the history: a JSON object with the time, the bet, the
/// pay-line strip positions and the codes there, the win, its type and the credits after it.
/// </summary>
public static class HistoryLine
{
    /// <summary>The record of the spin settled at <paramref name="utc"/>, as its line reads without the newline.</summary>
    public static string Format(DateTime utc, int bet, ReadOnlySpan<int> positions, int[][] strips, int win, int winType, long credit)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteNumber("bet", bet);
            json.WriteStartArray("positions");
            foreach (int p in positions) json.WriteNumberValue(p);
            json.WriteEndArray();
            json.WriteStartArray("symbols");
            for (int i = 0; i < positions.Length; i++) json.WriteNumberValue(strips[i][positions[i]]);
            json.WriteEndArray();
            json.WriteNumber("win", win);
            json.WriteNumber("winType", winType);
            json.WriteNumber("credit", credit);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>True when <paramref name="line"/> is one complete JSON object.</summary>
    public static bool IsWholeRecord(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read(); // nothing after the object
        }
        catch (JsonException) { return false; }
    }
}
