using System.Globalization;
using Glimmora.Desktop.Simulation;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Desktop;

/// <summary>Parses the command line and runs the game in a window or headless.</summary>
public static class Launcher
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs with <paramref name="output"/> and <paramref name="errors"/> in place of the console's streams.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        StartTrace.Mark("main");
        GraphicsDriverPreload.Start(args);
        Options o;
        try
        {
            o = CommandLine.Parse(args);
            StartTrace.Mark("command line read");
            if (o.Headless && o.Screenshot != null)
                throw new UsageException("option --screenshot needs a window; it cannot be used with --headless");
            CheckOutputs(o);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"glimmora: {e.Message}");
            return 2;
        }
        if (o.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.Completion != null)
        {
            output.WriteLine(CommandLine.BashCompletion());
            return 0;
        }
        if (o.Simulate is { } spins)
        {
            var sim = new SimulationOptions
            {
                Spins = spins,
                Bet = o.Bet ?? 1,
                Credit = o.Credit ?? SimulationOptions.DefaultCredit,
                Seed = o.Seed ?? Random.Shared.Next(),
                Threads = o.Threads ?? Environment.ProcessorCount,
                Json = o.Json,
                Plot = o.Plot,
            };
            bool terminal = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
            return Simulator.Run(sim, output, errors, progressBar: terminal);
        }

        // A window needs a display; without one the command line asks for what cannot be done.
        if (!o.Headless && !o.DeliverNotifications && DisplayCheck.Problem() is { } noDisplay)
        {
            errors.WriteLine($"glimmora: cannot open a window: {noDisplay}; try --headless");
            return 2;
        }
        // The screen is shown scaled to fit the display, up to a bound: a larger one is a wrong option.
        if (!o.Headless && !o.DeliverNotifications && DisplaySize.Problem(o.ScreenWidth, o.ScreenHeight, DisplaySize.For(o.ScreenWidth, o.ScreenHeight)) is { } tooLarge)
        {
            errors.WriteLine($"glimmora: {tooLarge}");
            return 2;
        }
        string data = DataFolder.Resolve(o.DataDir);
        try { Directory.CreateDirectory(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"glimmora: cannot use the data folder {data}: {e.Message}");
            return 1;
        }
        if (o.DeliverNotifications) return DeliverNotifications(data, errors);
        using var folderLock = LockForGame(data, errors);
        if (folderLock == null) return 1;
        StartTrace.Mark("data folder locked");
        return o.Headless ? RunHeadless(o, data) : DesktopHost.Run(o, data);
    }

    /// <summary>How long a game waits for a delivery of notifications on its folder to end.</summary>
    internal static readonly TimeSpan DeliveryWait = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The lock of the folder for a game. A delivery of notifications that holds it is waited for (it
    /// ends by itself, having recorded what it showed); another game is not, and neither is a folder that
    /// cannot be locked: null then, after one line saying which.
    /// </summary>
    static DataFolderLock? LockForGame(string data, TextWriter errors)
    {
        var waitUntil = DateTime.UtcNow + DeliveryWait;
        IDisposable? asking = null;
        try
        {
            while (true)
            {
                var folderLock = DataFolderLock.TryAcquire(data, LockRole.Game, errors, out var heldBy, out var problem);
                if (folderLock != null) return folderLock;
                if (problem != null)
                {
                    errors.WriteLine($"glimmora: cannot use the data folder {data}: {problem}");
                    return null;
                }
                if (heldBy != LockRole.Delivery)
                {
                    errors.WriteLine($"glimmora: another GLIMMORA is running on the data folder {data}");
                    return null;
                }
                if (DateTime.UtcNow > waitUntil)
                {
                    errors.WriteLine($"glimmora: the notifications of the data folder {data} are still being delivered; try again in a moment");
                    return null;
                }
                if (asking == null)
                {
                    errors.WriteLine("glimmora: waiting for the notifications being delivered to be done");
                    // The delivery stops at its next notification when it sees a game asking for the folder.
                    asking = DataFolderLock.AskForTheFolder(data) ?? NoAsk.Instance;
                }
                Thread.Sleep(50);
            }
        }
        finally { asking?.Dispose(); }
    }

    /// <summary>Stands for the asking when there was no sign to ask on: the game only waits.</summary>
    sealed class NoAsk : IDisposable
    {
        public static readonly NoAsk Instance = new();
        public void Dispose() { }
    }

    /// <summary>Refuses outputs that would overwrite each other: two options naming one file.</summary>
    internal static void CheckOutputs(Options o)
    {
        if (o.Json != null && o.Plot != null && DataFile.SameFile(o.Json, o.Plot))
            throw new UsageException($"options --json and --plot name the same file {o.Json}; give each its own");
    }

    /// <summary>
    /// Shows the notifications that are due, as the system does while the game is closed. While a game
    /// runs on the folder it delivers them itself, and this leaves them to it.
    /// </summary>
    static int DeliverNotifications(string data, TextWriter errors)
    {
        using var folderLock = DataFolderLock.TryAcquire(data, LockRole.Delivery, errors, out _, out var problem);
        if (problem != null)
        {
            errors.WriteLine($"glimmora: cannot deliver the notifications of {data}: {problem}");
            return 1;
        }
        if (folderLock == null) return 0; // a game or another delivery runs on the folder
        using var notifier = new DBusNotifier(Game.PROJECT_NAME);
        return DesktopNotificationService.DeliverDue(data, Path.Combine(DataFolder.Resources, "Images"), notifier,
            DateTime.Now, DateTime.UtcNow, errors, TimeSpan.FromSeconds(30), () => folderLock.GameWaiting);
    }

    public static ScreenInfo ScreenOf(Options o)
    {
        var area = o.SafeArea is { } a ? new RectF(a.X, a.Y, a.W, a.H) : new RectF(0, 0, o.ScreenWidth, o.ScreenHeight);
        return new ScreenInfo(o.ScreenWidth, o.ScreenHeight, area, o.Dpi);
    }

    static int RunHeadless(Options o, string data)
    {
        using var web = new HttpTransport();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = data,
            ResourceRoot = DataFolder.Resources,
            Screen = ScreenOf(o),
            Seed = o.Seed ?? Random.Shared.Next(),
            UtcNow = DateTimeOffset.UtcNow,
            LocalZone = TimeZoneInfo.Local,
            Culture = CultureInfo.CurrentCulture,
            Web = web,
            Errors = Console.Error,
        });
        GameScene.Build(host.Runtime, o);
        using var stop = new StopSignal();
        host.RunToEnd(o.Seconds, () => stop.Requested);
        return 0;
    }
}

/// <summary>Turns Ctrl-C and SIGTERM into a request to end the run cleanly, so the store is saved.</summary>
sealed class StopSignal : IDisposable
{
    readonly System.Runtime.InteropServices.PosixSignalRegistration _int, _term;
    volatile bool _requested;

    public StopSignal()
    {
        _int = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Handle);
        _term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Handle);
    }

    void Handle(System.Runtime.InteropServices.PosixSignalContext c)
    {
        c.Cancel = true;
        _requested = true;
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        _int.Dispose();
        _term.Dispose();
    }
}
