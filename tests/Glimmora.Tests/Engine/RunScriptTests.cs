using System.Diagnostics;
using System.Runtime.Versioning;

namespace Glimmora.Tests.Engine;

/// <summary>
/// The README's ./run.sh (and the freshness check it shares with tools/publish.sh) in a copy of the
/// repository's layout whose publish is a stand-in that notes each build: it builds the first time and
/// after a source changed, and otherwise starts the build it has at once, with the game's arguments.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests : IDisposable
{
    readonly string _repo = Directory.CreateTempSubdirectory("glimmora-runsh-").FullName;
    readonly string _builds;

    const UnixFileMode Executable = (UnixFileMode)0b111_101_101;

    public RunScriptTests()
    {
        var real = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(real.FullName, "Glimmora.slnx"))) real = real.Parent!;
        Directory.CreateDirectory(Path.Combine(_repo, "tools"));
        File.Copy(Path.Combine(real.FullName, "run.sh"), Path.Combine(_repo, "run.sh"));
        File.Copy(Path.Combine(real.FullName, "tools", "fresh.sh"), Path.Combine(_repo, "tools", "fresh.sh"));
        foreach (var dir in new[] { "Assets/Scripts", "platform/Desktop/obj", "platform/Desktop/bin", "resources/Fonts" })
            Directory.CreateDirectory(Path.Combine(_repo, dir));
        foreach (var file in new[] { "Assets/Scripts/Game.cs", "platform/Desktop/Program.cs", "resources/Fonts/a.ttf",
                     "Directory.Build.props", "Directory.Packages.props", "Directory.Build.targets", "BannedSymbols.txt",
                     "BannedSymbols.Clock.txt" })
            File.WriteAllText(Path.Combine(_repo, file), "x");
        _builds = Path.Combine(_repo, "builds.log");
        // The stand-in publishes as the real one does: the stamp first, then the executable.
        File.WriteAllText(Path.Combine(_repo, "tools", "publish.sh"), """
            #!/bin/sh
            set -eu
            echo "$1" >> "${0%/*}/../builds.log"
            mkdir -p "$1"
            . "${0%/*}/fresh.sh"
            glimmora_stamp "${0%/*}/.." "$1/.published"
            printf '#!/bin/sh\necho "game $*"\n' > "$1/glimmora"
            chmod +x "$1/glimmora"
            """.Replace("\r", ""));
        File.SetUnixFileMode(Path.Combine(_repo, "tools", "publish.sh"), Executable);
        File.SetUnixFileMode(Path.Combine(_repo, "run.sh"), Executable);
        // Every source older than the first publish's stamp, so that only the test's edits are newer.
        foreach (var f in Directory.EnumerateFiles(_repo, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-10));
    }

    public void Dispose() => Directory.Delete(_repo, true);

    (int Code, string Output) RunSh(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(_repo, "run.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "run.sh did not end");
        return (p.ExitCode, output.Result + errors.Result);
    }

    int Builds => File.Exists(_builds) ? File.ReadAllLines(_builds).Length : 0;

    /// <summary>
    /// A file of the copy saved after the last publish (a new one written): the publish's stamp set back
    /// 5 minutes and the file 1 minute, so that the next publish is newer than it again.
    /// </summary>
    void Edit(string file)
    {
        var path = Path.Combine(_repo, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path)) File.WriteAllText(path, "new");
        File.SetLastWriteTimeUtc(Path.Combine(_repo, "bin", "glimmora", ".published"), DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void It_builds_once_then_starts_the_build_with_the_games_arguments()
    {
        var first = RunSh("--data-dir", "a b", "--seed", "1");
        Assert.Equal(0, first.Code);
        Assert.Contains("run.sh: building GLIMMORA", first.Output);
        Assert.Contains("game --data-dir a b --seed 1", first.Output);
        Assert.Equal(1, Builds);

        var second = RunSh("--help");
        Assert.Equal((0, "game --help\n"), second);
        Assert.Equal(1, Builds);
    }

    public static TheoryData<string, bool> Edits() => new()
    {
        { "Assets/Scripts/Game.cs", true },
        { "Assets/Scripts/New/Added.cs", true },
        { "platform/Desktop/Program.cs", true },
        { "resources/Fonts/a.ttf", true },
        { "Directory.Packages.props", true },
        { "Directory.Build.targets", true },
        { "BannedSymbols.Clock.txt", true },
        { "tools/publish.sh", true },
        { "platform/Desktop/obj/project.assets.json", false },
        { "platform/Desktop/bin/Release/glimmora.dll", false },
        { "README.md", false },
    };

    [Fact]
    public void A_source_dated_ahead_of_the_clock_makes_one_build_not_one_at_every_start()
    {
        Assert.Equal(0, RunSh().Code);
        File.SetLastWriteTimeUtc(Path.Combine(_repo, "Assets/Scripts/Game.cs"), DateTime.UtcNow.AddHours(1));
        Assert.Contains("run.sh: building GLIMMORA", RunSh().Output);
        Assert.Equal((0, "game --version\n"), RunSh("--version"));
        Assert.Equal(2, Builds);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_changed_source_and_only_a_source_makes_it_build_again(string file, bool rebuilds)
    {
        Assert.Equal(0, RunSh().Code);
        Edit(file);
        var run = RunSh("--version");
        Assert.Equal(0, run.Code);
        Assert.Contains("game --version\n", run.Output);
        Assert.Equal(rebuilds ? 2 : 1, Builds);
        // The new publish is current again.
        Assert.Equal((0, "game --version\n"), RunSh("--version"));
        Assert.Equal(rebuilds ? 2 : 1, Builds);
    }

    [Fact]
    public void A_build_without_its_stamp_or_executable_is_made_again()
    {
        Assert.Equal(0, RunSh().Code);
        File.Delete(Path.Combine(_repo, "bin", "glimmora", ".published"));
        Assert.Equal(0, RunSh().Code);
        Assert.Equal(2, Builds);
        File.Delete(Path.Combine(_repo, "bin", "glimmora", "glimmora"));
        Assert.Equal(0, RunSh().Code);
        Assert.Equal(3, Builds);
    }
}
