/*
 * Checks when a banner fetch falls due, counting from the time kept in the store's banner entry.
 * The tests launch a game on a host whose clock they set themselves, then compare IsBannerFetchDue
 * with the stored text. A missing or unreadable time must not make a banner due; the four hours
 * then start from a newly recorded moment.
 */
using static Glimmora.Tests.Store.StoreVectors;

namespace Glimmora.Tests;

public class ResumeTests
{
    [Fact]
    public void The_first_resume_records_the_time_and_a_banner_is_due_only_after_4_hours()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        Assert.False(host.Prefs.HasKey(KeyBanner));

        host.Pause();
        host.Resume();
        var recorded = SecurityPlayerPrefs.GetString("banner", "");
        Assert.Equal(Game.FormatDateTime(host.Runtime.UtcNow), recorded);
        Assert.False(game.IsBannerFetchDue());

        var shown = Game.ParseDateTime(recorded)!.Value;
        host.Time.SetUtcNow(shown + TimeSpan.FromHours(4) - TimeSpan.FromMinutes(1));
        Assert.False(game.IsBannerFetchDue());
        host.Time.SetUtcNow(shown + TimeSpan.FromHours(4));
        // Exactly four hours is still too early: the elapsed time has to exceed the limit.
        Assert.False(game.IsBannerFetchDue());
        host.Time.SetUtcNow(shown + TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        Assert.True(game.IsBannerFetchDue());
        host.Pause();
        host.Resume();
        Assert.Equal(recorded, SecurityPlayerPrefs.GetString("banner", "")); // only a shown banner moves it
    }

    [Theory]
    [InlineData("yesterday-ish")]
    [InlineData("99/99/9999 99:99:99")]
    public void An_unreadable_banner_time_counts_as_none(string stored)
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        SecurityPlayerPrefs.SetString("banner", stored);
        // Three days on, a readable time would have made a banner due, so the false below comes
        // from the unreadable text.
        host.Time.Advance(TimeSpan.FromDays(3));
        Assert.False(game.IsBannerFetchDue());
        Assert.Equal(Game.FormatDateTime(host.Runtime.UtcNow), SecurityPlayerPrefs.GetString("banner", ""));
    }
}
