/*
 * Follows a notification from the stored JSON, through the game, to a Notify call on a private
 * bus. StartDesktop comes first in each test, because it fills in the bus address that later
 * processes inherit. A test then writes notifications.json, or lets a short headless run schedule
 * the entries, and starts the game or its delivery run. Results are read from two sides: the text
 * dbus-monitor has collected, and the status in the file, which goes from 1 to 2 on delivery.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Glimmora.WindowTests;

/// <summary>
/// Delivery to a real notification server: a private session bus with dunst on it, watched by
/// dbus-monitor, and the game in its window under Xvfb, or its timer run under a clock set by faketime.
/// </summary>
public sealed class NotificationWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-notify-").FullName;
    /// <summary>
    /// Kept in starting order, with the bus first, so that Dispose can end its clients before the
    /// bus itself.
    /// </summary>
    readonly List<Process> _started = new();
    /// <summary>
    /// Filled from an output callback on another thread, so reads and writes both take its lock.
    /// </summary>
    readonly StringBuilder _monitor = new();
    /// <summary>
    /// Empty until StartDesktop has read the daemon's address; Start passes it on only once it is
    /// set.
    /// </summary>
    string _bus = "";

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            // The exception is swallowed so that one process that can no longer be killed does not
            // keep the others from being ended. Killing the whole tree also reaches a game started
            // by faketime.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // Comes last, when the processes that may still be using the folder have been told to end.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Starts a process on the private bus and registers it for Dispose. Both outputs are read to
    /// the end even when nobody wants them, since a full pipe would stall the child. The env
    /// callback runs after the bus address is set and can therefore override it.
    /// </summary>
    Process Start(string file, IEnumerable<string> args, bool captureOut = false, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (_bus.Length > 0) psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus;
        env?.Invoke(psi);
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
        // Not started through Start, which reads output in the background: the address is needed
        // here, before anything else can run. With --nofork the process held is the daemon itself,
        // so killing it ends the bus.
        var bus = Process.Start(daemon)!;
        _started.Add(bus);
        // Blocks until the daemon has printed its address, which also means that the bus can be
        // connected to.
        _bus = bus.StandardOutput.ReadLine()!.Trim();
        Assert.StartsWith("unix:", _bus);
        Start("dunst", []);
        Start("dbus-monitor", ["--address", _bus, "type='method_call',interface='org.freedesktop.Notifications',member='Notify'"], captureOut: true);
        // The server is up once it owns its name on the bus.
        for (int i = 0; i < 50 && !Owned("org.freedesktop.Notifications"); i++) Thread.Sleep(100);
        // The loop above allows about five seconds; this asks once more and turns a timeout into a
        // clear failure.
        Assert.True(Owned("org.freedesktop.Notifications"), "dunst did not take the notification service");
    }

    /// <summary>
    /// Asks the bus itself through NameHasOwner. Any output without "boolean true", such as that of
    /// a failed call, counts as not owned.
    /// </summary>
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

    /// <summary>
    /// Polls every 100 ms. The check after the deadline counts a condition that came true during
    /// the last sleep, and means that even a wait of 0 ms tests it once.
    /// </summary>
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

    /// <summary>
    /// Stores one entry with id 4242 and status 1, still to be delivered. The fire time is written
    /// as local time without a zone and cut to whole seconds. The ampersand in the text is there
    /// for the markup check.
    /// </summary>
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
        // Single fails on a missing or doubled entry. The clone is needed because the document is
        // disposed on return, and its elements with it.
        return doc.RootElement.GetProperty("notifications").EnumerateArray().Single(n => n.GetProperty("id").GetInt32() == 4242).Clone();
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
        // This process does not go through Start, so it gets the bus address by hand; without it
        // the notification would miss the private bus.
        using var game = GameWindow.Start(["--seconds", "14", "--data-dir", data],
            psi => psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus, settleMs: 1000);
        GameWindow.Key("Return"); // Allow
        Assert.True(WaitFor(() => Monitored().Contains("GLIMMORA window delivery"), 15_000), "no Notify reached the bus: " + Monitored());
        var call = Monitored();
        Assert.Contains("string \"GLIMMORA\"", call);              // the app's name
        Assert.Contains("Come &amp; Play", call);                  // dunst reads markup in the body
        Assert.Contains("icon_1.png", call);                        // the large icon
        // The file is read after the game has ended, so the run's last save is in it.
        Assert.Equal(0, game.Ended());
        // Enter must have turned the stored permission from 0 to 1, and delivery the status from 1
        // to 2.
        var entry = Stored(data, out int permission);
        Assert.Equal(1, permission);
        Assert.Equal(2, entry.GetProperty("status").GetInt32());
    }

    [Fact]
    public void A_timer_run_delivers_a_due_notification_with_the_game_closed()
    {
        StartDesktop();
        var data = Path.Combine(_dir, "timer");
        // Five minutes overdue with the permission already given, so the first run has to deliver
        // it at once.
        WriteNotifications(data, 1, DateTime.Now.AddMinutes(-5), "GLIMMORA timer delivery");
        var run = Start(GameWindow.Executable, ["--deliver-notifications", "--data-dir", data]);
        Assert.True(run.WaitForExit(30_000), "the timer run did not end");
        Assert.Equal(0, run.ExitCode);
        // The run has ended, but the monitor's text arrives on its own time, hence the wait.
        Assert.True(WaitFor(() => Monitored().Contains("GLIMMORA timer delivery"), 5_000), "no Notify reached the bus");
        Assert.Equal(2, Stored(data, out _).GetProperty("status").GetInt32());

        // Nothing is due any more: a second run shows nothing.
        var again = Start(GameWindow.Executable, ["--deliver-notifications", "--data-dir", data]);
        Assert.True(again.WaitForExit(30_000));
        Assert.Equal(0, again.ExitCode);
        // An absence cannot be waited for, so a stray second call gets 300 ms to show up.
        Thread.Sleep(300);
        // One occurrence splits the text into two parts; skipping the first leaves exactly one.
        Assert.Single(Monitored().Split("GLIMMORA timer delivery").Skip(1));
    }

    /// <summary>Runs the game's executable under faketime from <paramref name="utc"/> in the zone <paramref name="zone"/>, and waits for it.</summary>
    int RunAt(DateTimeOffset utc, string zone, params string[] args)
    {
        // The moment is given in UTC and the zone through TZ, so the game works out local time
        // itself: 2027-11-26 02:30:00 UTC in New York is 21:30 on the 25th.
        var run = Start("faketime", new[] { utc.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC", GameWindow.Executable }.Concat(args),
            env: psi => psi.Environment["TZ"] = zone);
        Assert.True(run.WaitForExit(60_000), "the run under faketime did not end");
        // The timed wait can return before the redirected output is read; this call without a
        // limit also waits for the end of that output.
        run.WaitForExit();
        return run.ExitCode;
    }

    /// <summary>
    /// Maps each stored id to its status; a doubled id makes ToDictionary throw and so fails the
    /// test.
    /// </summary>
    static Dictionary<int, int> Statuses(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "notifications.json")));
        return doc.RootElement.GetProperty("notifications").EnumerateArray()
            .ToDictionary(n => n.GetProperty("id").GetInt32(), n => n.GetProperty("status").GetInt32());
    }

    /// <summary>
    /// Text found n times splits into n + 1 parts. The monitor's text is never cleared, so the
    /// count covers the whole test and not just the latest run.
    /// </summary>
    int Count(string text) => Monitored().Split(text).Length - 1;

    /// <summary>
    /// The day of a holiday: the game was played some days before; the timer run on the evening of the
    /// day shows the greeting, and a second run that evening shows nothing more.
    /// </summary>
    [Theory]
    [InlineData("America/New_York", "2027-11-20T15:00:00Z", "2027-11-26T02:30:00Z", 2705, "Happy Thanksgiving")]     // 25 November 2027, 21:30
    [InlineData("Asia/Tokyo", "2030-01-20T03:00:00Z", "2030-02-03T12:30:00Z", 3001, "Happy Lunar New Year")]         // 3 February 2030, 21:30
    [InlineData("Europe/Berlin", "2027-12-01T10:00:00Z", "2027-12-24T20:30:00Z", 1006, "We hope your Christmas")]     // 24 December 2027, 21:30
    public void A_timer_run_on_the_evening_of_a_holiday_shows_its_greeting_once(string zone, string played, string evening, int id, string title)
    {
        StartDesktop();
        var data = Path.Combine(_dir, "holiday");
        WithPermission(data);
        // A short headless run is enough for the game to schedule its notifications; status 1
        // below shows that the greeting is on file and waiting.
        Assert.Equal(0, RunAt(DateTimeOffset.Parse(played, CultureInfo.InvariantCulture), zone, "--headless", "--seconds", "0.2", "--data-dir", data));
        Assert.Equal(1, Statuses(data)[id]);

        var at = DateTimeOffset.Parse(evening, CultureInfo.InvariantCulture);
        Assert.Equal(0, RunAt(at, zone, "--deliver-notifications", "--data-dir", data));
        Assert.True(WaitFor(() => Count(title) == 1, 5_000), "no greeting reached the bus: " + Monitored());
        Assert.Equal(2, Statuses(data)[id]);
        // A quarter of an hour later the greeting is still of that evening, but its status of 2
        // must keep it from being shown again.
        Assert.Equal(0, RunAt(at.AddMinutes(15), zone, "--deliver-notifications", "--data-dir", data));
        Thread.Sleep(300);
        Assert.Equal(1, Count(title));
    }

    /// <summary>
    /// The day the clocks change: a game started half an hour before has its daily bonus ready an hour
    /// after its start (so half an hour after the change); the timer runs at a quarter past and at a
    /// quarter to the next hour show the reminder at the second run, once.
    /// </summary>
    [Theory]
    [InlineData("Europe/Berlin", "2027-03-28T01:00:00Z")]
    [InlineData("Europe/Berlin", "2026-10-25T01:00:00Z")]
    [InlineData("America/New_York", "2027-03-14T07:00:00Z")]
    [InlineData("America/New_York", "2026-11-01T06:00:00Z")]
    public void A_timer_run_on_the_day_the_clocks_change_shows_a_reminder_at_its_moment_once(string zone, string change)
    {
        StartDesktop();
        var data = Path.Combine(_dir, "change");
        WithPermission(data);
        var at = DateTimeOffset.Parse(change, CultureInfo.InvariantCulture);
        // For Berlin in March 2027 the change is at 01:00 UTC and the game starts at 00:30, or
        // 01:30 local. The daily bonus is ready at 01:30 UTC, which the clock by then calls 03:30.
        // The runs at 01:15 and 01:45 UTC lie on either side of it, so a mistake of an hour in
        // either direction would show.
        Assert.Equal(0, RunAt(at.AddMinutes(-30), zone, "--headless", "--seconds", "0.2", "--data-dir", data));
        Assert.Equal(1, Statuses(data)[102]);

        Assert.Equal(0, RunAt(at.AddMinutes(15), zone, "--deliver-notifications", "--data-dir", data));
        Assert.True(WaitFor(() => Count("Hourly Free Credits") == 1, 5_000), "the hourly reminder, due before, did not reach the bus: " + Monitored());
        // Entry 102 must still be waiting, although this same run has delivered the hourly
        // reminder.
        Assert.Equal(1, Statuses(data)[102]);
        Assert.Equal(0, Count("Daily Free Credits"));

        Assert.Equal(0, RunAt(at.AddMinutes(45), zone, "--deliver-notifications", "--data-dir", data));
        Assert.True(WaitFor(() => Count("Daily Free Credits") == 1, 5_000), "no daily reminder reached the bus: " + Monitored());
        // Now that its moment has passed, the daily reminder is delivered and marked.
        Assert.Equal(2, Statuses(data)[102]);
        // Five minutes later both are marked, so neither count may rise above one.
        Assert.Equal(0, RunAt(at.AddMinutes(50), zone, "--deliver-notifications", "--data-dir", data));
        Thread.Sleep(300);
        Assert.Equal((1, 1), (Count("Hourly Free Credits"), Count("Daily Free Credits")));
    }

    [Fact]
    public void A_title_with_a_nul_reaches_the_desktop_without_it_and_holds_back_no_other()
    {
        StartDesktop();
        var data = Path.Combine(_dir, "nul");
        Directory.CreateDirectory(data);
        var due = DateTime.Now.AddMinutes(-5).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        string Row(int id, string title) =>
            $$"""{"id": {{id}}, "channel": "default_channel", "fireTime": "{{due}}", "title": "{{title}}", "text": "t", "smallIcon": "icon_0", "largeIcon": "icon_1", "status": 1}""";
        File.WriteAllText(Path.Combine(data, "notifications.json"),
            $$"""{"permission": 1, "notifications": [{{Row(1, "GLIMMORA one")}}, {{Row(2, @"GLIMMORA\u0000 two")}}, {{Row(3, "GLIMMORA three")}}]}""");
        var run = Start(GameWindow.Executable, ["--deliver-notifications", "--data-dir", data]);
        Assert.True(run.WaitForExit(30_000), "the timer run did not end");
        Assert.Equal(0, run.ExitCode);
        // The third row stands after the one with the NUL, so its arrival shows that the second
        // did not stop the delivery.
        Assert.True(WaitFor(() => Count("GLIMMORA three") == 1, 5_000), "the notification after the bad one did not reach the bus: " + Monitored());
        Assert.Equal(1, Count("GLIMMORA two"));
        // The row with the NUL is marked as delivered too, so it will not come up again at each
        // run.
        Assert.All(Statuses(data).Values, s => Assert.Equal(2, s));
    }

    /// <summary>A data folder whose player has allowed notifications.</summary>
    static void WithPermission(string data)
    {
        // The file holds a permission and no notifications, so the entries the tests look for
        // afterwards come from the game's own run.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "notifications.json"), """{"permission": 1}""");
    }
}
