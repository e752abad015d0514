/*
 * Pins down the desktop command line at two levels. CommandLine.Parse turns arguments into typed
 * options or throws a UsageException with a one-line message naming the culprit, and Launcher.Run
 * turns such a mistake into exit code 2 and one line on standard error.
 */
using Glimmora.Desktop;

namespace Glimmora.Tests.Engine;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Covers both spellings, a value as the next argument and a value after "=", and a value
        // that itself begins with a dash: -7 must be read as the seed, not as an option.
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
        // Splitting at spaces makes the argument array, so the row "--seconds" alone is an option
        // whose value is missing.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_launcher_exits_2_on_a_wrong_option_and_writes_nothing()
    {
        // The fresh Guid means only this run could have created the folder, so its absence
        // afterwards proves that nothing was written there.
        var dir = Path.Combine(Path.GetTempPath(), "glimmora-never-" + Guid.NewGuid());
        var err = Console.Error;
        var capture = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the assertion fails.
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
