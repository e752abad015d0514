/*
 * Runs the built glimmora executable in a process of its own as the user nobody, and compares the
 * data folder before and after a permission is taken away. The theory plays one run with full
 * rights, keeps the bytes of the store and the history, changes one mode with chmod and plays
 * again. Run starts the helper commands as the tests' own user, while RunAsNobody starts the game
 * and hands back its error output.
 */
using System.Diagnostics;
using Glimmora.Engine;
using Xunit.Abstractions;

namespace Glimmora.Tests.Files;

/// <summary>
/// Permission bits do not stop root, which these tests run as: here the real game runs as the user
/// "nobody" (through setpriv) on a folder it may read but not write, and on a store it may not read.
/// Passed over, and said, where the tests do not run as root, setpriv is missing or that user cannot run the
/// game where it is built.
/// </summary>
public sealed class AsAnotherUserTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder _dir = new();
    readonly TempFolder _home = new();

    public void Dispose()
    {
        Run("chmod", "-R", "u+rwx", _dir.Path);
        _dir.Dispose();
        _home.Dispose();
    }

    /// <summary>
    /// Gives the exit code, or -1 when the program cannot be started, so callers treat a missing
    /// tool like a failing one and Dispose still gets to delete its folders.
    /// </summary>
    static int Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    (int code, string errors) RunAsNobody(params string[] args)
    {
        // setpriv changes user and group and drops the other groups. The environment is inherited,
        // so env points HOME at the temporary folder instead of the home of the tests' user.
        var psi = new ProcessStartInfo("setpriv", ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "env", "HOME=" + _home.Path,
            Path.Combine(AppContext.BaseDirectory, "glimmora"), .. args]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, errors);
    }

    [Theory]
    [InlineData("a folder it may read but not write")]
    [InlineData("a store it may not read")]
    public void The_real_game_as_another_user_plays_on_and_loses_nothing(string what)
    {
        // The version call runs only for root. Returning early counts as a pass in xUnit, so the
        // reason is written to the output.
        if (Environment.UserName != "root" || Run("setpriv", "--version") != 0)
        {
            output.WriteLine("not run: this needs root and setpriv, to run the game as another user");
            return;
        }
        Run("chmod", "777", _home.Path);
        if (RunAsNobody("--help").code != 0)
        {
            output.WriteLine("not run: the user nobody cannot run the game from where it is built (a folder only root may enter)");
            return;
        }
        var data = _dir.File("data");
        Directory.CreateDirectory(data);
        // As owner, nobody can create the files of the first run here, and the owner's bits of the
        // later chmod are the ones that apply to the game.
        Run("chown", "nobody:nogroup", data);
        Assert.Equal(0, RunAsNobody("--headless", "--data-dir", data, "--autoplay", "2", "--seed", "3", "--ads", "none").code);
        var prefs = Path.Combine(data, "prefs.json");
        var history = Path.Combine(data, "history.jsonl");
        var (storeBefore, historyBefore) = (File.ReadAllBytes(prefs), File.ReadAllBytes(history));

        // Mode 555 lets the game list and enter the folder but not create, rename or remove files.
        // Mode 000 on the store alone leaves the folder writable, so the file can still be renamed
        // aside: a rename needs rights on the folder, not on the file.
        if (what.StartsWith("a folder")) Run("chmod", "555", data);
        else Run("chmod", "000", prefs);
        var (code, errors) = RunAsNobody("--headless", "--data-dir", data, "--autoplay", "2", "--seed", "4", "--ads", "none");
        Run("chmod", "755", data);
        Assert.Equal(0, code);
        Assert.DoesNotContain("Unhandled", errors);
        if (what.StartsWith("a folder"))
        {
            // The run asks for two spins, yet the refusal must be said exactly once.
            Assert.Single(errors.Split('\n'), l => l.Contains("spin is refused"));
            Assert.Equal(storeBefore, File.ReadAllBytes(prefs));
            Assert.Equal(historyBefore, File.ReadAllBytes(history));
        }
        else
        {
            var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
            Run("chmod", "644", aside);
            Assert.Equal(storeBefore, File.ReadAllBytes(aside));
            Assert.Contains("Permission denied", errors);
            // The second run may add lines, so only the old bytes at the front have to match.
            Assert.True(File.ReadAllBytes(history).AsSpan().StartsWith(historyBefore));
        }
        Assert.Equal(DataFileKind.Directory, DataFile.KindOf(data));
    }
}
