/*
 * Runs install.sh and the program it installs as real processes against a prefix and a home in a
 * temporary folder, then judges them by exit code, output and the files they leave. The fixture
 * comes first and makes sure a published build exists, since the tests share it. Children go
 * through Run, and AsUser gives them the test's environment. For the notification check, the
 * command is read back from the installed unit and run against a private session bus, whose
 * monitor's text is then searched. The bus, the notification server and the monitor outlive the
 * call that starts them, so they are put in the test's list, which Dispose empties of running
 * processes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Glimmora.WindowTests;

/// <summary>The repository's published build, made once for the install tests (the way run.sh and install.sh make it).</summary>
public sealed class PublishedBuild
{
    public static string Repo { get; } = FindRepo();

    public PublishedBuild()
    {
        var build = Path.Combine(Repo, "bin", "glimmora");
        var script = Path.Combine(Repo, "tools", "publish.sh");
        // Exit code 0 from --fresh ends the constructor without publishing. Any other code leads
        // to the full run, which gets 15 minutes in place of Run's default two.
        if (InstallWindowTests.Run(script, ["--fresh", build], null).Code == 0) return;
        var (code, output, errors) = InstallWindowTests.Run(script, [build], null, 15 * 60_000);
        Assert.True(code == 0, $"tools/publish.sh failed ({code}): {output} {errors}");
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Glimmora.slnx. The file system
    /// root has no parent, so a run outside the repository ends the loop and throws.
    /// </summary>
    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimmora.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}

/// <summary>
/// install.sh into a prefix and a home of the test's own, with no user service manager to reach: what it
/// installs runs, validates and opens the game, and the uninstall takes away exactly that.
/// </summary>
public sealed class InstallWindowTests : IClassFixture<PublishedBuild>, IDisposable
{
    /// <summary>
    /// The test requires a PNG in the hicolor folder of every size here, with exactly those pixel
    /// dimensions.
    /// </summary>
    static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 96, 128, 256, 512];

    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-install-").FullName;
    /// <summary>
    /// Processes that run on after the call that started them, in start order. PrivateDesktop adds
    /// to this list, and Dispose owns their end.
    /// </summary>
    readonly List<Process> _started = new();
    // A space in the prefix, as a home folder may have one.
    string Prefix => Path.Combine(_dir, "the prefix");
    string Home => Path.Combine(_dir, "home");
    string Units => Path.Combine(Home, ".config", "systemd", "user");
    /// <summary>
    /// The default data folder under HOME. It holds for the children because AsUser removes
    /// XDG_DATA_HOME, which would otherwise take precedence; Units depends on XDG_CONFIG_HOME in
    /// the same way.
    /// </summary>
    string Data => Path.Combine(Home, ".local", "share", "glimmora");
    string Installed => Path.Combine(Prefix, "bin", "glimmora");

    public void Dispose()
    {
        // Newest first, so the monitor and the notification server end before the bus they are
        // connected to. The folder is deleted after that, when these processes no longer use it.
        foreach (var p in Enumerable.Reverse(_started))
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with both outputs; a non-zero code is
    /// left for the caller to judge. The setUp action comes after the arguments and just before the
    /// start, so it can still change the environment.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? setUp, int ms = 120_000)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. If they were read after the wait, a child that
        // filled one would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ms))
        {
            // The whole tree is killed, as a script's own children would otherwise run on.
            // Assert.Fail throws, so no result is returned after a timeout.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} {string.Join(' ', args)} did not end within {ms / 1000} s");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The user of the test: its own home, and no session bus or user service manager.</summary>
    void AsUser(ProcessStartInfo psi)
    {
        var runtime = Path.Combine(_dir, "run");
        Directory.CreateDirectory(runtime);
        // The XDG rules want the runtime folder open to its owner alone, mode 0700. It is new and
        // empty, so no bus or service manager socket is found in it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        psi.Environment["HOME"] = Home;
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        // A child inherits the test runner's variables, so these must be taken out by name. Left
        // in, they could lead to the real session bus or to the real user's folders in place of
        // those under Home.
        foreach (var v in new[] { "DBUS_SESSION_BUS_ADDRESS", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_DATA_DIRS" }) psi.Environment.Remove(v);
    }

    (int Code, string Out, string Err) Install(params string[] args) =>
        Run(Path.Combine(PublishedBuild.Repo, "install.sh"), args, AsUser, 5 * 60_000);

    /// <summary>
    /// Keyed by path relative to the folder, with the full contents, so that two snapshots can be
    /// compared by file name and by bytes.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    static (int W, int H) PngSize(string file)
    {
        // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the width is at byte 16 and the height at byte 20, both big-endian. A file
        // under 24 bytes throws here.
        var head = File.ReadAllBytes(file).AsSpan(0, 24);
        Assert.True(head[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), file + " is no PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>The program and arguments of a unit's ExecStart, its quoting undone.</summary>
    static string[] ExecStart(string unit)
    {
        // Single throws unless the unit has exactly one ExecStart line.
        var line = File.ReadLines(unit).Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..];
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false;
        // Splits at spaces outside quotes. For example, "/tmp/the prefix/bin/glimmora"
        // --deliver-notifications, with the path in quotes, gives two words: the space in the path
        // is kept and the quotes are dropped. Inside quotes a backslash adds the character after
        // it as it stands, so an escaped quote does not end the word.
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quoted = !quoted;
            else if (c == '\\' && quoted && i + 1 < line.Length) word.Append(line[++i]);
            else if (c == ' ' && !quoted) { if (word.Length > 0) words.Add(word.ToString()); word.Clear(); }
            else word.Append(c);
        }
        // The last word has no space after it to close it.
        if (word.Length > 0) words.Add(word.ToString());
        // systemd reads %% as a literal percent sign and $$ as a literal dollar, so both are
        // halved to get the path that is really run.
        return words.Select(w => w.Replace("%%", "%").Replace("$$", "$")).ToArray();
    }

    [Fact]
    public void The_install_puts_the_game_its_menu_entry_icon_and_timer_in_place_and_the_uninstall_takes_them_away_but_not_the_data()
    {
        GameWindow.RequireDisplay();
        Directory.CreateDirectory(Path.Combine(Prefix, "bin"));
        // A file that was there before the install shows at the end that the uninstall leaves bin
        // and what it did not install.
        File.WriteAllText(Path.Combine(Prefix, "bin", "other"), "a program of the user's own");

        var (code, output, errors) = Install("--prefix", Prefix, "--timer");
        Assert.True(code == 0, $"install.sh failed ({code}): {output} {errors}");
        // AsUser leaves no manager to reach, so the script has to say so and still succeed. The
        // unit files are expected all the same and are checked below.
        Assert.Contains("systemctl --user is unavailable", output);

        // The installed program runs by its link in bin.
        var help = Run(Installed, ["--help"], AsUser);
        Assert.Equal(0, help.Code);
        Assert.StartsWith("Usage: glimmora", help.Out);

        // The desktop entry validates and names the installed program and its icon.
        var entry = Path.Combine(Prefix, "share", "applications", "glimmora.desktop");
        var validate = Run("desktop-file-validate", [entry], null);
        Assert.True(validate.Code == 0 && validate.Out.Length == 0, $"desktop-file-validate: {validate.Out} {validate.Err}");
        var lines = File.ReadAllLines(entry);
        // The path is quoted because the prefix has a space in it; unquoted, Exec would be split
        // there.
        Assert.Contains($"Exec=\"{Installed}\"", lines);
        var icon = lines.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.Equal((256, 256), PngSize(icon));
        foreach (var size in IconSizes)
            Assert.Equal((size, size), PngSize(Path.Combine(Prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "glimmora.png")));

        // The timer's units are well formed and run the installed program.
        string service = Path.Combine(Units, "glimmora-notify.service"), timer = Path.Combine(Units, "glimmora-notify.timer");
        // The check is left out on a machine without systemd-analyze, where starting it would
        // throw.
        if (File.Exists("/usr/bin/systemd-analyze") || File.Exists("/bin/systemd-analyze"))
        {
            var verify = Run("systemd-analyze", ["verify", service, timer], AsUser);
            Assert.True(verify.Code == 0, $"systemd-analyze verify: {verify.Out} {verify.Err}");
        }
        // Two words are expected, which also proves that the space in the prefix survived the
        // unit's quoting.
        Assert.Equal([Installed, "--deliver-notifications"], ExecStart(service));
        // Minutes 0, 15, 30 and 45 of every hour.
        Assert.Contains("OnCalendar=*:0/15", File.ReadAllLines(timer));
        Assert.Contains("WantedBy=timers.target", File.ReadAllLines(timer));

        // The installed game opens its window, on the default data folder of the home.
        var game = Run(Installed, ["--seconds", "3", "--screen", "640x1136"], psi =>
        {
            AsUser(psi);
            psi.Environment["GLIMMORA_REPORT_FIRST_FRAME"] = "1";
        }, 60_000);
        Assert.True(game.Code == 0, $"the installed game failed ({game.Code}): {game.Err}");
        Assert.Contains("first frame drawn", game.Err);
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")), "the game kept no store in its data folder");

        // What the timer runs delivers a due notification to the desktop, naming the game and with its icon.
        var desktop = PrivateDesktop.Start(_started);
        // Written after the game has exited and before the delivery starts. The game's run has
        // already made the data folder, which this write needs.
        WriteDueNotification(Data);
        var exec = ExecStart(service);
        // Runs the words of the unit itself, so a wrong path or argument in the installed service
        // fails here.
        var delivery = Run(exec[0], exec[1..], psi =>
        {
            AsUser(psi);
            // Must follow AsUser, which removes this variable.
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = desktop.Bus;
        }, 60_000);
        Assert.True(delivery.Code == 0, $"the timer's run failed ({delivery.Code}): {delivery.Err}");
        var call = desktop.WaitForNotify("GLIMMORA install delivery");
        Assert.Contains("string \"GLIMMORA\"", call);
        Assert.Matches("string \"desktop-entry\"\\s+variant\\s+string \"glimmora\"", call);
        // The icon is sent as a file URI, so the space is escaped: "the prefix" becomes
        // "the%20prefix". Comparing with the plain path would fail.
        Assert.Contains("string \"" + new Uri(Path.Combine(Prefix, "lib", "glimmora", "resources", "Images", "icon_0.png")).AbsoluteUri + "\"", call);

        // Taken after the last run of the game, so any difference found later comes from the
        // uninstall.
        var data = Snapshot(Data);
        (code, output, errors) = Install("--uninstall", "--prefix", Prefix);
        Assert.True(code == 0, $"install.sh --uninstall failed ({code}): {output} {errors}");
        // Nothing installed is left; the user's own file and the data folder are.
        Assert.Equal([Path.Combine(Prefix, "bin"), Path.Combine(Prefix, "bin", "other")],
            Directory.EnumerateFileSystemEntries(Prefix, "*", SearchOption.AllDirectories).Order());
        Assert.False(File.Exists(service) || File.Exists(timer), "the timer's units are left");
        var after = Snapshot(Data);
        Assert.Equal(data.Keys.Order(), after.Keys.Order());
        // The names were found equal just above, so the lookup in the second snapshot finds each
        // file.
        foreach (var (file, bytes) in data) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " changed");
    }

    [Fact]
    public void A_reinstall_replaces_the_install_a_changed_file_is_kept_at_the_uninstall_and_a_program_of_the_same_name_is_not_overwritten()
    {
        // A glimmora in bin that the install did not put there stays, and nothing is installed.
        Directory.CreateDirectory(Path.Combine(Prefix, "bin"));
        File.WriteAllText(Installed, "#!/bin/sh\necho mine\n");
        var (code, _, errors) = Install("--prefix", Prefix);
        Assert.Equal(1, code);
        Assert.Contains(Installed + " exists and was not installed by this script", errors);
        Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(Installed));
        Assert.False(Directory.Exists(Path.Combine(Prefix, "lib")), "something was installed beside it");
        // Clears the way: with this file in place the install refuses, as just shown.
        File.Delete(Installed);

        var manifest = Path.Combine(Prefix, "lib", "glimmora", "install-manifest");
        Assert.Equal(0, Install("--prefix", Prefix).Code);
        var first = File.ReadAllLines(manifest);
        Assert.Equal(0, Install("--prefix", Prefix).Code);
        var second = File.ReadAllLines(manifest);
        // Sorted, because the order of the entries does not matter. The next check catches a
        // reinstall that lists a path twice.
        Assert.Equal(first.Order(), second.Order());
        Assert.Equal(second.Length, second.Distinct().Count());
        Assert.Equal(0, Run(Installed, ["--help"], AsUser).Code);

        var entry = Path.Combine(Prefix, "share", "applications", "glimmora.desktop");
        // One added line is enough to make the entry differ from what was installed.
        File.AppendAllText(entry, "X-Mine=true\n");
        var (uninstalled, output, _) = Install("--uninstall", "--prefix", Prefix);
        Assert.Equal(0, uninstalled);
        Assert.Contains($"kept {entry}: it changed since it was installed", output);
        Assert.True(File.Exists(entry));
        Assert.False(File.Exists(Installed) || Directory.Exists(Path.Combine(Prefix, "lib")), "the program is left");
        Assert.False(Directory.Exists(Path.Combine(Prefix, "share", "icons")), "the icons are left");

        // Nothing is left to uninstall.
        var again = Install("--uninstall", "--prefix", Prefix);
        // The kept desktop entry does not count as an install: the manifest went with the lib
        // folder, and the script reports failure.
        Assert.Equal(1, again.Code);
        Assert.Contains("nothing of GLIMMORA is installed", again.Err);
    }

    [Fact]
    public void With_a_user_service_manager_the_timer_is_enabled_at_the_install_and_disabled_at_the_uninstall()
    {
        // systemctl as a user manager answers it: this one writes down what it is asked.
        var bin = Path.Combine(_dir, "bin");
        var calls = Path.Combine(_dir, "systemctl.txt");
        Directory.CreateDirectory(bin);
        // Appends its arguments to the log as one line per call and exits with echo's status, so
        // the script sees its requests succeed.
        File.WriteAllText(Path.Combine(bin, "systemctl"), $"#!/bin/sh\necho \"$*\" >> '{calls}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(bin, "systemctl"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        void WithManager(ProcessStartInfo psi)
        {
            AsUser(psi);
            psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        }
        var script = Path.Combine(PublishedBuild.Repo, "install.sh");

        var (code, output, errors) = Run(script, ["--prefix", Prefix, "--timer"], WithManager, 5 * 60_000);
        Assert.True(code == 0, $"install.sh failed ({code}): {output} {errors}");
        Assert.Contains("the reminder timer is enabled", output);
        var installed = File.ReadAllLines(calls);
        // The order counts: systemd has to reload before it knows the new unit. Calls with
        // show-environment are filtered out, so their number is free.
        Assert.Equal(["--user daemon-reload", "--user enable --now glimmora-notify.timer"], installed.Where(c => !c.Contains("show-environment")));

        (code, output, errors) = Run(script, ["--uninstall", "--prefix", Prefix], WithManager, 5 * 60_000);
        Assert.True(code == 0, $"install.sh --uninstall failed ({code}): {output} {errors}");
        // Both runs append to the same log, so the install's lines are skipped. The timer is
        // disabled first and the manager reloads last.
        Assert.Equal(["--user disable --now glimmora-notify.timer", "--user daemon-reload"],
            File.ReadAllLines(calls).Skip(installed.Length).Where(c => !c.Contains("show-environment")));
        Assert.False(File.Exists(Path.Combine(Units, "glimmora-notify.timer")), "the timer's unit is left");
    }

    static void WriteDueNotification(string data)
    {
        // Replaces the notification store with one entry whose time passed five minutes ago, in
        // local time without a zone. Its title is the text WaitForNotify looks for.
        var json = JsonSerializer.Serialize(new
        {
            permission = 1,
            channels = Array.Empty<object>(),
            notifications = new[]
            {
                new { id = 77, channel = "default_channel", fireTime = DateTime.Now.AddMinutes(-5).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
                      title = "GLIMMORA install delivery", text = "Come back", smallIcon = "icon_0", largeIcon = "icon_1", status = 1 },
            },
        });
        File.WriteAllText(Path.Combine(data, "notifications.json"), json);
    }
}

/// <summary>A session bus of a test's own with a notification server on it and a monitor of its Notify calls.</summary>
sealed class PrivateDesktop
{
    /// <summary>
    /// Filled on the output reader's thread and read on the test's, so every use holds its lock.
    /// </summary>
    readonly StringBuilder _monitor = new();
    /// <summary>
    /// Empty until Start has read the address; Launch and Owned need it set.
    /// </summary>
    public string Bus { get; private set; } = "";

    /// <summary>
    /// The bus must come first, since the others connect to its address. Each process goes into the
    /// caller's list as soon as it runs, so a failed check further on still leaves it to be ended.
    /// </summary>
    public static PrivateDesktop Start(List<Process> started)
    {
        var d = new PrivateDesktop();
        var daemon = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) daemon.ArgumentList.Add(a);
        var bus = Process.Start(daemon)!;
        started.Add(bus);
        // Blocks until the daemon prints its address.
        d.Bus = bus.StandardOutput.ReadLine()!.Trim();
        Assert.StartsWith("unix:", d.Bus);
        started.Add(d.Launch("dunst", [], capture: false));
        started.Add(d.Launch("dbus-monitor", ["--address", d.Bus, "type='method_call',interface='org.freedesktop.Notifications',member='Notify'"], capture: true));
        // Up to 50 tries, 100 ms apart, because the server takes its name on the bus some time
        // after its process starts.
        for (int i = 0; i < 50 && !d.Owned("org.freedesktop.Notifications"); i++) Thread.Sleep(100);
        Assert.True(d.Owned("org.freedesktop.Notifications"), "dunst did not take the notification service");
        return d;
    }

    Process Launch(string file, string[] args, bool capture)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Bus;
        var p = Process.Start(psi)!;
        // Output is drained even when it is not kept, or the child could block on a full pipe. At
        // the end of the stream Data is null, which adds just an empty line.
        p.OutputDataReceived += (_, e) => { if (capture) lock (_monitor) _monitor.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    bool Owned(string name)
    {
        // The exit code is ignored: a call that fails prints no "boolean true" and so counts as
        // not owned.
        var (_, output, _) = InstallWindowTests.Run("dbus-send",
            ["--bus=" + Bus, "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + name], null);
        return output.Contains("boolean true");
    }

    /// <summary>The monitored Notify call that carries <paramref name="title"/>; fails when none comes within 5 s.</summary>
    public string WaitForNotify(string title)
    {
        for (int i = 0; i < 50; i++)
        {
            string all;
            lock (_monitor) all = _monitor.ToString();
            // dbus-monitor starts each call with "method call", so a piece runs from one header to
            // the next and holds the arguments of a single call.
            var calls = all.Split("method call", StringSplitOptions.RemoveEmptyEntries);
            if (calls.FirstOrDefault(c => c.Contains(title)) is { } call) return call;
            Thread.Sleep(100);
        }
        lock (_monitor) Assert.Fail("no Notify reached the bus: " + _monitor);
        // Not reached, as Assert.Fail throws, but the compiler asks for a value.
        return "";
    }
}
