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

    /// <summary>
    /// The placement the last run left, or null. A file that is not a placement is moved aside (it only
    /// costs the remembered size); one of a size no window has is left to be written over.
    /// </summary>
    public static WindowPlacement? Load(string dataDir, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var file = Path.Combine(dataDir, FileName);
        var result = DataFile.Load(file, DateTime.UtcNow,
            bytes => JsonSerializer.Deserialize(bytes, WindowPlacementJson.Default.WindowPlacement) ?? throw new JsonException("null"), 64 * 1024);
        if (result.Outcome is DataFileLoad.MovedAside or DataFileLoad.KeptInPlace)
            errors.WriteLine($"glimmora: {FileName} cannot be read ({result.Problem}){(result.MovedTo != null ? $"; moved it to {Path.GetFileName(result.MovedTo)}" : "")}; the window takes its first size");
        return result.Value is { Width: >= 64 and <= 16384, Height: >= 64 and <= 16384 } p ? p : null;
    }

    public void Save(string dataDir, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var file = Path.Combine(dataDir, FileName);
        // What could not be read and was not moved aside is never written over.
        if (DataFile.Read(file, 64 * 1024, out var unreadable) == null && unreadable != null) return;
        try
        {
            DataFile.WriteAtomically(file, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"glimmora: cannot write {FileName}, the window's place for the next start: {DataFile.OneLine(e.Message)}");
        }
    }
}
