using System.Globalization;

namespace Glimmora.Desktop;

public enum AdsMode { Fill, None, Flaky }

/// <summary>The options of one run of glimmora.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenWidth { get; init; } = 640;
    public int ScreenHeight { get; init; } = 1136;
    /// <summary>Pixels, lower-left origin; null means the whole screen.</summary>
    public (int X, int Y, int W, int H)? SafeArea { get; init; }
    public float Dpi { get; init; } = 160;
    public int? Seed { get; init; }
    public int? Autoplay { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.Fill;
    public bool Help { get; init; }
    /// <summary>Deliver the notifications that are due, then exit (for a timer while the game is closed).</summary>
    public bool DeliverNotifications { get; init; }
    /// <summary>Spins of a simulation run; null runs the game.</summary>
    public long? Simulate { get; init; }
    public int? Bet { get; init; }
    public long? Credit { get; init; }
    public int? Threads { get; init; }
    public string? Json { get; init; }
    public string? Plot { get; init; }
}

/// <summary>Thrown for a wrong option or value; the message is the one line shown to the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line of glimmora. Nothing is touched until the whole line is valid.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: glimmora [options]

          --data-dir DIR        where the game keeps its files (default: $XDG_DATA_HOME/glimmora
                                or ~/.local/share/glimmora)
          --headless            run without a window, on a simulated clock of 60 frames a second
          --seconds S           quit after S seconds of game time
          --screenshot FILE     save a PNG of the last frame when the run ends
          --screen WxH          the device's screen in pixels (default 640x1136)
          --safe-area X,Y,W,H   the safe area in pixels, from the lower-left corner (default: all of it)
          --dpi N               the screen's density in dots per inch (default 160)
          --seed N              seed of the random source (default: a new one each run)
          --autoplay N          spin N times at the current bet, then quit
          --ads MODE            what the ad stand-ins do: fill, none or flaky (default fill)
          --help                show this help and exit

        Notifications while the game is closed (for a timer):
          --deliver-notifications  show the notifications that are due on the desktop, then exit;
                                with --data-dir only. While a game runs on the folder, it leaves
                                them to the game

        Simulation (no window, no data folder):
          --simulate N          print the PAR sheet and the exact figures of the machine, then
                                simulate N spins of its full rules and print what they paid
          --bet B               the bet of the simulated spins, 1 to 3 (default 1)
          --credit C            the balance, held there for the whole run (default 1000000)
          --threads T           threads of the simulation (default: one per core)
          --json FILE           write every printed figure to FILE as JSON
          --plot FILE.png       draw the RTP by win type and the RTP as the spins accumulate
        """;

    // Options of a simulation run, and the options of a game run that have no meaning in one.
    static readonly string[] SimulationOnly = ["--bet", "--credit", "--threads", "--json", "--plot"];
    static readonly string[] GameOnly = ["--data-dir", "--headless", "--seconds", "--screenshot", "--screen", "--safe-area",
        "--dpi", "--autoplay", "--ads"];

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The most spins a simulation runs: its chunks of 65,536 spins are numbered in 32 bits for their
    /// seeds, and every total it keeps (a win of up to 25,000 a spin) must stay within 64 bits.
    /// </summary>
    public const long MaxSimulatedSpins = 100_000_000_000_000;

    /// <summary>True for an argument that is one of the options (or looks like one), so never a value.</summary>
    static bool IsOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) || arg == "-h";

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new UsageException($"option {arg} needs a value");
                // "--data-dir --headless" forgot the folder; the next option is not taken for it.
                if (IsOption(args[i + 1])) throw new UsageException($"option {arg} needs a value, not the option {args[i + 1]}");
                return args[++i];
            }
            string name = arg == "-h" ? "--help" : arg;
            if (given.Contains(name)) throw new UsageException($"option {name} is given more than once");
            switch (arg)
            {
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--deliver-notifications": o = o with { DeliverNotifications = true }; break;
                case "--data-dir":
                    var dir = Value();
                    if (dir.Length == 0) throw new UsageException("option --data-dir needs a folder");
                    o = o with { DataDir = dir };
                    break;
                case "--seconds":
                    var s = Value();
                    if (!double.TryParse(s, NumberStyles.Float, Inv, out var sec) || !(sec > 0) || double.IsInfinity(sec))
                        throw new UsageException($"option --seconds: \"{s}\" is not a positive number of seconds");
                    o = o with { Seconds = sec };
                    break;
                case "--screenshot":
                    var f = Value();
                    if (f.Length == 0) throw new UsageException("option --screenshot needs a file");
                    o = o with { Screenshot = f };
                    break;
                case "--screen":
                    var (w, h) = ParseSize(Value());
                    o = o with { ScreenWidth = w, ScreenHeight = h };
                    break;
                case "--safe-area": o = o with { SafeArea = ParseArea(Value()) }; break;
                case "--dpi":
                    var d = Value();
                    if (!float.TryParse(d, NumberStyles.Float, Inv, out var dpi) || dpi < 0 || dpi > 10000 || float.IsNaN(dpi))
                        throw new UsageException($"option --dpi: \"{d}\" is not a density from 0 to 10000");
                    o = o with { Dpi = dpi };
                    break;
                case "--seed":
                    var sd = Value();
                    if (!int.TryParse(sd, NumberStyles.Integer, Inv, out var seed))
                        throw new UsageException($"option --seed: \"{sd}\" is not a whole number");
                    o = o with { Seed = seed };
                    break;
                case "--autoplay":
                    var a = Value();
                    if (!int.TryParse(a, NumberStyles.None, Inv, out var n) || n < 1)
                        throw new UsageException($"option --autoplay: \"{a}\" is not a number of spins of 1 or more");
                    o = o with { Autoplay = n };
                    break;
                case "--ads":
                    var m = Value();
                    o = o with
                    {
                        Ads = m switch
                        {
                            "fill" => AdsMode.Fill,
                            "none" => AdsMode.None,
                            "flaky" => AdsMode.Flaky,
                            _ => throw new UsageException($"option --ads: \"{m}\" is not one of fill, none, flaky"),
                        }
                    };
                    break;
                case "--simulate":
                    var sim = Value();
                    if (!long.TryParse(sim, NumberStyles.None, Inv, out var spins) || spins is < 1 or > MaxSimulatedSpins)
                        throw new UsageException($"option --simulate: \"{sim}\" is not a number of spins from 1 to {MaxSimulatedSpins:N0}");
                    o = o with { Simulate = spins };
                    break;
                case "--bet":
                    var bt = Value();
                    if (!int.TryParse(bt, NumberStyles.None, Inv, out var bet) || bet is < 1 or > 3)
                        throw new UsageException($"option --bet: \"{bt}\" is not a bet of 1, 2 or 3");
                    o = o with { Bet = bet };
                    break;
                case "--credit":
                    var cr = Value();
                    if (!long.TryParse(cr, NumberStyles.None, Inv, out var credit))
                        throw new UsageException($"option --credit: \"{cr}\" is not a credit of 0 or more");
                    o = o with { Credit = credit };
                    break;
                case "--threads":
                    var th = Value();
                    if (!int.TryParse(th, NumberStyles.None, Inv, out var threads) || threads is < 1 or > 4096)
                        throw new UsageException($"option --threads: \"{th}\" is not a number of threads from 1 to 4096");
                    o = o with { Threads = threads };
                    break;
                case "--json":
                    var js = Value();
                    if (js.Length == 0) throw new UsageException("option --json needs a file");
                    o = o with { Json = js };
                    break;
                case "--plot":
                    var pl = Value();
                    if (!pl.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || pl.Length <= 4)
                        throw new UsageException($"option --plot: \"{pl}\" is not a .png file");
                    o = o with { Plot = pl };
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
            given.Add(name);
            if (inline != null && arg is "--help" or "-h" or "--headless" or "--deliver-notifications")
                throw new UsageException($"option {arg} takes no value");
        }
        if (o.DeliverNotifications)
        {
            foreach (var g in given)
                if (g is not ("--deliver-notifications" or "--data-dir" or "--help" or "-h"))
                    throw new UsageException($"option {g} cannot be used with --deliver-notifications");
        }
        if (o.Simulate == null)
        {
            foreach (var s in SimulationOnly)
                if (given.Contains(s)) throw new UsageException($"option {s} needs --simulate");
        }
        else
        {
            foreach (var g in GameOnly)
                if (given.Contains(g)) throw new UsageException($"option {g} cannot be used with --simulate");
            if (o.Credit is { } c && c < (o.Bet ?? 1))
                throw new UsageException($"option --credit: {c} does not cover the bet of {o.Bet ?? 1}");
        }
        // In 64 bits: 2147483647 + 1 must not wrap round to fit.
        if (o.SafeArea is { } sa && ((long)sa.X + sa.W > o.ScreenWidth || (long)sa.Y + sa.H > o.ScreenHeight))
            throw new UsageException($"option --safe-area: {sa.X},{sa.Y},{sa.W},{sa.H} does not fit the {o.ScreenWidth}x{o.ScreenHeight} screen");
        return o;
    }

    static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, Inv, out var w) && int.TryParse(parts[1], NumberStyles.None, Inv, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new UsageException($"option --screen: \"{v}\" is not a size WxH in pixels (16 to 16384 each)");
    }

    static (int, int, int, int) ParseArea(string v)
    {
        var p = v.Split(',');
        if (p.Length == 4 && p.All(x => int.TryParse(x, NumberStyles.None, Inv, out _)))
        {
            var n = p.Select(x => int.Parse(x, Inv)).ToArray();
            if (n[2] > 0 && n[3] > 0) return (n[0], n[1], n[2], n[3]);
        }
        throw new UsageException($"option --safe-area: \"{v}\" is not X,Y,W,H in whole pixels with a positive width and height");
    }
}
