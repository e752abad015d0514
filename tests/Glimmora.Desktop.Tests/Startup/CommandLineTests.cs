/*
 * Checks how command-line text becomes options, and what the launcher does with text it cannot
 * accept. CommandLine.Parse either returns the options or throws a UsageException with a one-line
 * message; Launcher.Run turns that into exit code 2 and one error line before it touches the data
 * folder. Help and completion are tested through the launcher's printed output: the help is
 * compared with the README, and the completion script is run in a real bash.
 */
using Glimmora.Desktop;

namespace Glimmora.Desktop.Tests.Startup;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The last option has its value joined by "=", the others as a separate argument; both
        // forms are valid. The seed shows that a value may be negative.
        var o = CommandLine.Parse(["--data-dir", "d", "--headless", "--seconds", "2.5", "--screen", "1080x2400",
            "--safe-area", "0,0,1080,2280", "--dpi", "420", "--seed", "-7", "--autoplay", "500", "--ads=flaky"]);
        Assert.Equal("d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal((1080, 2400), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal((0, 0, 1080, 2280), o.SafeArea);
        Assert.Equal(420f, o.Dpi);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(500, o.Autoplay);
        Assert.Equal(AdsMode.Flaky, o.Ads);
    }

    /// <summary>
    /// The second column is what the message must name. The cases cover unknown options, a missing
    /// value, text that cannot be read as the expected type, values out of range, and an argument
    /// that belongs to no option.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seconds", "--seconds")]
    [InlineData("--seconds abc", "--seconds")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--screen 100", "--screen")]
    [InlineData("--screen 0x100", "--screen")]
    [InlineData("--safe-area 0,0,2000,100", "--safe-area")]
    [InlineData("--safe-area 1,2,3", "--safe-area")]
    [InlineData("--dpi -3", "--dpi")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--autoplay 0", "--autoplay")]
    [InlineData("--ads sometimes", "--ads")]
    [InlineData("stray", "stray")]
    public void A_wrong_option_or_value_is_named(string line, string named)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
        // The launcher prints the message as its one error line, so a line break inside would
        // spoil that.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Where an option stands in place of a value, the message must name that option. -h counts as
    /// a repeat of --help. The safe-area cases guard against overflow: in 32 bits, 2147483647 + 1
    /// wraps to a negative number, which a plain upper limit would let through.
    /// </summary>
    [Theory]
    [InlineData("--seed 1 --seed 2", "--seed")]
    [InlineData("--headless --headless", "--headless")]
    [InlineData("--help -h", "--help")]
    [InlineData("--ads=fill --ads none", "--ads")]
    [InlineData("--data-dir --headless", "--headless")]
    [InlineData("--simulate 10 --json --threads", "--threads")]
    [InlineData("--screenshot --seconds 3", "--seconds")]
    [InlineData("--seed --help", "--help")]
    [InlineData("--safe-area 2147483647,0,1,1", "--safe-area")]
    [InlineData("--safe-area 0,2147483647,1,1", "--safe-area")]
    [InlineData("--safe-area 1,1,2147483647,2147483647", "--safe-area")]
    [InlineData("--simulate 9223372036854775807", "--simulate")]
    [InlineData("--simulate 100000000000001", "--simulate")]
    public void A_repeated_option_an_option_for_a_value_and_an_overflowing_value_are_wrong(string line, string named)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>What the parsing library would take by its own conventions, and glimmora's line does not.</summary>
    [Theory]
    [InlineData("@more-options.txt", "unexpected argument \"@more-options.txt\"")]   // no response files
    [InlineData("[suggest] --headless", "unexpected argument \"[suggest]\"")]         // no directives
    [InlineData("--version", "unknown option --version")]
    [InlineData("-?", "unknown option -?")]
    [InlineData("--data-dir:d", "unknown option --data-dir:d")]                        // a value follows "=" only
    [InlineData("-h=1", "unknown option -h=1")]
    [InlineData("--headless=1", "option --headless takes no value")]
    [InlineData("--headless true", "unexpected argument \"true\"")]
    [InlineData("--data-dir=", "option --data-dir needs a folder")]
    [InlineData("--seconds=", "option --seconds: \"\" is not a positive number of seconds")]
    [InlineData("--seed x --seed 2", "option --seed: \"x\" is not a whole number")]  // the first problem in the line's order
    [InlineData("--seed 2 --seed x", "option --seed is given more than once")]
    [InlineData("--data-dir --bogus", "option --data-dir needs a value, not the option --bogus")]
    [InlineData("--completion zsh", "option --completion: \"zsh\" is not a shell it completes for (bash)")]
    [InlineData("--completion bash --headless", "option --headless cannot be used with --completion")]
    public void The_library_conventions_that_differ_from_the_line_are_wrong_as_before(string line, string message)
    {
        // Messages are compared whole. When a line has several problems the order decides: "--seed
        // x --seed 2" fails on the x, while "--seed 2 --seed x" fails on the repetition before its
        // value is judged.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Values_that_only_start_with_a_dash_are_still_values_and_the_largest_simulation_is_taken()
    {
        // -5 and -d are taken as values, whereas the cases above refuse --headless, --help and
        // even the unknown --bogus in the same position.
        var o = CommandLine.Parse(["--seed", "-5", "--data-dir", "-d"]);
        Assert.Equal((-5, "-d"), (o.Seed, o.DataDir));
        // The limit is inclusive: 100000000000000 is accepted, and one more is refused above.
        Assert.Equal(CommandLine.MaxSimulatedSpins, CommandLine.Parse(["--simulate", "100000000000000"]).Simulate);
    }

    [Theory]
    [InlineData("--seed 1 --seed 2")]
    [InlineData("--autoplay 3 --autoplay 3")]
    [InlineData("--safe-area 2147483647,0,1,1")]
    public void The_launcher_exits_2_on_each_of_them_and_writes_nothing(string line)
    {
        // The name is new for each run, so a folder found there afterwards can only come from the
        // launcher.
        var dir = Path.Combine(Path.GetTempPath(), "glimmora-never-" + Guid.NewGuid());
        var output = new StringWriter();
        var errors = new StringWriter();
        // The part before the tested options is a valid short run, so a launcher that let the
        // error pass would start the game on the folder.
        string[] args = ["--headless", "--seconds", "0.1", "--data-dir", dir, .. line.Split(' ')];
        Assert.Equal(2, Launcher.Run(args, output, errors));
        Assert.False(Directory.Exists(dir));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_launcher_exits_2_on_a_wrong_option_and_writes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmora-never-" + Guid.NewGuid());
        // This overload takes no writers and reports to the console. Console.Error belongs to the
        // whole process, so it is put back even when an assertion fails.
        var err = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            Assert.Equal(2, Launcher.Run(["--data-dir", dir, "--bogus"]));
        }
        finally { Console.SetError(err); }
        Assert.False(Directory.Exists(dir));
        Assert.Single(capture.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/// <summary>The help and the shell completion, both made from the options' definitions.</summary>
public class CommandLineHelpTests
{
    /// <summary>
    /// Insists on exit code 0 and an empty error output, so the tests that use it need to look only
    /// at the text.
    /// </summary>
    static string Printed(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Launcher.Run(args, output, errors));
        Assert.Equal("", errors.ToString());
        return output.ToString();
    }

    /// <summary>The options of the README's list, each of which the help names and the parser takes.</summary>
    public static TheoryData<string> ReadmeOptions()
    {
        // The tests run from a build output folder, so the search climbs until it finds the folder
        // with the solution file.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Glimmora.slnx"))) root = root.Parent!;
        var readme = File.ReadAllLines(Path.Combine(root.FullName, "README.md"));
        int start = Array.IndexOf(readme, "## Options");
        var data = new TheoryData<string>();
        // Takes the first word of each line that starts with "--" and drops a trailing comma: a
        // line "--help, -h" would give --help.
        foreach (var line in readme.Skip(start + 1).TakeWhile(l => !l.StartsWith("A wrong option", StringComparison.Ordinal)))
            if (line.TrimStart().StartsWith("--", StringComparison.Ordinal)) data.Add(line.Trim().Split(' ')[0].TrimEnd(','));
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadmeOptions))]
    public void The_help_lists_every_option_of_the_readme(string option)
    {
        var help = Printed("--help");
        // The line break and two spaces tie the match to the start of a help line, and the space
        // after it stops --ad from matching --ads. Commas are removed first because one may follow
        // the name directly.
        Assert.Contains("\n  " + option + " ", help.Replace(",", ""));
        Assert.StartsWith("Usage: glimmora [options]", help);
    }

    [Fact]
    public void The_simulation_has_its_own_group_in_the_help()
    {
        var lines = Printed("-h").Split('\n');
        int group = Array.FindIndex(lines, l => l.StartsWith("Simulation", StringComparison.Ordinal));
        // The group ends at the first blank line. Lines that do not start with an option, such as
        // wrapped descriptions, are skipped.
        var own = lines.Skip(group + 1).TakeWhile(l => l.Trim().Length > 0).Where(l => l.StartsWith("  --", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0]);
        Assert.Equal(["--simulate", "--bet", "--credit", "--threads", "--json", "--plot"], own);
    }

    /// <summary>
    /// A space at the end of the typed text means that a new, still empty word is being completed.
    /// After "--seed " nothing is offered, because any whole number would do.
    /// </summary>
    [Theory]
    [InlineData("--ad", "--ads")]
    [InlineData("--ads f", "fill flaky")]
    [InlineData("--sim", "--simulate")]
    [InlineData("--deliver", "--deliver-notifications")]
    [InlineData("--completion ", "bash")]
    [InlineData("--seed ", "")]
    public void The_bash_completion_offers_the_options_and_their_values(string typed, string offered)
    {
        var script = Path.Combine(Path.GetTempPath(), "glimmora-completion-" + Guid.NewGuid() + ".bash");
        File.WriteAllText(script, Printed("--completion", "bash"));
        try
        {
            var words = ("glimmora " + typed).Split(' ');
            var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            // Plays the part of the interactive shell: the script's path is $1, and after the
            // shift the remaining arguments become the words of the line, with the last one under
            // the cursor. For "glimmora --ads f" there are three words and COMP_CWORD is 2.
            psi.ArgumentList.Add("source \"$1\"; shift; COMP_WORDS=(\"$@\"); COMP_CWORD=$(($# - 1)); _glimmora; echo \"${COMPREPLY[*]}\"");
            // Bash takes the first argument after the command text as $0, so this fills that place
            // and the script's path becomes $1.
            psi.ArgumentList.Add("bash");
            psi.ArgumentList.Add(script);
            // Each word is passed as an argument of its own, which keeps the empty last word that
            // a joined command line would lose.
            foreach (var w in words) psi.ArgumentList.Add(w);
            using var bash = System.Diagnostics.Process.Start(psi)!;
            // Output is read to its end before the wait, since a process blocked on a full pipe
            // would not exit.
            var printed = bash.StandardOutput.ReadToEnd();
            var err = bash.StandardError.ReadToEnd();
            bash.WaitForExit();
            Assert.Equal("", err);
            Assert.Equal(offered, printed.Trim());
        }
        finally { File.Delete(script); }
    }
}
