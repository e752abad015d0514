using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Glimmora.Desktop;

/// <summary>Thrown for a wrong option or value; the message is the one line shown to the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The command line of glimmora: its options defined once, parsed by System.CommandLine, and the same
/// definitions give the help and the shell completion. Parsing reads the whole line before anything is
/// touched; the first problem in the line's order is the one line shown, then <see cref="Validate"/> checks
/// what no single option can (options that go only with others, values that must agree).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The most spins a simulation runs: its chunks of 65,536 spins are numbered in 32 bits for their
    /// seeds, and every total it keeps (a win of up to 25,000 a spin) must stay within 64 bits.
    /// </summary>
    public const long MaxSimulatedSpins = 100_000_000_000_000;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Before the options, which fill it as they are defined.
    /// <summary>Each valued option's one line for a value, or null for one it takes.</summary>
    static readonly Dictionary<Option, Func<string, string?>> ProblemOf = [];


    // ---- the options, in the groups the help shows ----

    static readonly Option<string> DataDir = Text("--data-dir", "DIR",
        "where the game keeps its files (default: $XDG_DATA_HOME/glimmora or ~/.local/share/glimmora)", "a folder");
    static readonly Option<bool> Headless = Flag("--headless", "run without a window, on a simulated clock of 60 frames a second");
    static readonly Value<double> Seconds = Valued<double>("--seconds", "S", "quit after S seconds of game time",
        v => double.TryParse(v, NumberStyles.Float, Inv, out var s) && s > 0 && !double.IsInfinity(s) ? s : null,
        v => $"\"{v}\" is not a positive number of seconds");
    static readonly Option<string> Screenshot = Text("--screenshot", "FILE", "save a PNG of the last frame when the run ends (needs the window)", "a file");
    static readonly Value<(int W, int H)> Screen = Valued<(int, int)>("--screen", "WxH",
        "the device's screen in pixels (default 640x1136); in the window at most four times the display's size each way",
        ParseSize, v => $"\"{v}\" is not a size WxH in pixels (16 to 16384 each)");
    static readonly Value<(int X, int Y, int W, int H)> SafeArea = Valued<(int, int, int, int)>("--safe-area", "X,Y,W,H",
        "the safe area in pixels, from the lower-left corner (default: all of it)",
        ParseArea, v => $"\"{v}\" is not X,Y,W,H in whole pixels with a positive width and height");
    static readonly Value<float> Dpi = Valued<float>("--dpi", "N", "the screen's density in dots per inch (default 160)",
        v => float.TryParse(v, NumberStyles.Float, Inv, out var d) && d >= 0 && d <= 10000 && !float.IsNaN(d) ? d : null,
        v => $"\"{v}\" is not a density from 0 to 10000");
    static readonly Value<int> Seed = Valued<int>("--seed", "N", "seed of the random source (default: a new one each run)",
        v => int.TryParse(v, NumberStyles.Integer, Inv, out var n) ? n : null, v => $"\"{v}\" is not a whole number");
    static readonly Value<int> Autoplay = Valued<int>("--autoplay", "N", "spin N times at the current bet, then quit",
        v => int.TryParse(v, NumberStyles.None, Inv, out var n) && n >= 1 ? n : null, v => $"\"{v}\" is not a number of spins of 1 or more");
    static readonly Value<AdsMode> Ads = Valued<AdsMode>("--ads", "MODE", "what the ad stand-ins do: fill, none or flaky (default fill)",
        v => v switch { "fill" => AdsMode.Fill, "none" => AdsMode.None, "flaky" => AdsMode.Flaky, _ => (AdsMode?)null },
        v => $"\"{v}\" is not one of fill, none, flaky", "fill", "none", "flaky");
    static readonly Option<bool> Help = Flag("--help", "show this help and exit", "-h");

    static readonly Option<bool> DeliverNotifications = Flag("--deliver-notifications",
        "show the notifications that are due on the desktop, then exit; with --data-dir only. While a game runs on the folder, it leaves them to the game");

    static readonly Value<long> Simulate = Valued<long>("--simulate", "N",
        "print the PAR sheet and the exact figures of the machine, then simulate N spins of its full rules and print what they paid",
        v => long.TryParse(v, NumberStyles.None, Inv, out var n) && n is >= 1 and <= MaxSimulatedSpins ? n : null,
        v => $"\"{v}\" is not a number of spins from 1 to {MaxSimulatedSpins:N0}");
    static readonly Value<int> Bet = Valued<int>("--bet", "B", "the bet of the simulated spins, 1 to 3 (default 1)",
        v => int.TryParse(v, NumberStyles.None, Inv, out var n) && n is >= 1 and <= 3 ? n : null, v => $"\"{v}\" is not a bet of 1, 2 or 3");
    static readonly Value<long> Credit = Valued<long>("--credit", "C", "the balance, held there for the whole run (default 1000000)",
        v => long.TryParse(v, NumberStyles.None, Inv, out var n) ? n : null, v => $"\"{v}\" is not a credit of 0 or more");
    static readonly Value<int> Threads = Valued<int>("--threads", "T", "threads of the simulation (default: one per core)",
        v => int.TryParse(v, NumberStyles.None, Inv, out var n) && n is >= 1 and <= 4096 ? n : null,
        v => $"\"{v}\" is not a number of threads from 1 to 4096");
    static readonly Option<string> Json = Text("--json", "FILE", "write every printed figure to FILE as JSON", "a file");
    static readonly Option<string> Plot = ValuedText("--plot", "FILE.png", "draw the RTP by win type and the RTP as the spins accumulate",
        v => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && v.Length > 4 ? v : null, v => $"\"{v}\" is not a .png file");

    static readonly Option<string> Completion = ValuedText("--completion", "SHELL", "print the completion script of SHELL (bash), then exit",
        v => v == "bash" ? v : null, v => $"\"{v}\" is not a shell it completes for (bash)", "bash");

    /// <summary>The groups of options, each with the heading the help shows it under.</summary>
    static readonly (string Heading, Option[] Options)[] Groups =
    [
        ("Options:", [DataDir, Headless, Seconds, Screenshot, Screen, SafeArea, Dpi, Seed, Autoplay, Ads, Help]),
        ("Notifications while the game is closed (for a timer):", [DeliverNotifications]),
        ("Simulation (no window, no data folder; --seed as above):", [Simulate, Bet, Credit, Threads, Json, Plot]),
        ("Shell:", [Completion]),
    ];

    // Options of a simulation run, and the options of a game run that have no meaning in one.
    static readonly Option[] SimulationOnly = [Bet, Credit, Threads, Json, Plot];
    static readonly Option[] GameOnly = [DataDir, Headless, Seconds, Screenshot, Screen, SafeArea, Dpi, Autoplay, Ads];

    // Made when a line needs the library, or the help its description.
    static readonly Lazy<Command> LazyRoot = new(BuildRoot);
    static Command Root => LazyRoot.Value;

    static readonly ParserConfiguration Parsing = new()
    {
        // An argument is what it says: "@file" is not a file of more arguments, "-hx" not two options.
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    static Command BuildRoot()
    {
        // A plain command, not the library's root command: only the options below, no built-in --help or
        // --version and no [directives] (whose making, the version read by reflection, cost a start 8 ms).
        var root = new Command("glimmora", "GLIMMORA, a slot machine with three reels and one pay line. Credits are virtual and cannot be bought.");
        foreach (var (_, options) in Groups)
            foreach (var o in options) root.Options.Add(o);
        root.TreatUnmatchedTokensAsErrors = true;
        return root;
    }

    /// <summary>The help, written from the option definitions, group by group.</summary>
    public static string Usage
    {
        get
        {
            const int width = 100, column = 28;
            var text = new System.Text.StringBuilder();
            text.Append("Usage: glimmora [options]\n\n").Append(Root.Description).Append('\n');
            foreach (var (heading, options) in Groups)
            {
                text.Append('\n').Append(heading).Append('\n');
                foreach (var o in options)
                {
                    var label = "  " + string.Join(", ", o.Aliases.Prepend(o.Name)) + (o.HelpName is { } value ? " " + value : "");
                    // The description wrapped at word breaks into its column, starting on the label's line when it fits.
                    var line = new System.Text.StringBuilder(label.Length + 2 <= column ? label.PadRight(column) : label + "\n" + new string(' ', column));
                    int used = column;
                    foreach (var word in (o.Description ?? "").Split(' '))
                    {
                        if (used > column && used + 1 + word.Length > width)
                        {
                            line.Append('\n').Append(' ', column);
                            used = column;
                        }
                        else if (used > column)
                        {
                            line.Append(' ');
                            used++;
                        }
                        line.Append(word);
                        used += word.Length;
                    }
                    text.Append(line).Append('\n');
                }
            }
            return text.ToString().TrimEnd();
        }
    }

    /// <summary>A bash script that completes glimmora's options and the values they take, from the same definitions.</summary>
    public static string BashCompletion()
    {
        var values = new System.Text.StringBuilder();
        foreach (var (_, options) in Groups)
            foreach (var o in options)
            {
                if (o.Arity.MaximumNumberOfValues == 0) continue;
                var choices = o.GetCompletions(System.CommandLine.Completions.CompletionContext.Empty).Select(c => c.Label).ToArray();
                string reply = choices.Length > 0 ? $"COMPREPLY=($(compgen -W \"{string.Join(' ', choices)}\" -- \"$cur\"))"
                    : o.HelpName == "DIR" ? "COMPREPLY=($(compgen -d -- \"$cur\"))"
                    : o.HelpName!.StartsWith("FILE", StringComparison.Ordinal) ? "COMPREPLY=($(compgen -f -- \"$cur\"))"
                    : "COMPREPLY=()";
                values.Append(Inv, $"        {o.Name}) {reply}; return ;;\n");
            }
        var names = string.Join(' ', Groups.SelectMany(g => g.Options).SelectMany(o => new[] { o.Name }.Concat(o.Aliases)));
        return $$"""
            # bash completion for glimmora; load it with: source <(glimmora --completion bash)
            _glimmora() {
                local cur=${COMP_WORDS[COMP_CWORD]} prev=${COMP_WORDS[COMP_CWORD-1]}
                case $prev in
            {{values}}    esac
                COMPREPLY=($(compgen -W "{{names}}" -- "$cur"))
            }
            complete -o filenames -F _glimmora glimmora
            """;
    }

    // ---- parsing ----

    public static Options Parse(IReadOnlyList<string> args)
    {
        // The everyday start has no options: it is spared making the parser (tens of milliseconds at a start,
        // the library's types loaded and, in a build not compiled ahead of time, its code compiled).
        if (args.Count == 0) return new Options();
        return Read(ParsedLine(args));
    }

    /// <summary>The options of the line as the library parses it, each with its value's text; throws for the first problem.</summary>
    static Dictionary<Option, string?> ParsedLine(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, Parsing);
        if (FirstProblem(result, args) is { } problem) throw new UsageException(problem);
        var given = new Dictionary<Option, string?>();
        foreach (var (_, options) in Groups)
            foreach (var option in options)
                if (result.GetResult(option) is { Implicit: false })
                    given[option] = option is Option<string> valued ? result.GetValue(valued) : null;
        return given;
    }

    /// <summary>The run's options from those given with their values' texts, checked as a whole.</summary>
    static Options Read(Dictionary<Option, string?> given)
    {
        T? Get<T>(Value<T> o) where T : struct => given.TryGetValue(o.Option, out var text) ? o.Read(text!) : null;
        string? Text(Option<string> o) => given.GetValueOrDefault(o);
        var screen = Get(Screen);
        var o = new Options
        {
            DataDir = Text(DataDir),
            Headless = given.ContainsKey(Headless),
            Seconds = Get(Seconds),
            Screenshot = Text(Screenshot),
            ScreenWidth = screen?.W ?? 640,
            ScreenHeight = screen?.H ?? 1136,
            SafeArea = Get(SafeArea),
            Dpi = Get(Dpi) ?? 160,
            Seed = Get(Seed),
            Autoplay = Get(Autoplay),
            Ads = Get(Ads) ?? AdsMode.Fill,
            Help = given.ContainsKey(Help),
            DeliverNotifications = given.ContainsKey(DeliverNotifications),
            Simulate = Get(Simulate),
            Bet = Get(Bet),
            Credit = Get(Credit),
            Threads = Get(Threads),
            Json = Text(Json),
            Plot = Text(Plot),
            Completion = Text(Completion),
        };
        // In the order of the groups, whatever the order of the line: the first that does not go is the one named.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, options) in Groups)
            foreach (var option in options)
                if (given.ContainsKey(option)) names.Add(option.Name);
        Validate(o, names);
        return o;
    }

    /// <summary>
    /// The checks of the whole line, once every option has been read: options that go only with others
    /// and values that must agree. <paramref name="given"/> holds the names of the options on the line.
    /// </summary>
    static void Validate(Options o, IReadOnlySet<string> given)
    {
        if (o.Completion != null)
        {
            foreach (var g in given.Where(g => g is not (Name.Completion or Name.Help)))
                throw new UsageException($"option {g} cannot be used with --completion");
        }
        if (o.DeliverNotifications)
        {
            foreach (var g in given.Where(g => g is not (Name.DeliverNotifications or Name.DataDir or Name.Help)))
                throw new UsageException($"option {g} cannot be used with --deliver-notifications");
        }
        if (o.Simulate == null)
        {
            foreach (var s in SimulationOnly)
                if (given.Contains(s.Name)) throw new UsageException($"option {s.Name} needs --simulate");
        }
        else
        {
            foreach (var g in GameOnly)
                if (given.Contains(g.Name)) throw new UsageException($"option {g.Name} cannot be used with --simulate");
            if (o.Credit is { } c && c < (o.Bet ?? 1))
                throw new UsageException($"option --credit: {c} does not cover the bet of {o.Bet ?? 1}");
        }
        // In 64 bits: 2147483647 + 1 must not wrap round to fit.
        if (o.SafeArea is { } sa && ((long)sa.X + sa.W > o.ScreenWidth || (long)sa.Y + sa.H > o.ScreenHeight))
            throw new UsageException($"option --safe-area: {sa.X},{sa.Y},{sa.W},{sa.H} does not fit the {o.ScreenWidth}x{o.ScreenHeight} screen");
    }

    /// <summary>Names the options that the validation, and the start's guess whether a window opens, refer to by name.</summary>
    internal static class Name
    {
        public const string Completion = "--completion", Help = "--help", DeliverNotifications = "--deliver-notifications", DataDir = "--data-dir",
            Headless = "--headless", Simulate = "--simulate";
    }

    /// <summary>
    /// The one line for the first thing wrong in the parsed line, in the order of the line: an unknown option
    /// or stray argument, an option given twice, a value missing (or an option where it should be), a flag
    /// given a value, a value its option does not take. Null when every option was read.
    /// </summary>
    static string? FirstProblem(ParseResult result, IReadOnlyList<string> args)
    {
        var tokens = result.Tokens;
        int IndexOf(Token t)
        {
            for (int i = 0; i < tokens.Count; i++) if (ReferenceEquals(tokens[i], t)) return i;
            return tokens.Count;
        }
        var problems = new List<(int At, string Message)>();
        var taken = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        foreach (var (_, options) in Groups)
            foreach (var option in options)
            {
                if (result.GetResult(option) is not { Implicit: false } r) continue;
                foreach (var t in r.Tokens) taken.Add(t);
                var named = tokens.Where(t => t.Type == TokenType.Option && (t.Value == option.Name || option.Aliases.Contains(t.Value))).ToList();
                int at = named.Count > 0 ? IndexOf(named[0]) : tokens.Count;
                if (named.Count > 1)
                {
                    problems.Add((IndexOf(named[1]), $"option {option.Name} is given more than once"));
                    // The first value is still read first: "--seed x --seed 2" is wrong at "x".
                    if (r.Tokens.Count > 0 && ProblemOf.TryGetValue(option, out var first) && first(r.Tokens[0].Value) is { } wrong)
                        problems.Add((at, wrong));
                }
                // "--seconds=" gave an empty value, which the library drops: it is read as the value it is.
                if (option.Arity.MinimumNumberOfValues > 0 && r.Tokens.Count == 0 && args.Contains(option.Name + "="))
                    problems.Add((at, ProblemOf[option]("")!));
                else if (option.Arity.MinimumNumberOfValues > 0 && r.Tokens.Count == 0)
                {
                    var next = at + 1 < tokens.Count ? tokens[at + 1] : null;
                    problems.Add((at, next is { Type: TokenType.Option }
                        ? $"option {option.Name} needs a value, not the option {next.Value}"
                        : $"option {option.Name} needs a value"));
                }
                if (r.Errors.FirstOrDefault() is { } e && named.Count <= 1) problems.Add((at, e.Message));
            }
        // The library also splits "--data-dir:x" and "-h=1", which are no options of glimmora's: only a long
        // option takes its value after "=".
        foreach (var a in args)
        {
            int k = a.StartsWith('-') ? a.IndexOfAny([':', '=']) : -1;
            if (k > 1 && (a[k] == ':' || !a.StartsWith("--", StringComparison.Ordinal)) && OptionNamed(a[..k]) != null)
                problems.Add((tokens.TakeWhile(t => t.Value != a[..k]).Count(), $"unknown option {a}"));
        }
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Type is TokenType.Option || taken.Contains(t)) continue;
            // "--headless=1": the library splits it into the flag and a stray value.
            if (i > 0 && tokens[i - 1].Type == TokenType.Option && tokens[i - 1].Value.StartsWith("--", StringComparison.Ordinal)
                && OptionNamed(tokens[i - 1].Value) is { Arity.MaximumNumberOfValues: 0 } flag
                && args.Contains(tokens[i - 1].Value + "=" + t.Value))
                problems.Add((i, $"option {flag.Name} takes no value"));
            else if (t.Type == TokenType.DoubleDash || t.Value.StartsWith('-'))
                problems.Add((i, $"unknown option {(t.Value.StartsWith("--", StringComparison.Ordinal) ? t.Value.Split('=')[0] : t.Value)}"));
            else problems.Add((i, $"unexpected argument \"{t.Value}\""));
        }
        return problems.Count == 0 ? null : problems.MinBy(p => p.At).Message;
    }

    static Option? OptionNamed(string name) =>
        Groups.SelectMany(g => g.Options).FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name));

    /// <summary>
    /// An option of one value and the reader of its text. The library holds the text only: one option type
    /// over strings for all of them, rather than one over each value type, which the runtime would compile
    /// afresh at every start.
    /// </summary>
    sealed class Value<T>(Option<string> option, Func<string, T?> read) where T : struct
    {
        public Option<string> Option { get; } = option;
        public T? Read(string text) => read(text);
        public static implicit operator Option(Value<T> value) => value.Option;
    }

    // ---- the definitions' makers ----

    static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option that takes one value: <paramref name="read"/> gives it, or null for a value it does not take.</summary>
    static Value<T> Valued<T>(string name, string helpName, string description, Func<string, T?> read, Func<string, string> wrong,
        params string[] choices) where T : struct =>
        new(Define(name, helpName, description, v => (read(v) != null, v), wrong, choices), read);

    static Option<string> ValuedText(string name, string helpName, string description, Func<string, string?> read, Func<string, string> wrong,
        params string[] choices) =>
        Define(name, helpName, description, v => read(v) is { } x ? (true, x) : (false, ""), wrong, choices);

    /// <summary>An option whose value is a name (a folder, a file), never empty.</summary>
    static Option<string> Text(string name, string helpName, string description, string what) =>
        Define(name, helpName, description, v => (v.Length > 0, v), _ => "", [], $"option {name} needs {what}");

    static Option<T> Define<T>(string name, string helpName, string description, Func<string, (bool Ok, T Value)> read,
        Func<string, string> wrong, string[] choices, string? empty = null)
    {
        // "--data-dir --bogus" forgot the folder; what looks like an option is not taken for it.
        string? Problem(string v) =>
            v.StartsWith("--", StringComparison.Ordinal) || v == "-h" ? $"option {name} needs a value, not the option {v}"
            : read(v).Ok ? null : empty ?? $"option {name}: {wrong(v)}";
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count != 1) return default!;
                string v = r.Tokens[0].Value;
                if (Problem(v) is { } problem)
                {
                    r.AddError(problem);
                    return default!;
                }
                return read(v).Value;
            },
        };
        ProblemOf[option] = Problem;
        if (choices.Length > 0) option.CompletionSources.Add(choices);
        return option;
    }

    static (int, int)? ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, Inv, out var w) && int.TryParse(parts[1], NumberStyles.None, Inv, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        return null;
    }

    static (int, int, int, int)? ParseArea(string v)
    {
        var p = v.Split(',');
        if (p.Length != 4 || !p.All(x => int.TryParse(x, NumberStyles.None, Inv, out _))) return null;
        var n = p.Select(x => int.Parse(x, Inv)).ToArray();
        return n[2] > 0 && n[3] > 0 ? (n[0], n[1], n[2], n[3]) : null;
    }
}
