using System.Text.RegularExpressions;

namespace Glimmora.Tests;

/// <summary>How the controller's sources reach one another.</summary>
public class ScreenLinkTests
{
    /// <summary>The game's scripts, found from the tests' build folder upwards.</summary>
    static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var scripts = Path.Combine(dir.FullName, "Assets", "Scripts");
            if (File.Exists(Path.Combine(dir.FullName, "Glimmora.slnx")) && Directory.Exists(scripts)) return scripts;
        }
        throw new DirectoryNotFoundException("the repository's Assets/Scripts is not above " + AppContext.BaseDirectory);
    }

    // A partial method declared without a body: when no source gives it one, every call to it compiles
    // to nothing, and a button bound to it silently does nothing.
    static readonly Regex BodilessPartial = new(@"\bpartial\s+(?!class\b|struct\b|record\b|interface\b)[^;{}=]*\)\s*;");

    [Fact]
    public void No_call_between_the_controllers_sources_can_compile_away()
    {
        var sep = Path.DirectorySeparatorChar;
        var found = Directory.EnumerateFiles(ScriptsFolder(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .SelectMany(f => BodilessPartial.Matches(File.ReadAllText(f)).Select(m => Path.GetFileName(f) + ": " + m.Value))
            .ToList();
        Assert.Empty(found);
    }
}
