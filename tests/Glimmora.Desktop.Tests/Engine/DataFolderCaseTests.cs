using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

/// <summary>
/// Every file of the data folder, each in every state a full disk, a crash or a hostile tester leaves it
/// in, under the real game (or, for the window's place and the lock, the code that keeps them). Each
/// run must end, by itself and in time; nothing outside the data folder is written or made; what stood at
/// the file's name is still there (in place, or moved aside under a name of its own); the store and the
/// history still agree, with no line twice; and a problem is said in a line or two, not at every frame.
/// </summary>
public sealed class DataFolderCaseTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly TempFolder _outside = new();
    readonly StringWriter _errors = new();
    int _runs;

    public void Dispose()
    {
        _dir.Dispose();
        _outside.Dispose();
    }

    public static readonly string[] Files =
        ["prefs.json", "history.jsonl", "settings.json", "notifications.json", "ads.json", "gameservices.json", "window.json", "glimmora.lock"];

    public static readonly string[] Cases =
        ["missing", "empty", "truncated", "wrong types", "lone surrogate", "huge", "folder", "fifo", "link", "dangling link",
         "not readable", "not writable", "full disk"];

    public static TheoryData<string, string> FileCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Files)
            foreach (var c in Cases) data.Add(f, c);
        return data;
    }

    const string OutsideText = "a file outside the data folder\n";
    string OutsideFile => _outside.File("target.txt");
    string Dangling => _outside.File("made-by-no-one.txt");

    /// <summary>A run on the folder, an hour after the one before it, so that no two runs write the same line.</summary>
    HeadlessHost Host() => new(new HeadlessOptions
    {
        DataDir = _dir.Path,
        ResourceRoot = DataFolder.Resources,
        Culture = CultureInfo.InvariantCulture,
        LocalZone = TimeZoneInfo.Utc,
        UtcNow = TestRun.Start.AddHours(_runs++),
        Random = new Random(_runs),
        Errors = _errors,
    });

    /// <summary>A game played once on the folder, with a signed-in player, settings and a window's place of a user.</summary>
    void PlayBaseline()
    {
        File.WriteAllText(_dir.File("gameservices.json"), """{"signedIn": true, "player": "Ann", "leaderboards": {}, "achievements": {}}""");
        File.WriteAllText(_dir.File("settings.json"), """{"appId": "com.glimmora.vorn"}""");
        File.WriteAllText(_dir.File("window.json"), """{"X":10,"Y":20,"Width":640,"Height":1136}""");
        File.WriteAllText(_dir.File("glimmora.lock"), "12345 game\n");
        using var host = Host();
        var game = TestRun.Launch(host);
        Spin(host, game);
        host.Shutdown();
    }

    static void Spin(HeadlessHost host, Game game)
    {
        host.Click("Spin");
        host.RunUntil(() => !game.isSpinning, 30);
        host.RunFrame();
    }

    /// <summary>Puts the case in place at <paramref name="path"/>; returns the bytes planted when it is a regular file.</summary>
    byte[]? Plant(string path, string kind, string what)
    {
        byte[]? saved = File.Exists(path) ? File.ReadAllBytes(path) : null;
        byte[]? bytes = null;
        switch (what)
        {
            case "missing": File.Delete(path); return null;
            case "empty": bytes = []; break;
            case "truncated": bytes = saved is { Length: > 1 } ? saved[..(saved.Length / 2)] : "{\"a\":"u8.ToArray(); break;
            case "wrong types":
                bytes = kind == "history.jsonl"
                    ? [.. saved ?? [], .. """{"time": 5, "bet": "three", "positions": null}"""u8, (byte)'\n']
                    : WrongTypes(saved);
                break;
            case "lone surrogate":
                bytes = kind == "history.jsonl"
                    ? [.. saved ?? [], .. Encoding.ASCII.GetBytes("{\"time\": \"\\ud800\"}\n")]
                    : Encoding.ASCII.GetBytes("{\"player\": \"\\ud800\", \"\\udc00\": \"\\ud800\", \"permission\": 1, \"consentStatus\": \"\\ud800\", "
                        + "\"channels\": [{\"id\": \"\\ud800\", \"name\": \"n\", \"description\": \"d\", \"importance\": 3}]}");
                break;
            case "huge": bytes = Huge(saved, kind); break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep"), "kept");
                return null;
            case "fifo":
                File.Delete(path);
                StrangeFileTests.MakeSpecial("fifo", path);
                return null;
            case "link":
                File.Delete(path);
                File.WriteAllText(OutsideFile, OutsideText);
                File.CreateSymbolicLink(path, OutsideFile);
                return null;
            case "dangling link":
                File.Delete(path);
                File.CreateSymbolicLink(path, Dangling);
                return null;
            default: return saved; // not readable, not writable, full disk: the saved file, with the fault
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    static byte[] WrongTypes(byte[]? saved)
    {
        var root = saved == null ? null : TryParse(saved);
        var wrong = new JsonObject();
        foreach (var (k, _) in root ?? new JsonObject { ["permission"] = 1, ["signedIn"] = true, ["X"] = 1 })
            wrong[k] = new JsonArray(true, null);
        return Encoding.UTF8.GetBytes(wrong.ToJsonString());
    }

    static JsonObject? TryParse(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>The saved file with 20 MB more: a foreign entry of an object, a long line of the history, or padding.</summary>
    static byte[] Huge(byte[]? saved, string kind)
    {
        var pad = new string('x', 20 << 20);
        if (kind == "history.jsonl") return [.. saved ?? [], .. Encoding.ASCII.GetBytes($"{{\"pad\": \"{pad}\"}}\n")];
        if (saved != null && TryParse(saved) is { } root)
        {
            root["zzForeign"] = pad;
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        return Encoding.ASCII.GetBytes(pad);
    }

    IDisposable? Fault(string path, string what) => what switch
    {
        "not readable" => DataFile.InjectFault(path, DataFileFault.NotReadable),
        "not writable" => DataFile.InjectFault(path, DataFileFault.ReadOnly),
        "full disk" => DataFile.InjectFault(_dir.Path, DataFileFault.FullDisk),
        _ => null,
    };

    /// <summary>The run of the code that keeps <paramref name="kind"/>: the game, or the window's place, or the launcher's lock.</summary>
    void RunOn(string kind)
    {
        switch (kind)
        {
            case "window.json":
                var placement = WindowPlacement.Load(_dir.Path, _errors);
                (placement ?? new WindowPlacement(1, 2, 640, 1136)).Save(_dir.Path, _errors);
                break;
            case "glimmora.lock":
                Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", _dir.Path, "--seconds", "0.5", "--ads", "none", "--seed", "1"], TextWriter.Null, _errors));
                break;
            default:
                using (var host = Host())
                {
                    var game = TestRun.Launch(host);
                    Spin(host, game);
                    host.RunSeconds(2);
                    host.Shutdown();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(FileCases))]
    public async Task Every_file_in_every_state_ends_in_time_writes_nothing_outside_keeps_what_was_there_and_says_it_once(string kind, string what)
    {
        PlayBaseline();
        _errors.GetStringBuilder().Clear();
        var path = _dir.File(kind);
        var planted = Plant(path, kind, what);

        var run = Task.Run(() =>
        {
            using (Fault(path, what)) RunOn(kind);
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{kind}, {what}: the run hangs");
        await run; // no crash

        // Nothing outside the data folder is written or made.
        if (what == "link") Assert.Equal(OutsideText, File.ReadAllText(OutsideFile));
        Assert.False(File.Exists(Dangling), $"{kind}, {what}: the link's target was made");
        Assert.Equal(what == "link" ? 1 : 0, Directory.GetFileSystemEntries(_outside.Path).Length);

        // What stood at the name is still there, in place or moved aside.
        var copies = Directory.GetFileSystemEntries(_dir.Path, kind + "*").Where(p => p == path || p.StartsWith(path + ".damaged-", StringComparison.Ordinal)).ToList();
        bool rewritten = kind == "glimmora.lock" && !what.Contains("link") && what is not ("folder" or "fifo");
        if (planted != null && !rewritten && !(kind == "history.jsonl" && what == "truncated"))
        {
            bool kept = copies.Any(p => File.Exists(p) && !DataFile.IsLink(p) && Contains(File.ReadAllBytes(p), planted, kind));
            // Read, understood and rewritten: the store without its foreign entry, ads with defaults for fields of the wrong form.
            bool valid = (what == "huge" && kind == "prefs.json") || (what == "wrong types" && kind == "ads.json");
            Assert.True(kept || valid, $"{kind}, {what}: the planted file is gone");
        }
        if (what == "folder") Assert.Contains(copies, p => File.Exists(Path.Combine(p, "keep")));
        if (what == "fifo") Assert.Contains(copies, p => DataFile.KindOf(p) == DataFileKind.Special);
        if (what.Contains("link")) Assert.Contains(copies, DataFile.IsLink);
        // The game's own files are moved out of the way when they are not files it can read; the user's
        // settings and the lock's sign are only ever read, or left alone.
        bool aside = kind is not ("settings.json" or "glimmora.lock")
            && what is "folder" or "fifo" or "link" or "dangling link" or "not readable";
        if (aside) Assert.Contains(copies, p => p.StartsWith(path + ".damaged-", StringComparison.Ordinal));

        // The store and the history agree, with no line twice.
        // (A fault is made on the name, so the new history after the unreadable one is moved aside cannot be read either.)
        bool historyCut = kind == "history.jsonl" && what is "not readable" or "not writable";
        if (!historyCut && kind is not ("window.json" or "glimmora.lock")) AssertAgreement();

        // Said in a line or two, never at every frame.
        var lines = _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 12, $"{kind}, {what}: {lines.Length} lines:\n{string.Join('\n', lines)}");
        var name = kind == "glimmora.lock" ? "glimmora.lock" : kind;
        Assert.True(lines.Count(l => l.Contains(name)) <= 3, $"{kind}, {what}: said too often:\n{string.Join('\n', lines)}");
        if (ExpectsALine(kind, what)) Assert.True(lines.Any(l => l.Contains(name) || (what == "full disk" && l.Contains("cannot"))), $"{kind}, {what}: not said");
    }

    /// <summary>For the history, the planted lines are still its first lines; elsewhere the bytes are the same.</summary>
    static bool Contains(byte[] file, byte[] planted, string kind) =>
        kind == "history.jsonl" ? file.AsSpan().StartsWith(planted) : file.AsSpan().SequenceEqual(planted);

    /// <summary>Whether the case must be said: anything that is not a file the code understands.</summary>
    static bool ExpectsALine(string kind, string what)
    {
        if (what is "missing" or "full disk") return what == "full disk" && kind != "settings.json";
        if (kind == "history.jsonl") return what is "folder" or "fifo" or "link" or "dangling link" or "not readable" or "not writable";
        if (kind == "glimmora.lock") return what is "folder" or "fifo" or "link" or "dangling link" or "not writable";
        if (kind == "ads.json" && what == "wrong types") return false; // each field of the wrong form keeps its default
        if (kind == "settings.json" && what is "not writable" or "empty") return what == "empty"; // never written by the game
        if (kind == "notifications.json" && what == "not writable") return true;
        if (what == "not writable") return kind is "prefs.json" or "window.json" or "ads.json";
        return true;
    }

    void AssertAgreement()
    {
        var file = _dir.File("history.jsonl");
        var lines = File.Exists(file) && !DataFile.IsLink(file) ? File.ReadAllLines(file) : [];
        Assert.Equal(lines.Length, lines.Distinct().Count());
        var spins = lines.Where(l => l.Contains("\"credit\"", StringComparison.Ordinal)).ToArray();
        using var host = Host();
        host.Runtime.MakeCurrent();
        var credit = SecurityPlayerPrefs.GetLong("Credit", 300);
        if (spins.Length > 0 && host.Prefs.FilePath != null && File.Exists(host.Prefs.FilePath))
            Assert.Equal(JsonDocument.Parse(spins[^1]).RootElement.GetProperty("credit").GetInt64(), credit);
        Assert.Equal("", SecurityPlayerPrefs.GetString(Game.SPIN_KEY, ""));
    }
}
