using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Glimmora.WindowTests;

/// <summary>
/// Delivery to a real notification server: a private session bus with dunst on it, watched by
/// dbus-monitor, and the game in its window under Xvfb.
/// </summary>
public sealed class NotificationWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-notify-").FullName;
    readonly List<Process> _started = new();
    readonly StringBuilder _monitor = new();
    string _bus = "";

    static string Glimmora => Path.Combine(AppContext.BaseDirectory, "glimmora");

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    Process Start(string file, IEnumerable<string> args, bool captureOut = false)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (_bus.Length > 0) psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus;
        var p = Process.Start(psi)!;
        _started.Add(p);
        if (captureOut) p.OutputDataReceived += (_, e) => { lock (_monitor) _monitor.AppendLine(e.Data); };
        else p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A session bus of this test's own, a notification server on it and a monitor of its Notify calls.</summary>
    void StartDesktop()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var daemon = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) daemon.ArgumentList.Add(a);
        var bus = Process.Start(daemon)!;
        _started.Add(bus);
        _bus = bus.StandardOutput.ReadLine()!.Trim();
        Assert.StartsWith("unix:", _bus);
        Start("dunst", []);
        Start("dbus-monitor", ["--address", _bus, "type='method_call',interface='org.freedesktop.Notifications',member='Notify'"], captureOut: true);
        // The server is up once it owns its name on the bus.
        for (int i = 0; i < 50 && !Owned("org.freedesktop.Notifications"); i++) Thread.Sleep(100);
        Assert.True(Owned("org.freedesktop.Notifications"), "dunst did not take the notification service");
    }

    bool Owned(string name)
    {
        var psi = new ProcessStartInfo("dbus-send") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--bus=" + _bus, "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + name })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains("boolean true");
    }

    string Monitored() { lock (_monitor) return _monitor.ToString(); }

    bool WaitFor(Func<bool> condition, int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    static void WriteNotifications(string data, int permission, DateTime fireTime, string title)
    {
        Directory.CreateDirectory(data);
        var json = JsonSerializer.Serialize(new
        {
            permission,
            channels = Array.Empty<object>(),
            notifications = new[]
            {
                new { id = 4242, channel = "default_channel", fireTime = fireTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
                      title, text = "Come & Play 💎GLIMMORA!", smallIcon = "icon_0", largeIcon = "icon_1", status = 1 },
            },
        });
        File.WriteAllText(Path.Combine(data, "notifications.json"), json);
    }

    static JsonElement Stored(string data, out int permission)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "notifications.json")));
        permission = doc.RootElement.GetProperty("permission").GetInt32();
        return doc.RootElement.GetProperty("notifications").EnumerateArray().Single(n => n.GetProperty("id").GetInt32() == 4242).Clone();
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    [Fact]
    public void Enter_allows_at_the_first_start_and_a_notification_due_while_playing_reaches_the_desktop()
    {
        StartDesktop();
        var data = Path.Combine(_dir, "play");
        // The consent form, shown over the permission prompt, would take the Enter.
        WindowData.ConsentGiven(data);
        // Due a few seconds into the run, before any answer could be given it waits for the permission.
        WriteNotifications(data, 0, DateTime.Now.AddSeconds(4), "GLIMMORA window delivery");
        AdsSetup.PastConsent(data);
        var game = Start(Glimmora, ["--screen", "640x1136", "--seconds", "14", "--data-dir", data]);
        Assert.True(WaitFor(() => Xdotool("search", "--onlyvisible", "--name", "^GLIMMORA$").Length > 0, 10_000), "the window did not appear");
        Thread.Sleep(1000);
        Xdotool("key", "Return"); // Allow
        Assert.True(WaitFor(() => Monitored().Contains("GLIMMORA window delivery"), 15_000), "no Notify reached the bus: " + Monitored());
        var call = Monitored();
        Assert.Contains("string \"GLIMMORA\"", call);              // the app's name
        Assert.Contains("Come &amp; Play", call);                  // dunst reads markup in the body
        Assert.Contains("icon_1.png", call);                        // the large icon
        Assert.True(game.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        var entry = Stored(data, out int permission);
        Assert.Equal(1, permission);
        Assert.Equal(2, entry.GetProperty("status").GetInt32());
    }

    [Fact]
    public void A_timer_run_delivers_a_due_notification_with_the_game_closed()
    {
        StartDesktop();
        var data = Path.Combine(_dir, "timer");
        WriteNotifications(data, 1, DateTime.Now.AddMinutes(-5), "GLIMMORA timer delivery");
        var run = Start(Glimmora, ["--deliver-notifications", "--data-dir", data]);
        Assert.True(run.WaitForExit(30_000), "the timer run did not end");
        Assert.Equal(0, run.ExitCode);
        Assert.True(WaitFor(() => Monitored().Contains("GLIMMORA timer delivery"), 5_000), "no Notify reached the bus");
        Assert.Equal(2, Stored(data, out _).GetProperty("status").GetInt32());

        // Nothing is due any more: a second run shows nothing.
        var again = Start(Glimmora, ["--deliver-notifications", "--data-dir", data]);
        Assert.True(again.WaitForExit(30_000));
        Assert.Equal(0, again.ExitCode);
        Thread.Sleep(300);
        Assert.Single(Monitored().Split("GLIMMORA timer delivery").Skip(1));
    }
}
