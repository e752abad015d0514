/*
 * Sets up a data folder in one particular state, runs the game or one of its services on it, and
 * checks the files left behind. Some tests call Launcher.Run for a whole run with its exit code;
 * others drive a host through TestRun, or use DataFolderLock and AdsFile directly. Several open
 * the same folder two or three times in a row, and each host must be closed before the next one
 * reads what it saved. Faults and locks are held in using blocks, so their scope decides what the
 * game meets.
 */
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Files;

/// <summary>The rules of the data folder that one file each shows best: the lock, the keys of the store, its size, the ads' counters, the cache.</summary>
public sealed class DataFolderRulesTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The run ends by itself after 0.2 seconds unless a test asks for more; the fixed seed makes
    /// its draws repeatable.
    /// </summary>
    static string[] Args(string dir, string seconds = "0.2") => ["--headless", "--data-dir", dir, "--seconds", seconds, "--ads", "none", "--seed", "1"];

    [Fact]
    public void The_lock_is_held_on_the_folder_so_a_deleted_sign_lets_no_second_game_in()
    {
        using (var held = DataFolderLock.TryAcquire(_dir.Path))
        {
            Assert.NotNull(held);
            Assert.Matches(@"^\d+ game\n$", File.ReadAllText(_dir.File(DataFolderLock.FileName)));
            // If the hold lay in this file, deleting it would let the next run make a new one and
            // start. Exit code 1 shows that the hold does not depend on it.
            File.Delete(_dir.File(DataFolderLock.FileName));
            var errors = new StringWriter();
            Assert.Equal(1, Launcher.Run(Args(_dir.Path), TextWriter.Null, errors));
            Assert.Contains("another GLIMMORA is running", errors.ToString());
        }
        Assert.False(File.Exists(_dir.File(DataFolderLock.FileName))); // the sign goes with the lock
        Assert.Equal(0, Launcher.Run(Args(_dir.Path), TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task A_game_started_during_a_delivery_of_notifications_waits_for_it_and_then_plays()
    {
        var delivery = DataFolderLock.TryAcquire(_dir.Path, LockRole.Delivery, TextWriter.Null, out _, out _);
        Assert.NotNull(delivery);
        var errors = new StringWriter();
        var game = Task.Run(() => Launcher.Run(Args(_dir.Path), TextWriter.Null, errors));
        // Longer than the 0.2 seconds the game is told to play, so a run that ignored the delivery
        // has time to show itself. The missing prefs.json shows that the store is not written
        // before the folder is free.
        await Task.Delay(500);
        Assert.False(game.IsCompleted); // it waits rather than refusing
        Assert.False(File.Exists(_dir.File("prefs.json")));
        delivery.Dispose();
        // WhenAny bounds the wait: a game that never gets the lock fails the test after 30 seconds
        // instead of hanging it.
        Assert.True(await Task.WhenAny(game, Task.Delay(TimeSpan.FromSeconds(30))) == game, "the game never started");
        Assert.Equal(0, await game);
        Assert.True(File.Exists(_dir.File("prefs.json")));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("waiting"));
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_is_said_as_what_it_is_not_as_another_game()
    {
        var file = _dir.File("not-a-folder");
        File.WriteAllText(file, "x");
        // The two out values keep the causes apart: heldBy stays null because nobody holds the
        // lock, and problem carries the reason.
        var lockOf = DataFolderLock.TryAcquire(file, LockRole.Game, TextWriter.Null, out var heldBy, out var problem);
        Assert.Null(lockOf);
        Assert.Null(heldBy);
        Assert.Contains("cannot be opened", problem);
    }

    [Fact]
    public void A_store_written_with_other_pass_phrases_is_a_damaged_saved_game_kept_aside_and_told_in_the_window()
    {
        using (var host = TestRun.Host(_dir.Path))
        {
            var game = TestRun.Launch(host);
            // The running game and the store both get 1234, so a save at shutdown cannot bring the
            // old credits back. MakeCurrent comes before SetLong because SecurityPlayerPrefs is
            // static and is not told which host is meant.
            game._credit = 1234;
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetLong("Credit", 1234);
            host.Shutdown();
        }
        var saved = File.ReadAllBytes(_dir.File("prefs.json"));
        // The JSON of the store stays sound; only the phrase for its values differs, so the game
        // must notice the damage in the entries themselves.
        File.WriteAllText(_dir.File(GameSettings.FileName), """{"prefsValuePassphrase": "abcdefghijklmnopqrstuvwxyz0123456"}""");
        using (var host = TestRun.Host(_dir.Path))
        {
            var game = TestRun.Launch(host, answerPrompts: false);
            // Launch would otherwise answer the prompts itself; here the notice is kept open so
            // that the next line can find it.
            TestRun.AnswerPrompts(host, keep: Game.DAMAGED_STORE_NOTICE);
            Assert.NotNull(host.TryFind(Game.DAMAGED_STORE_NOTICE));
            // 300 is the credit of a fresh start, so nothing of the 1234 has leaked into the new
            // game.
            Assert.Equal(300, game._credit);
            host.Shutdown();
        }
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(saved, File.ReadAllBytes(aside));

        // With the old keys back, the old game is in the file kept aside, not mixed into the new one.
        File.Delete(_dir.File(GameSettings.FileName));
        File.Move(aside, _dir.File("prefs.json"), overwrite: true);
        using (var host = TestRun.Host(_dir.Path))
            Assert.Equal(1234, TestRun.Launch(host)._credit);
    }

    [Fact]
    public void Entries_far_larger_than_any_of_the_game_are_dropped_at_load_with_a_note_and_the_game_keeps_its_own()
    {
        using (var host = TestRun.Host(_dir.Path))
        {
            TestRun.Launch(host);
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetLong("Credit", 777);
            host.Shutdown();
        }
        var file = _dir.File("prefs.json");
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        // 5 << 20 is 5 × 1,048,576 = 5,242,880 characters, added beside the entries the game wrote
        // itself.
        entries["foreign"] = new string('A', 5 << 20);
        File.WriteAllBytes(file, JsonSerializer.SerializeToUtf8Bytes(entries));

        var errors = new StringWriter();
        using (var host = TestRun.Host(_dir.Path, errors: errors))
        {
            Assert.Equal(777, TestRun.Launch(host)._credit);
            host.RunFrame();
        }
        Assert.Contains("which the game never writes; dropped it", errors.ToString());
        // 65,536 bytes is far less than the foreign entry alone, so the file on disk must have
        // been rewritten without it. No copy is kept aside, as one dropped entry does not make the
        // store a damaged one.
        Assert.True(new FileInfo(file).Length < 64 * 1024);
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Ads_counters_at_the_64_bit_maximum_stay_there()
    {
        File.WriteAllText(_dir.File(AdsFile.FileName), "{\"consentStatus\": \"obtained\", \"counters\": {\"loaded\": " + long.MaxValue + "}}");
        var ads = new AdsFile(_dir.Path, new DebugLog(), () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // A plain unchecked increment of 9223372036854775807 would wrap to the lowest negative
        // number. The second AdsFile below reads the folder anew, so the saved value is checked as
        // well as the one in memory.
        ads.Count("loaded");
        ads.Count("loaded");
        Assert.Equal(long.MaxValue, ads.Counter("loaded"));
        Assert.Equal(long.MaxValue, new AdsFile(_dir.Path, new DebugLog(), () => DateTime.UnixEpoch).Counter("loaded"));
    }

    [Fact]
    public void Two_damaged_files_moved_aside_in_one_second_keep_both_copies()
    {
        // Both rounds get the same clock, so a name made from the time alone would be equal twice
        // and one copy would be lost.
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var text in new[] { "{first", "{second" })
        {
            File.WriteAllText(_dir.File(AdsFile.FileName), text);
            _ = new AdsFile(_dir.Path, new DebugLog(), () => at);
        }
        var copies = Directory.GetFiles(_dir.Path, "ads.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        // GetFiles promises no order, so the texts are sorted before they are compared.
        Assert.Equal(["{first", "{second"], copies);
    }

    [Fact]
    public void Links_planted_at_the_old_temporary_names_of_the_stand_ins_files_are_never_written_through()
    {
        using var outside = new TempFolder();
        var target = outside.File("target.txt");
        File.WriteAllText(target, "kept");
        // The player is signed in beforehand so that the spin's score is reported and this file
        // gets written too.
        File.WriteAllText(_dir.File("gameservices.json"), """{"signedIn": true, "player": "Ann"}""");
        // Opening such a name for writing would follow the link and overwrite the target outside
        // the data folder.
        foreach (var name in new[] { "prefs.json", "notifications.json", "gameservices.json", "ads.json" })
            File.CreateSymbolicLink(_dir.File(name + ".tmp"), target);
        using (var host = TestRun.Host(_dir.Path))
        {
            var game = TestRun.Launch(host);
            host.Click("Spin");
            host.RunUntil(() => !game.isSpinning, 30);
            host.RunSeconds(2); // the score is reported and saved
            host.Shutdown();
        }
        Assert.Equal("kept", File.ReadAllText(target));
        // These two lines show that the files really were saved; without them an untouched target
        // would prove nothing.
        Assert.Contains("\"leaderboards\"", File.ReadAllText(_dir.File("gameservices.json")));
        Assert.Contains("\"permission\"", File.ReadAllText(_dir.File("notifications.json")));
    }

    [Fact]
    public void A_store_that_can_be_neither_read_nor_moved_aside_is_never_written_and_the_window_says_the_game_is_not_saved()
    {
        using (var host = TestRun.Host(_dir.Path))
        {
            TestRun.Launch(host);
            host.Shutdown();
        }
        var file = _dir.File("prefs.json");
        var saved = File.ReadAllBytes(file);
        // The first fault keeps the store from being moved aside, the second keeps it from being
        // read. Using blocks end in reverse order, so the host is closed while both faults still
        // hold, and the bytes are compared only after they are lifted.
        using (DataFile.InjectFault(_dir.Path, DataFileFault.ReadOnly))
        using (DataFile.InjectFault(file, DataFileFault.NotReadable))
        using (var host = TestRun.Host(_dir.Path))
        {
            var game = TestRun.Launch(host, answerPrompts: false);
            TestRun.AnswerPrompts(host, keep: Game.DAMAGED_STORE_NOTICE);
            Assert.Contains("will not be saved", host.LabelText("Body"));
            host.Click("Ok");
            host.Click("Spin"); // played, and not saved
            Assert.True(game.isSpinning);
            host.RunUntil(() => !game.isSpinning, 30);
            host.Shutdown();
        }
        Assert.Equal(saved, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void A_delivery_sees_a_game_asking_for_the_folder_and_leaves_the_rest_of_its_notifications_to_it()
    {
        // With two dollar signs only doubled braces insert a value, so single ones stay JSON. All
        // three notifications are due at 10:00, two hours before the time handed to DeliverDue.
        var due = string.Join(", ", Enumerable.Range(1, 3).Select(id =>
            $$"""{"id": {{id}}, "channel": "default_channel", "fireTime": "2026-01-01T10:00:00", "title": "t", "text": "x", "smallIcon": "", "largeIcon": "", "status": 1}"""));
        File.WriteAllText(_dir.File("notifications.json"), $$"""{"permission": 1, "channels": [], "notifications": [{{due}}]}""");
        using (var delivery = DataFolderLock.TryAcquire(_dir.Path, LockRole.Delivery, TextWriter.Null, out _, out _))
        {
            Assert.NotNull(delivery);
            Assert.False(delivery.GameWaiting);
            var notifier = new RecordingNotifier();
            IDisposable? asking = null;
            // A game starts once the first notification is shown.
            bool Waiting()
            {
                // The delivery may call this many times; ??= asks for the folder once and keeps
                // the same request until it is disposed.
                if (notifier.Shown.Count == 1) asking ??= DataFolderLock.AskForTheFolder(_dir.Path);
                return delivery.GameWaiting;
            }
            var at = new DateTime(2026, 1, 1, 12, 0, 0);
            Assert.Equal(0, DesktopNotificationService.DeliverDue(_dir.Path, "", notifier, at, at, TextWriter.Null, TimeSpan.FromSeconds(5), Waiting));
            Assert.Single(notifier.Shown);
            Assert.NotNull(asking);
            asking.Dispose();
            Assert.False(delivery.GameWaiting);
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_dir.File("notifications.json")));
        // The first was shown and went from 1 to 2. The other two keep status 1, so the waiting
        // game still finds them.
        Assert.Equal([2, 1, 1], doc.RootElement.GetProperty("notifications").EnumerateArray().Select(n => n.GetProperty("status").GetInt32()));
    }

    /// <summary>
    /// Each value is valid JSON syntax but no number. The last is half of a surrogate pair, which
    /// parses as a token but cannot be turned into a string.
    /// </summary>
    [Theory]
    [InlineData("\"12\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[12]")]
    [InlineData("\"\\ud800\"")]
    public void A_game_services_file_with_a_score_of_the_wrong_kind_is_moved_aside_and_the_game_starts_signed_out(string score)
    {
        var text = $$$"""{"signedIn": true, "player": "Ann", "leaderboards": {"board": [{"score": {{{score}}}, "time": "2026-01-01T00:00:00Z"}]}}""";
        File.WriteAllText(_dir.File("gameservices.json"), text);
        var errors = new StringWriter();
        using (var host = TestRun.Host(_dir.Path, errors: errors))
        {
            TestRun.Launch(host);
            host.RunSeconds(1);
            host.Shutdown();
        }
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir.Path, "gameservices.json.damaged-*"))));
        Assert.Single(errors.ToString().Split('\n'), l => l.Contains("gameservices.json is damaged"));
    }
}
