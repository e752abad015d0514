/*
 * Checks that a WindowPlacement saved into a folder comes back equal from Load, and that Load
 * gives null for text that is no usable placement. xUnit makes a new instance for each test case,
 * so each works in its own temporary folder, which Dispose deletes with all it holds. The theory
 * writes the file by hand, so it relies on File_ naming the file that Load reads.
 */
using Glimmora.Desktop;

namespace Glimmora.Tests.Engine;

/// <summary>The window's remembered size and place: written at the end of a run, read at the next start.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string File_ => Path.Combine(_dir, "window.json");

    [Fact]
    public void A_saved_placement_is_read_back_at_the_next_start()
    {
        new WindowPlacement(12, 34, 800, 1200).Save(_dir);
        Assert.Equal(new WindowPlacement(12, 34, 800, 1200), WindowPlacement.Load(_dir));
    }

    [Fact]
    public void A_placement_kept_in_full_screen_is_read_back_with_its_own_size_and_full_screen_on()
    {
        new WindowPlacement(12, 34, 800, 1200, FullScreen: true).Save(_dir);
        Assert.Equal(new WindowPlacement(12, 34, 800, 1200, true), WindowPlacement.Load(_dir));
        // Equality alone would hold for any format Save and Load share; this pins the JSON text,
        // property name included.
        Assert.Contains("\"FullScreen\":true", File.ReadAllText(File_));
    }

    [Theory]
    [InlineData("""{"X":320,"Y":100,"Width":640,"Height":1136}""", true)] // as earlier versions wrote it
    [InlineData("""{"Height":1136,"Width":640,"Y":100,"X":320}""", true)]
    [InlineData("""{"X":320,"Y":100,"Width":20,"Height":1136}""", false)] // too small to be a window
    [InlineData("""{"X":320,"Y":100,"Width":640,"Height":99999}""", false)]
    [InlineData("""{"X":320,"Y":100,"Width":"wide","Height":1136}""", false)]
    [InlineData("""{"X":320,"Y":100,""", false)]
    [InlineData("[]", false)]
    [InlineData("", false)]
    public void A_file_is_read_as_a_placement_only_when_it_is_one(string text, bool read)
    {
        File.WriteAllText(File_, text);
        // Built without FullScreen, so a file that lacks the property must load with the
        // constructor's default.
        Assert.Equal(read ? new WindowPlacement(320, 100, 640, 1136) : null, WindowPlacement.Load(_dir));
    }
}
