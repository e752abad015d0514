/*
 * Puts PreferenceStore, DataFile and GameSettings in front of real paths on disk that are damaged,
 * unwritable, left over or not files at all. Each test prepares a path in the temporary folder
 * _dir, lets the engine read or write it, then checks the result, the messages reported and what
 * is left in the folder. xUnit makes a new instance of the class for each test case, so no case
 * sees another's files. Where saving matters, a second PreferenceStore is opened on the same path,
 * because only a fresh load proves what reached the disk.
 */
using System.Diagnostics;
using System.Text;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

/// <summary>Store files damaged in ways a flipped bit, a full disk or a hostile tester produce.</summary>
public sealed class StrangeFileTests : IDisposable
{
    readonly TempFolder _dir = new();
    string Prefs => _dir.File("prefs.json");
    static readonly DateTime At = new(2026, 12, 23, 5, 6, 7, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The two surrogate cases are plain ASCII on disk and break only when the escape is turned
    /// into text, while the other two are already wrong as bytes. Both stages of decoding therefore
    /// have to lead to the same recovery.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableFiles => new()
    {
        { "bytes that are not UTF-8", [.. "{\"a\":\""u8, 0xFF, 0xFE, .. "\"}"u8] },
        { "a lone surrogate escape", Encoding.ASCII.GetBytes("{\"a\":\"\\ud800\"}") },
        { "a lone surrogate in a key", Encoding.ASCII.GetBytes("{\"\\udc00\":\"1\"}") },
        { "an overlong UTF-8 sequence", [.. "{\"a\":\""u8, 0xC0, 0xAF, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void A_store_whose_text_does_not_decode_is_moved_aside_like_any_damaged_one(string what, byte[] content)
    {
        File.WriteAllBytes(Prefs, content);
        var errors = new StringWriter();
        // The injected clock makes the new name predictable: 05:06:07 UTC on 23 December 2026
        // becomes the suffix 20261223T050607Z.
        var store = new PreferenceStore(Prefs, errors, () => At);

        Assert.Equal(0, store.Count);
        Assert.Equal(_dir.File("prefs.json.damaged-20261223T050607Z"), store.DamagedFileMovedTo);
        Assert.Equal(content, File.ReadAllBytes(store.DamagedFileMovedTo!));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The parameter only labels the case in the test output; the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_reported_once_and_again_when_it_works()
    {
        var errors = new StringWriter();
        var store = new PreferenceStore(Prefs, errors);
        // The store was built while nothing existed at the path, so its load succeeded and only
        // the writes from here on fail.
        Directory.CreateDirectory(Prefs); // a folder where the file should be
        for (int frame = 0; frame < 100; frame++)
        {
            store.SetString("k", frame.ToString());
            store.FlushIfDirty();
        }
        Assert.True(store.WriteFailing);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("cannot write", lines[0]);

        // A non-recursive delete throws if the folder has anything in it, so this step also shows
        // that no failed write put a file inside.
        Directory.Delete(Prefs);
        // No value is set before this flush, so it writes only because the failed ones left the
        // store dirty. The value that lands is the last of the loop, 99.
        store.FlushIfDirty();
        Assert.False(store.WriteFailing);
        lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("written again", lines[1]);
        Assert.Equal("99", new PreferenceStore(Prefs).GetString("k"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp")); // no temporary file is left behind
    }

    [Fact]
    public void A_link_in_place_of_the_old_temporary_file_is_never_followed()
    {
        var target = _dir.File("elsewhere.txt");
        File.WriteAllText(target, "keep me");
        // The link sits at the fixed name prefs.json.tmp. A save that wrote through that name
        // would overwrite the text of the target.
        File.CreateSymbolicLink(Prefs + ".tmp", target);

        var store = new PreferenceStore(Prefs);
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal("v", new PreferenceStore(Prefs).GetString("k"));
        // GetAttributes describes the link itself rather than its target, so the flag shows that
        // the link is still there after the save.
        Assert.Equal(FileAttributes.ReparsePoint, File.GetAttributes(Prefs + ".tmp") & FileAttributes.ReparsePoint);
    }

    [Fact]
    public void Temporary_files_left_by_a_kill_in_the_middle_of_a_write_are_removed_at_the_next_load()
    {
        // The "N" format gives 32 hex digits without hyphens, so the name has the form
        // prefs.json.(32 digits).tmp, which the load recognises as its own leftover.
        var left = Prefs + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(left, "{\"half\":");
        // This name also starts with prefs.json. and ends with .tmp, but its middle part is no
        // GUID, so a clean-up matching on the two ends alone would wrongly delete it.
        var other = _dir.File("prefs.json.notes.tmp");
        File.WriteAllText(other, "not ours");
        var target = _dir.File("target");
        File.WriteAllText(target, "keep");
        var link = Prefs + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.CreateSymbolicLink(link, target);

        _ = new PreferenceStore(Prefs);
        Assert.False(File.Exists(left));
        Assert.False(Path.Exists(link));
        // Removing the leftover link must delete the link and leave the file it points to
        // untouched.
        Assert.Equal("keep", File.ReadAllText(target));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public async Task Two_writers_of_one_file_never_share_a_temporary_file()
    {
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            for (int n = 0; n < 50; n++)
                DataFile.WriteAtomically(Prefs, Encoding.UTF8.GetBytes($"{{\"k\":\"{i}-{n}\"}}\n"));
        })));
        // Each writer runs its 50 writes in order, so whichever of the 400 comes last overall is
        // some writer's number 49. Loading it also shows that the file is whole JSON and not a
        // mixture of two writes.
        Assert.Matches("^[0-7]-49$", new PreferenceStore(Prefs).GetString("k"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    /// <summary>Makes a FIFO, a socket or a link to an endless device at <paramref name="path"/>; the socket lives as long as the result.</summary>
    internal static IDisposable? MakeSpecial(string kind, string path)
    {
        IDisposable? keep = null;
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "socket":
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                s.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                keep = s; // closing it removes it
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
        // The exit code of mkfifo is not looked at, so this check is what reports a failed
        // creation; a misspelt kind, which matches no case, ends here too.
        Assert.True(Path.Exists(path), $"no {kind} made");
        return keep;
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("socket")]
    [InlineData("device")]
    public async Task A_special_file_in_place_of_the_store_is_unreadable_and_the_start_goes_on(string kind)
    {
        using var special = MakeSpecial(kind, Prefs);
        var errors = new StringWriter();
        var load = Task.Run(() => new PreferenceStore(Prefs, errors));
        // Opening a FIFO that has no writer can block, and /dev/zero never reaches an end. The
        // load therefore runs on another thread and races a 10 second delay, which turns a hang
        // into a failed test.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the load hangs");
        Assert.Equal(0, (await load).Count);
        Assert.Contains("not a regular file", errors.ToString());
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public async Task A_special_file_in_place_of_the_settings_gives_the_built_in_settings(string kind)
    {
        var file = _dir.File(GameSettings.FileName);
        using var special = MakeSpecial(kind, file);
        var said = new List<string>();
        var load = Task.Run(() => GameSettings.Load(file, said.Add));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the load hangs");
        // Compares references: the fallback has to be the shared Defaults instance, not a copy
        // with equal values.
        Assert.Same(GameSettings.Defaults, await load);
        Assert.Contains("not a regular file", Assert.Single(said));
    }

    [Fact]
    public void The_kind_of_each_thing_in_the_data_folder_is_told_apart()
    {
        File.WriteAllText(_dir.File("plain"), "x");
        File.CreateSymbolicLink(_dir.File("link"), _dir.File("plain"));
        MakeSpecial("fifo", _dir.File("fifo"));
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(_dir.File("plain")));
        // A link is classed by what it points to, which is why a link to a device counts as
        // special while this one is regular.
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(_dir.File("link")));
        Assert.Equal(DataFileKind.Special, DataFile.KindOf(_dir.File("fifo")));
        Assert.Equal(DataFileKind.Special, DataFile.KindOf("/dev/null"));
        Assert.Equal(DataFileKind.Directory, DataFile.KindOf(_dir.Path));
        Assert.Equal(DataFileKind.Missing, DataFile.KindOf(_dir.File("none")));
    }
}
