/*
 * Checks how settings.json in the run's folder overrides the built-in configuration, and what
 * happens when the file or one field is bad. The tests write the file before creating the host,
 * launch the game, and then read its addresses and the captured error text. They also look for the
 * launch count under KeyOpenCount with the text Value1: it has that name and text when the store
 * derives its keys from the built-in pass phrases and salt.
 */
using static Glimmora.Tests.Store.StoreVectors;

namespace Glimmora.Tests.Store;

public class GameSettingsTests
{
    [Fact]
    public void Settings_override_the_configuration_and_absent_fields_keep_the_defaults()
    {
        using var dir = new TempFolder();
        // The last field is an unknown one and must be passed over without a message.
        File.WriteAllText(dir.File("settings.json"), """
            { "appId": "org.example.slots", "publisherName": "Example Games",
              "crossPromotionServer": "https://promo.example.org:8443/", "gameServicesServer": "http://127.0.0.1:5081/",
              "someLaterSetting": 5 }
            """);
        var errors = new StringWriter();
        using var host = TestRun.Host(dir.Path, errors: errors);
        var game = TestRun.Launch(host);
        Assert.Equal("org.example.slots", game.APP_ID);
        Assert.Equal("market://details?id=org.example.slots", game.REVIEW_URL);
        Assert.Equal("market://search?q=pub:Example Games", game.DEVELOPER_URL);
        // The trailing slash of the configured address is dropped before the path is added, so no
        // double slash appears.
        Assert.Equal("https://promo.example.org:8443/cross/?title=vorn", game.CROSS_URL);
        Assert.Equal("http://127.0.0.1:5081", ((Glimmora.Services.GameServicesStandIn)game.gameServices!).Link?.Server);
        Assert.DoesNotContain("settings.json", errors.ToString());
        // The store keeps the built-in pass phrases and salt.
        Assert.Contains(host.Prefs.Entries, e => e.Key == KeyOpenCount && e.Value == Value1);
    }

    [Fact]
    public void Without_a_settings_file_the_built_in_configuration_applies()
    {
        using var dir = new TempFolder();
        using var host = TestRun.Host(dir.Path);
        var game = TestRun.Launch(host);
        Assert.Equal("market://details?id=" + GameSettings.DefaultAppId, game.REVIEW_URL);
        Assert.Equal("market://search?q=pub:" + GameSettings.DefaultPublisherName, game.DEVELOPER_URL);
        Assert.Equal(GameSettings.DefaultCrossPromotionServer + "/cross/?title=vorn", game.CROSS_URL);
        // There is no built-in address for this server: without a setting there is no link.
        Assert.Null(((Glimmora.Services.GameServicesStandIn)game.gameServices!).Link);
    }

    /// <summary>
    /// The first file holds a complete appId before it breaks off, and the default is still
    /// expected: a file that cannot be read as a JSON object is dropped as a whole, not used up to
    /// the point of damage.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "{ \"appId\": \"org.example.slots\", "u8.ToArray() },
        { "an array", "[\"org.example.slots\"]"u8.ToArray() },
        { "not UTF-8", [0xFF, 0xFE, 0x7B, 0x7D] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_in_one_line_and_left_alone(string what, byte[] content)
    {
        // The text names the case in the test report; the discard marks it as unused on purpose.
        _ = what;
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("settings.json"), content);
        var errors = new StringWriter();
        using (var host = TestRun.Host(dir.Path, errors: errors))
        {
            var game = TestRun.Launch(host);
            // Running on for a few frames would expose a message that is repeated during play.
            host.RunFrames(5);
            Assert.Equal("market://details?id=" + GameSettings.DefaultAppId, game.REVIEW_URL);
            Assert.Contains(host.Prefs.Entries, e => e.Key == KeyOpenCount && e.Value == Value1);
        }
        var line = Assert.Single(SettingsLines(errors));
        Assert.Equal(content, File.ReadAllBytes(dir.File("settings.json")));
    }

    /// <summary>
    /// The second text is raw JSON, so strings bring their own quotes and a bare number or null
    /// tests a wrong type. The upper-case pass phrase has the same 33 characters as a lower-case
    /// one that the store tests use successfully, so its case is what rules it out. A salt has to
    /// decode to 8 bytes. Server addresses are refused for an ftp scheme, a path or a query.
    /// </summary>
    public static TheoryData<string, string> WrongFields => new()
    {
        { "prefsKeyPassphrase", "\"too-short\"" },
        { "prefsKeyPassphrase", "\"ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456\"" },
        { "prefsValuePassphrase", "33" },
        { "prefsSalt", "\"AQIDBAUGBw==\"" },          // 7 bytes
        { "prefsSalt", "\"AQIDBAUGBwgJ\"" },          // 9 bytes
        { "prefsSalt", "\"not base64!\"" },
        { "appId", "\"no dots\"" },
        { "appId", "\"com.example.\\udc00\"" },   // a lone surrogate
        { "publisherName", "\"Example\\nGames\"" },
        { "publisherName", "\"\"" },
        { "crossPromotionServer", "\"ftp://promo.example.org\"" },
        { "crossPromotionServer", "\"https://promo.example.org/cross/\"" },
        { "crossPromotionServer", "null" },
        { "gameServicesServer", "\"ftp://scores.example.org\"" },
        { "gameServicesServer", "\"http://scores.example.org/api?x=1\"" },
        { "gameServicesServer", "5081" },
    };

    [Theory]
    [MemberData(nameof(WrongFields))]
    public void A_field_of_the_wrong_form_is_reported_and_keeps_its_default_alone(string field, string json)
    {
        using var dir = new TempFolder();
        // A valid appId goes alongside to show that the other fields still apply. It is left out
        // when appId itself is under test, since the name would then appear twice.
        var otherAppId = field == "appId" ? "" : "\"appId\": \"org.example.slots\", ";
        File.WriteAllText(dir.File("settings.json"), $"{{ {otherAppId}\"{field}\": {json} }}");
        var errors = new StringWriter();
        using var host = TestRun.Host(dir.Path, errors: errors);
        var game = TestRun.Launch(host);

        var line = Assert.Single(SettingsLines(errors));
        Assert.Contains($"\"{field}\"", line);
        // The store falls back to the built-in derivation, so earlier entries are still found.
        Assert.Contains(host.Prefs.Entries, e => e.Key == KeyOpenCount && e.Value == Value1);
        Assert.Equal(field == "appId" ? GameSettings.DefaultAppId : "org.example.slots", game.APP_ID);
        Assert.Equal(GameSettings.DefaultCrossPromotionServer + "/cross/?title=vorn", game.CROSS_URL);
        Assert.Null(((Glimmora.Services.GameServicesStandIn)game.gameServices!).Link);
    }

    /// <summary>
    /// Keeps just the messages that mention the settings file, so that unrelated error output does
    /// not upset the count. A carriage return left at the end of a line does not affect the search.
    /// </summary>
    static string[] SettingsLines(StringWriter errors) =>
        errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("settings.json")).ToArray();
}
