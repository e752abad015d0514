/*
 * Checks how ads.json carries the consent status and the ad counters: across runs, after damage,
 * with fields of the wrong form, and with no folder to write to. One test starts two rigs in turn
 * on the same folder, another reads the file through AdsFile alone, and the other two launch the
 * game on a host. Where a test needs a particular file, it writes it before making the object that
 * reads it.
 */
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

public class AdsFileTests
{
    [Fact]
    public void The_file_keeps_the_consent_status_and_the_counters_under_their_fixed_names_across_runs()
    {
        using var dir = new TempFolder();
        // Declared outside the first run's block so that the second run can be compared with its
        // total.
        long loaded;
        using (var rig = new AdRig(consentGiven: false, dir: dir))
        {
            rig.Until(() => rig.Consent.OpenForm != null, "the consent form did not show");
            rig.Host.PressKey(Key.Enter);
            rig.UntilBanner();
            var json = rig.AdsJson();
            Assert.Equal("obtained", json.GetProperty("consentStatus").GetString());
            Assert.True(json.GetProperty("consentFormAvailable").GetBoolean());
            var counters = json.GetProperty("counters");
            foreach (var name in new[] { "loaded", "shown", "clicked", "rewarded" })
                Assert.Equal(JsonValueKind.Number, counters.GetProperty(name).ValueKind);
            loaded = counters.GetProperty("loaded").GetInt64();
            Assert.True(loaded >= 2); // the banner and the interstitial
        }
        using (var again = new AdRig(dir: dir))
        {
            again.UntilBanner();
            // The second run counts on from the stored total, so its own loads push the figure
            // past the first run's.
            Assert.True(again.Counter("loaded") > loaded);
            Assert.True(again.AdMob.IsConsentFormAvailable()); // known before this run's update answers
        }
    }

    /// <summary>
    /// The row with the array is valid JSON, yet its root is not an object, so it is treated as
    /// damage too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_reported_and_the_state_starts_afresh(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("ads.json"), content);
        var errors = new StringWriter();
        using var host = TestRun.Host(dir.Path, errors: errors);
        var game = TestRun.Launch(host, consentGiven: false);
        // Single demands exactly one match and returns its path; the wildcard leaves the suffix
        // open.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "ads.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("ads.json could not be read", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(ConsentStatus.Unknown, TestRun.Ads(game).Consent.ConsentStatus);
        Assert.True(host.RunUntil(() => TestRun.Ads(game).Consent.OpenForm != null, 5), "the consent form did not show");
    }

    [Fact]
    public void Fields_of_the_wrong_form_keep_their_defaults_while_the_others_apply()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("ads.json"),
            """{"consentStatus": "obtained", "consentFormAvailable": "yes", "counters": {"loaded": 7, "shown": -3, "clicked": "many"}}""");
        var file = new AdsFile(dir.Path, new DebugLog(), () => TestRun.Start.UtcDateTime);
        Assert.Equal(ConsentStatus.Obtained, file.ConsentStatus);
        Assert.False(file.ConsentFormAvailable);
        // The 7 is taken as it is, while the negative -3 and the text "many" both read as 0.
        Assert.Equal((7L, 0L, 0L), (file.Counter("loaded"), file.Counter("shown"), file.Counter("clicked")));
        file.Count("clicked");
        // Count has written the file by the time it returns: clicked goes from its default 0 to 1,
        // and the 7 that was read is written back beside it.
        using var json = JsonDocument.Parse(File.ReadAllText(dir.File("ads.json")));
        Assert.Equal(1, json.RootElement.GetProperty("counters").GetProperty("clicked").GetInt64());
        Assert.Equal(7, json.RootElement.GetProperty("counters").GetProperty("loaded").GetInt64());
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Without_a_data_folder_the_state_lives_in_memory()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        host.RunSeconds(3);
        Assert.Equal(ConsentStatus.Obtained, TestRun.Ads(game).Consent.ConsentStatus);
        Assert.True(TestRun.Ads(game).File.Counter("loaded") >= 2);
    }
}
