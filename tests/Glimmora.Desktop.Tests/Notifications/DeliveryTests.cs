/*
 * Follows scheduled notifications from notifications.json to a desktop notifier along two paths:
 * the running game, and the timer run DeliverDue that works on the file alone. The JSON file in a
 * temporary folder is the state both paths share, so the tests look there, as well as at the
 * notifier, to see what was delivered. A notification becomes delivered only once the notifier has
 * taken it; a refusal leaves it scheduled for a later try. Time is simulated by the host or passed
 * in as arguments. The last class checks the file format itself and the rule for when a stored
 * notification is due.
 */
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;
using static Glimmora.Tests.Notifications.ScheduleTests;

namespace Glimmora.Tests.Notifications;

public class DeliveryTests
{
    /// <summary>
    /// Falls due one minute after the simulated start. Tests that need it due at once take a copy
    /// by a with expression, so this shared instance keeps its time.
    /// </summary>
    static readonly LocalNotification Due = new()
    {
        Title = "💰FREE CREDITS are ready!", Text = "Come & Play 💎GLIMMORA🎰!", SmallIcon = "icon_0", LargeIcon = "icon_1",
        FireTime = TestRun.Start.DateTime.AddMinutes(1),
    };

    /// <summary>
    /// Reads the raw JSON rather than going through the service, which pins the stored numbers: 1
    /// while scheduled, 2 once delivered. The result is an array so that [1] also proves there is
    /// exactly one entry for the id; a missing id would give an empty array.
    /// </summary>
    static int[] Statuses(TempFolder dir, int id)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("notifications.json")));
        return doc.RootElement.GetProperty("notifications").EnumerateArray()
            .Where(n => n.GetProperty("id").GetInt32() == id).Select(n => n.GetProperty("status").GetInt32()).ToArray();
    }

    [Fact]
    public void A_notification_that_falls_due_while_the_game_runs_is_shown_once_and_becomes_delivered()
    {
        using var dir = new TempFolder();
        using var host = TestRun.Host(dir.Path);
        var game = TestRun.Launch(host, answerPrompts: false);
        // Enter grants the permission the game asks for at launch; until it is answered, nothing
        // is shown.
        host.PressKey(Key.Enter);
        Service(game).Schedule(Due, Game.CHANNEL_ID, 4242);
        // 30 simulated seconds stay short of the one-minute fire time, and the 31 that follow
        // carry the clock past it.
        host.RunSeconds(30);
        Assert.Empty(host.Notifier.Shown);
        Assert.Equal([1], Statuses(dir, 4242));

        host.RunSeconds(31);
        var shown = Assert.Single(host.Notifier.Shown);
        Assert.Equal((4242, Due.Title, Due.Text), (shown.Id, shown.Title, shown.Text));
        // The notification holds only the bare name icon_1; what reaches the notifier must be the
        // path of an image that exists on disk.
        Assert.Equal("icon_1.png", Path.GetFileName(shown.LargeIcon));
        Assert.True(File.Exists(shown.LargeIcon) && File.Exists(shown.SmallIcon));
        Assert.Equal(NotificationStatus.Delivered, Service(game).GetStatus(4242));
        Assert.Equal([2], Statuses(dir, 4242));
        // Running on after the delivery would reveal a second showing of the same notification.
        host.RunSeconds(5);
        Assert.Single(host.Notifier.Shown);
    }

    [Fact]
    public void Without_a_notification_server_nothing_is_shown_the_status_stays_and_one_line_is_logged()
    {
        using var dir = new TempFolder();
        var errors = new StringWriter();
        using var host = TestRun.Host(dir.Path, errors: errors);
        // The notifier now answers each notice with this text as its error, and the text must turn
        // up in the log line.
        host.Notifier.FailWith = "no notification server";
        var game = TestRun.Launch(host, answerPrompts: false);
        host.PressKey(Key.Enter);
        Service(game).Schedule(Due with { FireTime = TestRun.Start.DateTime }, Game.CHANNEL_ID, 4242);
        Service(game).Schedule(Due with { FireTime = TestRun.Start.DateTime }, Game.CHANNEL_ID, 4343);
        // The end of this test expects a new try within 61 seconds, so 130 seconds leave room for
        // repeated tries of both notifications, which together may still log only one line.
        host.RunSeconds(130);
        Assert.Empty(host.Notifier.Shown);
        Assert.Equal([1], Statuses(dir, 4242));
        Assert.Single(errors.ToString().Split('\n'), l => l.Contains("notifications cannot be shown on this desktop: no notification server"));
        host.Click("Spin");
        Assert.True(game.isSpinning); // the game plays on

        host.Notifier.FailWith = null; // the server comes back: the next try shows them
        host.RunSeconds(61);
        // The ids are sorted because the order of the two, due at the same moment, is not part of
        // the rule.
        Assert.Equal([4242, 4343], host.Notifier.Shown.Select(n => n.Id).Order());
    }

    [Theory]
    [InlineData(Key.Escape, false)]  // denied: the system drops it
    [InlineData(null, true)]         // not answered yet: it waits
    public void Without_the_permission_nothing_is_shown(Key? answer, bool kept)
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host, answerPrompts: false);
        if (answer is { } key) host.PressKey(key);
        Service(game).Schedule(Due with { FireTime = TestRun.Start.DateTime }, Game.CHANNEL_ID, 4242);
        host.RunSeconds(2);
        Assert.Empty(host.Notifier.Shown);
        // After a denial the service does not know the id at all, as if it had never been
        // scheduled, while an open prompt leaves it scheduled.
        Assert.Equal(kept ? NotificationStatus.Scheduled : NotificationStatus.Unknown, Service(game).GetStatus(4242));
        if (!kept) return;
        // Granting the permission late releases the waiting notification, and a single frame is
        // enough to show it.
        host.PressKey(Key.Enter);
        host.RunFrame();
        Assert.Single(host.Notifier.Shown);
    }

    [Fact]
    public void A_timer_run_delivers_what_is_due_and_leaves_the_rest()
    {
        using var dir = new TempFolder();
        // The game runs only to fill the file with its own reminders. Its host is disposed before
        // the timer run, which then finds just what a closed game leaves behind.
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host, answerPrompts: false);
            host.PressKey(Key.Enter);
        }
        var notifier = new RecordingNotifier();
        var errors = new StringWriter();
        var later = TestRun.Start.DateTime.AddDays(3).AddMinutes(1); // the 3-day reminder is due
        // The two equal times are the local clock and the UTC clock. The result 0 means that no
        // delivery failed.
        Assert.Equal(0, DesktopNotificationService.DeliverDue(dir.Path, Path.Combine(DataFolder.Resources, "Images"), notifier,
            later, later, errors, TimeSpan.FromSeconds(5)));
        Assert.Equal([101, 102, 203, 1001], notifier.Shown.Select(n => n.Id).Order()); // New Year's greeting too
        Assert.Equal([2], Statuses(dir, 203));
        Assert.Equal([1], Statuses(dir, 205));

        notifier.FailWith = "no session bus";
        // At the same time as before nothing is left to deliver, so the failing notifier does no
        // harm and the result is 0. Three days further on something is due again, the refusal
        // turns the result into 1, and 205 keeps its status 1 for another run.
        Assert.Equal(0, DesktopNotificationService.DeliverDue(dir.Path, "", notifier, later, later, errors, TimeSpan.FromSeconds(5)));
        Assert.Equal(1, DesktopNotificationService.DeliverDue(dir.Path, "", notifier, later.AddDays(3), later.AddDays(3), errors, TimeSpan.FromSeconds(5)));
        Assert.Contains("no session bus", errors.ToString());
        Assert.Equal([1], Statuses(dir, 205));
    }

    [Fact]
    public void A_second_game_on_the_folder_says_so_and_a_timer_run_leaves_delivery_to_the_game()
    {
        using var dir = new TempFolder();
        // Holding the lock here stands in for a running game; it is released at the end of the
        // block.
        using (DataFolderLock.TryAcquire(dir.Path))
        {
            var errors = new StringWriter();
            // The second game must give up before it writes anything, hence the check that
            // prefs.json is missing.
            Assert.Equal(1, Launcher.Run(["--headless", "--data-dir", dir.Path, "--seconds", "0.1"], TextWriter.Null, errors));
            Assert.Equal($"glimmora: another GLIMMORA is running on the data folder {dir.Path}", errors.ToString().Trim());
            Assert.False(File.Exists(dir.File("prefs.json")));
            // Leaving the delivery to the running game counts as success, so the timer's run does
            // not report a failure.
            Assert.Equal(0, Launcher.Run(["--deliver-notifications", "--data-dir", dir.Path], TextWriter.Null, errors));
        }
        // The command that was refused above succeeds once the lock is gone, so the lock alone was
        // the cause.
        Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", dir.Path, "--seconds", "0.1"], TextWriter.Null, TextWriter.Null));
        Assert.True(File.Exists(dir.File("notifications.json")));
    }

    /// <summary>
    /// The cases are text that is no JSON, a permission number out of range, an entry that lacks
    /// its fields, and a root that is not an object. Each one makes the whole file count as
    /// damaged, so no part of it is taken over.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"permission": 9}""")]
    [InlineData("""{"permission": 1, "notifications": [{"id": 1}]}""")]
    [InlineData("[]")]
    public void A_damaged_file_is_moved_aside_and_the_service_starts_empty(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("notifications.json"), content);
        var errors = new StringWriter();
        using (var host = TestRun.Host(dir.Path, errors: errors))
        {
            var game = TestRun.Launch(host, answerPrompts: false);
            Assert.NotNull(host.TryFind("PermissionPrompt"));
            Assert.Contains("notifications.json is damaged", errors.ToString());
        }
        // The old content survives byte for byte under a new name, and a fresh file takes its
        // place. Its permission reads 4 because the prompt was never answered.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "notifications.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(4, JsonDocument.Parse(File.ReadAllBytes(dir.File("notifications.json"))).RootElement.GetProperty("permission").GetInt32());
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--seconds", "3")]
    [InlineData("--simulate", "10")]
    public void A_timer_run_takes_only_the_data_folder(params string[] other)
    {
        var errors = new StringWriter();
        // Exit code 2 marks a wrong command line. The message names the option and not its value:
        // for "--seconds 3" it is --seconds.
        Assert.Equal(2, Launcher.Run(["--deliver-notifications", .. other], TextWriter.Null, errors));
        Assert.Contains($"option {other[0]} cannot be used with --deliver-notifications", errors.ToString());
    }
}

/// <summary>The run that the user's timer starts with the game closed, delivering from the file.</summary>
public class TimerRunTests
{
    static readonly string Icons = Path.Combine(DataFolder.Resources, "Images");
    /// <summary>
    /// The kind is unspecified, so ToUniversalTime takes it as the machine's local time. The
    /// entries made by Write carry no UTC moment, which leaves the decision to the local clock in
    /// any time zone.
    /// </summary>
    static readonly DateTime Now = new(2027, 3, 1, 12, 0, 0);

    /// <summary>A file of <paramref name="titles"/>.Length notifications, all due, ids 1, 2, ...</summary>
    static void Write(TempFolder dir, params string[] titles)
    {
        var state = new NotificationState { Permission = PermissionStatus.Allowed };
        // Each entry is due a minute earlier than the one before: id 1 one minute before Now, id 5
        // five minutes before.
        for (int i = 0; i < titles.Length; i++)
            state.Notifications.Add(new StoredNotification(i + 1, "default_channel", Now.AddMinutes(-i - 1), titles[i], "body", "icon_0", "icon_1", NotificationStatus.Scheduled));
        Assert.True(NotificationFile.Save(dir.File("notifications.json"), state, _ => { }));
    }

    /// <summary>
    /// Loads the file afresh on each call, so it can also be used from inside a notifier's answer
    /// to see what the run has saved so far.
    /// </summary>
    static Dictionary<int, NotificationStatus> Statuses(TempFolder dir) =>
        NotificationFile.Load(dir.File("notifications.json"), Now, _ => { }).Notifications.ToDictionary(n => n.Id, n => n.Status);

    /// <summary>A desktop that calls back on each notice before it answers (null: taken; a text: refused; hang: no answer).</summary>
    sealed class Desktop(Func<DesktopNotice, string?> answer) : IDesktopNotifier
    {
        public const string Hang = "(hang)";
        public readonly List<DesktopNotice> Shown = new();

        /// <summary>
        /// The callback runs before the answer exists, so it sees the file as it is while the
        /// notice is being shown. A hang returns a task that never completes, which only the
        /// caller's time limit can end. Only notices that were taken are recorded in Shown.
        /// </summary>
        public Task<string?> ShowAsync(DesktopNotice notice)
        {
            var a = answer(notice);
            if (a == Hang) return new TaskCompletionSource<string?>().Task;
            if (a == null) Shown.Add(notice);
            return Task.FromResult(a);
        }
    }

    [Fact]
    public void Each_delivery_is_in_the_file_before_the_next_so_a_run_cut_short_shows_nothing_twice()
    {
        using var dir = new TempFolder();
        Write(dir, "a", "b", "c", "d", "e");
        var deliveredBefore = new List<int>();
        // Counts the deliveries already saved at the moment each notice arrives. If the run saved
        // only at its end, the counts would all be 0 instead of 0, 1, 2, 3.
        var first = new Desktop(n =>
        {
            deliveredBefore.Add(Statuses(dir).Count(s => s.Value == NotificationStatus.Delivered));
            return deliveredBefore.Count == 4 ? Desktop.Hang : null; // the run is stopped while the fourth is shown
        });
        var errors = new StringWriter();
        // The fourth notice never gets an answer, so the 50 ms limit ends the run with 1. Four
        // counts and not five show that the fifth notice was not offered after that.
        Assert.Equal(1, DesktopNotificationService.DeliverDue(dir.Path, Icons, first, Now, Now.ToUniversalTime(), errors, TimeSpan.FromMilliseconds(50)));
        Assert.Equal([0, 1, 2, 3], deliveredBefore);
        Assert.Equal(3, Statuses(dir).Count(s => s.Value == NotificationStatus.Delivered));

        var second = new Desktop(_ => null);
        Assert.Equal(0, DesktopNotificationService.DeliverDue(dir.Path, Icons, second, Now, Now.ToUniversalTime(), errors, TimeSpan.FromSeconds(5)));
        // The second run takes up the two left over, the one that hung and the one never tried,
        // which makes five in all with no id shown twice.
        Assert.Equal((3, 2), (first.Shown.Count, second.Shown.Count));
        Assert.Empty(first.Shown.Select(n => n.Id).Intersect(second.Shown.Select(n => n.Id)));
        Assert.All(Statuses(dir).Values, s => Assert.Equal(NotificationStatus.Delivered, s));
    }

    [Fact]
    public void A_title_with_characters_no_server_takes_is_shown_without_them_and_a_refused_one_holds_back_no_other()
    {
        using var dir = new TempFolder();
        Write(dir, "Lucky\0 New\u0007 Year🎉!", "refused", "after");
        // A server that breaks its connection on NUL or a lone surrogate, and refuses one notice.
        static bool Valid(string s)
        {
            // The strict encoder throws on a lone surrogate instead of replacing it, and an empty
            // text fails the length check.
            try { return !s.Contains('\0') && new System.Text.UTF8Encoding(false, true).GetByteCount(s) > 0; }
            catch (System.Text.EncoderFallbackException) { return false; }
        }
        // The first title contains a NUL and would be answered with "connection closed" if it
        // arrived uncleaned.
        var desktop = new Desktop(n => !Valid(n.Title) ? "connection closed" : n.Title == "refused" ? "refused" : null);
        var errors = new StringWriter();
        // One refusal is enough to make the result 1, although the notice after it is still
        // delivered.
        Assert.Equal(1, DesktopNotificationService.DeliverDue(dir.Path, Icons, desktop, Now, Now.ToUniversalTime(), errors, TimeSpan.FromSeconds(5)));
        // Delivery follows the order in the file and not the fire times: id 3 fell due two minutes
        // before id 1 and is shown after it.
        Assert.Equal(["Lucky New Year🎉!", "after"], desktop.Shown.Select(n => n.Title));
        Assert.Equal(NotificationStatus.Scheduled, Statuses(dir)[2]);
        Assert.Equal(NotificationStatus.Delivered, Statuses(dir)[3]);
        Assert.Single(errors.ToString().Split('\n'), l => l.Contains("refused"));
    }

    /// <summary>
    /// Tab and line feed are kept, while carriage return, the other control characters and Unicode
    /// noncharacters go. The keycap case guards emoji built from a digit with combining characters,
    /// which must come through whole.
    /// </summary>
    [Theory]
    [InlineData("plain 💎GLIMMORA🎰!", "plain 💎GLIMMORA🎰!")]
    [InlineData("nul\0here", "nulhere")]
    [InlineData("tab\tand\nline\r\u0001\u007f\u0085", "tab\tand\nline")]
    [InlineData("non\uFFFEchar\uFDD0s", "nonchars")]
    [InlineData("7️⃣7️⃣7️⃣", "7️⃣7️⃣7️⃣")]
    public void What_a_notification_server_cannot_take_is_removed_and_the_rest_kept(string text, string clean)
    {
        Assert.Equal(clean, NoticeText.Clean(text));
        // Unpaired surrogates (no test case's text can carry them): removed, a pair kept.
        Assert.Equal(clean + "|💎", NoticeText.Clean(text + "\ud800|\udc00💎\ud83d"));
    }
}

/// <summary>
/// Covers the round trip through the file, the handling of a doubled id, and the choice between the
/// UTC moment and the wall clock.
/// </summary>
public class NotificationFileTests
{
    [Fact]
    public void The_file_reads_back_what_was_written_and_keeps_one_notification_an_id()
    {
        using var dir = new TempFolder();
        var state = new NotificationState { Permission = PermissionStatus.DeniedDontAskAgain };
        state.Channels.Add(new NotificationChannel("default_channel", "Default Channel", "Generic notifications", NotificationImportance.Default));
        state.Notifications.Add(new StoredNotification(1002, "default_channel", new DateTime(2027, 2, 14, 20, 59, 0), "Happy Valentine's Day💝!",
            "Play 💎GLIMMORA🎰!", "icon_0", "icon_1", NotificationStatus.Delivered));
        state.Notifications.Add(new StoredNotification(203, "default_channel", new DateTime(2026, 10, 25, 2, 30, 0), "💸Time for a BIG WIN!",
            "Play 💎GLIMMORA!", "icon_0", "icon_1", NotificationStatus.Scheduled, new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Utc)));
        var file = dir.File("notifications.json");
        Assert.True(NotificationFile.Save(file, state, _ => { }));
        // The callback for complaints throws, so a file the program has just written must load
        // without a single one.
        var back = NotificationFile.Load(file, DateTime.UnixEpoch, _ => throw new InvalidOperationException());
        Assert.Equal(state.Permission, back.Permission);
        Assert.Equal(state.Channels, back.Channels);
        Assert.Equal(state.Notifications, back.Notifications);
        // Local times are written without a zone and UTC moments with a Z. The next check also
        // pins the line break and the indentation.
        Assert.Contains("\"fireTime\": \"2027-02-14T20:59:00\"", File.ReadAllText(file));
        Assert.Contains("\"fireTime\": \"2026-10-25T02:30:00\",\n      \"fireTimeUtc\": \"2026-10-25T01:30:00Z\"", File.ReadAllText(file));
        // A reminder with its moment fires at that moment, whatever zone the user has moved to since.
        var reminder = back.Notifications.Single(n => n.Id == 203);
        // The wall clock shows only 20:30 on the day before, but the UTC moment has come, so it is
        // due. In the next check the wall clock is eight hours past 02:30 while UTC is still a
        // minute short, so it is not.
        Assert.True(reminder.IsDue(new DateTime(2026, 10, 24, 20, 30, 0), new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Utc)));  // moved west
        Assert.False(reminder.IsDue(new DateTime(2026, 10, 25, 10, 29, 0), new DateTime(2026, 10, 25, 1, 29, 0, DateTimeKind.Utc))); // moved east

        File.WriteAllText(file, """
            {"notifications": [
              {"id": 7, "channel": "c", "fireTime": "2026-01-01T12:00:00", "title": "old", "text": "", "smallIcon": "", "largeIcon": "", "status": 1},
              {"id": 7, "channel": "c", "fireTime": "2026-01-02T12:00:00", "title": "new", "text": "", "smallIcon": "", "largeIcon": "", "status": 2}]}
            """);
        // Of two entries with the same id the second is kept, here also the one with the later
        // fire time.
        var one = Assert.Single(NotificationFile.Load(file, DateTime.UnixEpoch, _ => { }).Notifications);
        Assert.Equal(("new", NotificationStatus.Delivered), (one.Title, one.Status));
        // A file of before the moments were kept: its reminders fire on the wall clock.
        Assert.Null(one.FireTimeUtc);
        // The extreme UTC values prove that UTC is ignored when no moment is stored. The entry is
        // due exactly at 12:00:00 and not one second earlier.
        Assert.True(one.IsDue(new DateTime(2026, 1, 2, 12, 0, 0), DateTime.MinValue));
        Assert.False(one.IsDue(new DateTime(2026, 1, 2, 11, 59, 59), DateTime.MaxValue));
    }
}
