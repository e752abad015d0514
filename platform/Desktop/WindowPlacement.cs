using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora.Desktop;

/// <summary>
/// The window's size and place, kept in window.json in the data folder for the next start. In full screen
/// they are the window's own, as it was before it went full screen and will be again.
/// </summary>
sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen = false)
{
    const string FileName = "window.json";

    public static WindowPlacement? Load(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        DataFile.RemoveLeftovers(file);
        try
        {
            if (DataFile.Read(file, out _) is not { } bytes) return null;
            var p = JsonSerializer.Deserialize(bytes, WindowPlacementJson.Default.WindowPlacement);
            return p is { Width: >= 64 and <= 16384, Height: >= 64 and <= 16384 } ? p : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null; // a damaged placement only costs the remembered size
        }
    }

    public void Save(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        try
        {
            DataFile.WriteAtomically(file, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glimmora: cannot remember the window's place: {e.Message}");
        }
    }
}
