/*
 * Covers the preference file from plain storage to damage and concurrent reading. Changes stay in
 * memory until Save, which the host calls for at most once a frame and only when something
 * changed. Each test works in its own temporary folder and judges the result by opening a second
 * store on the same file or by reading the file itself.
 */
using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-prefs-").FullName;
    /// <summary>
    /// The host test relies on this same name: a host given _dir as its data folder keeps its
    /// preferences here.
    /// </summary>
    string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_reopen_and_missing_keys_read_as_empty()
    {
        var store = new PreferenceStore(File_);
        store.SetString("a", "1");
        store.SetString("ü", "ö€");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new PreferenceStore(File_);
        Assert.Equal("1", again.GetString("a"));
        Assert.Equal("ö€", again.GetString("ü"));
        Assert.Equal("", again.GetString("gone"));
        // Only "a" and "ü" remain: the deleted key reads as empty and is not counted either.
        Assert.Equal(2, again.Count);

        again.DeleteAll();
        again.Save();
        Assert.Equal(0, new PreferenceStore(File_).Count);
    }

    [Fact]
    public void The_store_writes_at_most_once_a_frame_and_only_after_a_change()
    {
        using var host = EngineFixture.NewHost(_dir);
        host.RunFrame();
        Assert.Equal(0, host.Prefs.WriteCount);

        host.Prefs.SetString("k", "1");
        // Sets one key twice and adds another, three changes in all, which must end up in a single
        // write holding the last values.
        host.Prefs.SetString("k", "2");
        host.Prefs.SetString("j", "3");
        Assert.False(File.Exists(File_)); // nothing before the frame ends
        host.RunFrame();
        Assert.Equal(1, host.Prefs.WriteCount);
        host.RunFrames(5);
        Assert.Equal(1, host.Prefs.WriteCount);
        Assert.Equal("2", new PreferenceStore(File_).GetString("k"));
    }

    [Theory]
    [InlineData("{\"a\": \"1\"")]          // cut short
    [InlineData("[1, 2, 3]")]              // not an object
    [InlineData("{\"a\": 5}")]             // a value that is not text
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content);
        var errors = new StringWriter();
        // The clock is passed in, so the time in the moved file's name is known beforehand.
        var store = new PreferenceStore(File_, errors, () => new DateTime(2026, 12, 23, 5, 6, 7, DateTimeKind.Utc));

        Assert.Equal(0, store.Count);
        var aside = Path.Combine(_dir, "prefs.json.damaged-20261223T050607Z");
        Assert.Equal(aside, store.DamagedFileMovedTo);
        Assert.Equal(content, File.ReadAllText(aside));
        // The old path is free again, so the save below creates a new file there and leaves the
        // one set aside alone.
        Assert.False(File.Exists(File_));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("damaged", lines[0]);

        store.SetString("fresh", "1");
        store.Save();
        Assert.Equal(content, File.ReadAllText(aside)); // the damaged file is kept, never overwritten
    }

    [Fact]
    public async Task The_file_on_disk_is_always_the_old_or_the_new_content()
    {
        var store = new PreferenceStore(File_);
        // Saved once before the reader starts, so there is a complete file to find from its first
        // attempt.
        store.SetString("v", "0");
        store.Save();
        using var cancel = new CancellationTokenSource();
        var seen = new List<string>();
        var bad = new List<string>();
        using var reading = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (!cancel.IsCancellationRequested)
            {
                string text;
                // A read that fails outright is tried again. Only text that was actually read is
                // judged, and anything that does not parse or lacks "v" goes into the bad list.
                try { text = File.ReadAllText(File_); }
                catch (IOException) { continue; }
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    seen.Add(doc.RootElement.GetProperty("v").GetString()!);
                    reading.Set();
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException) { bad.Add(text); }
            }
        });
        // The writes begin once the reader reads, so that a busy machine cannot leave it nothing to read.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the reader never read the file");
        for (int i = 1; i <= 300; i++)
        {
            store.SetString("v", i.ToString());
            // The length rises and falls, 4995 at i = 135 and 32 at i = 136, so a shorter text
            // written over a longer one would leave a tail that breaks the JSON.
            store.SetString("pad", new string('x', i * 37 % 5000));
            store.Save();
        }
        cancel.Cancel();
        // The lists are filled by the reader's thread without a lock, so they are examined only
        // after it has ended.
        await reader;

        Assert.Empty(bad);
        Assert.NotEmpty(seen);
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Equal("300", new PreferenceStore(File_).GetString("v"));
    }
}
