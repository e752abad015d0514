/*
 * Runs the game's executable as a child process and judges its start by the exit code and the
 * lines on standard error. Each test passes its options, and where needed a change of environment,
 * to RunGame, which returns after the process has ended. A missing sound device still ends with
 * code 0, while an unusable display or an oversized screen ends with 2 and leaves no data folder.
 */
using System.Diagnostics;

namespace Glimmora.WindowTests;

/// <summary>What the window's start says about the machine it runs on: one line for each thing missing.</summary>
public sealed class StartWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    (int code, string[] errors) RunGame(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var psi = new ProcessStartInfo(GameWindow.Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs before the start, on an environment that begins as a copy of the test's own.
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is drained, since a full pipe on either
        // stream would stall the game.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        return (p.ExitCode, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_a_sound_device_the_start_says_so_in_one_line_and_plays_silently()
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home); // a home without a sound configuration: no device here
        var data = Path.Combine(_dir, "data");
        var (code, errors) = RunGame(p => p.Environment["HOME"] = home, "--data-dir", data, "--seconds", "0.5");
        Assert.Equal(0, code);
        var line = Assert.Single(errors);
        Assert.Contains("no sound device", line);

        // With a device (ALSA's null device) nothing is said.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        (code, errors) = RunGame(p => p.Environment["HOME"] = home, "--data-dir", data, "--seconds", "0.5");
        Assert.Equal(0, code);
        // Only the sound configuration differs from the first run, so the earlier line came from
        // the missing device.
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    [InlineData("no-such-host.invalid:0")]
    [InlineData("nonsense")]
    public void Without_a_display_the_start_says_so_in_one_line_and_writes_nothing(string? display)
    {
        var data = Path.Combine(_dir, "data");
        var (code, errors) = RunGame(p =>
        {
            // Otherwise a Wayland session could still offer a display.
            p.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) p.Environment.Remove("DISPLAY");
            else p.Environment["DISPLAY"] = display;
        }, "--data-dir", data, "--seconds", "0.5");
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("glimmora: cannot open a window", line);
        // The test never creates this folder, so its absence shows that the game stopped before
        // writing.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_screen_larger_than_the_display_can_show_is_a_wrong_option_that_writes_nothing()
    {
        var data = Path.Combine(_dir, "data");
        // Xvfb's screen of 1280 x 1400 shows at most 5120 x 5600 of a device's screen.
        var (code, errors) = RunGame(null, "--data-dir", data, "--seconds", "0.5", "--screen", "16384x16384");
        // 16384 exceeds both limits, 4 x 1280 = 5120 and 4 x 1400 = 5600. The code equals that of
        // a missing display; the message tells them apart.
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("glimmora: option --screen: 16384x16384 is larger than this display can show", line);
        Assert.False(Directory.Exists(data));
    }
}
