using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

/// <summary>The desktop's opener run for real: its failure is detected, not assumed.</summary>
public class UrlOpenerTests
{
    static string? FailureWithin(IUrlOpener opener, TimeSpan wait)
    {
        var until = DateTimeOffset.UtcNow + wait;
        while (DateTimeOffset.UtcNow < until)
        {
            if (opener.TakeFailure() is { } url) return url;
            Thread.Sleep(20);
        }
        return null;
    }

    [Theory]
    [InlineData("true", true, false)]                            // opened
    [InlineData("false", true, true)]                            // the opener exits with an error, as xdg-open does with no program for the link
    [InlineData("glimmora-no-such-opener", false, true)]         // no opener at all
    public void An_opener_that_fails_or_is_missing_reports_the_link(string opener, bool started, bool fails)
    {
        var urls = new DesktopUrlOpener { Opener = opener };
        const string link = "market://details?id=com.example.other";
        Assert.Equal(started, urls.Open(link));
        Assert.Equal(fails ? link : null, FailureWithin(urls, TimeSpan.FromSeconds(fails ? 10 : 1)));
        Assert.Null(urls.TakeFailure());
    }

    [Fact]
    public void A_refused_scheme_is_never_handed_over_nor_reported()
    {
        var urls = new DesktopUrlOpener { Opener = "false" };
        Assert.False(urls.Open("file:///etc/passwd"));
        Assert.Empty(urls.Opened);
        Assert.Null(FailureWithin(urls, TimeSpan.FromSeconds(0.5)));
    }
}
