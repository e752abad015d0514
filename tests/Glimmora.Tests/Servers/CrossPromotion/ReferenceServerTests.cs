/*
 * Runs the reference cross-promotion server inside the test process and checks it from both ends.
 * Plain HTTP requests check the answer, which is a picture address and a store link joined by a
 * bar, as well as the picture bytes and the refusals. The last test lets the game's banner code
 * fetch from the same server, cache the picture and open the link. The server is started before
 * each test and stopped after it, and its address is known only once it listens.
 */
using System.Net;
using Glimmora.CrossPromotion;
using Glimmora.Engine;
using Microsoft.AspNetCore.Builder;
using Glimmora.Tests.Promotion;

namespace Glimmora.Tests.Servers.CrossPromotion;

/// <summary>The reference cross-promotion server with the repository's sample campaign, on a free local port.</summary>
public class ReferenceServerTests : IAsyncLifetime
{
    // The sample campaign, copied beside the tests as beside the server.
    static readonly string Campaigns = Path.Combine(AppContext.BaseDirectory, "campaigns");

    WebApplication _app = null!;
    string _address = "";
    readonly HttpClient _http = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own server. Port 0 lets
    /// the system pick a free port, which is why the address is read after the start and not
    /// before.
    /// </summary>
    public async Task InitializeAsync()
    {
        _app = CrossServer.Build(["--urls", "http://127.0.0.1:0", "--campaigns", Campaigns]);
        await _app.StartAsync();
        _address = CrossServer.Address(_app);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// The sample has no Japanese picture, so "ja" gets the English one. The link depends on the
    /// platform alone: both android rows share one, and ios gets a web address.
    /// </summary>
    [Theory]
    [InlineData("android", "de", "gems-de.jpg", "market://details?id=com.glimmora.gems")]
    [InlineData("android", "en", "gems-en.png", "market://details?id=com.glimmora.gems")]
    [InlineData("ios", "ja", "gems-en.png", "https://glimmora.example/gems")]
    public async Task The_sample_campaign_answers_a_picture_and_a_link_by_platform_and_language(string platform, string lang, string picture, string link)
    {
        var answer = await _http.GetStringAsync($"{_address}/cross/?title=vorn&platform={platform}&lang={lang}");
        Assert.Equal($"{_address}/pictures/{picture}|{link}", answer);
        var bytes = await _http.GetByteArrayAsync($"{_address}/pictures/{picture}");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Campaigns, "pictures", picture)), bytes);
    }

    [Fact]
    public async Task A_picture_address_comes_from_the_configuration_or_the_listening_address_never_from_the_Host_header()
    {
        const string query = "/cross/?title=vorn&platform=android&lang=en";
        // The request still goes to the real address; only its Host header lies. An answer built
        // from that header would send players to a foreign picture address.
        using var forged = new HttpRequestMessage(HttpMethod.Get, _address + query) { Headers = { Host = "evil.example" } };
        using var answer = await _http.SendAsync(forged);
        Assert.Equal($"{_address}/pictures/gems-en.png|market://details?id=com.glimmora.gems", await answer.Content.ReadAsStringAsync());

        // The configured address ends in a slash, yet the expected picture address has a single
        // slash before "pictures".
        await using var configured = CrossServer.Build(["--urls", "http://127.0.0.1:0", "--campaigns", Campaigns, "--public-url", "https://cdn.glimmora.example/"]);
        await configured.StartAsync();
        using var again = new HttpRequestMessage(HttpMethod.Get, CrossServer.Address(configured) + query) { Headers = { Host = "evil.example" } };
        using var configuredAnswer = await _http.SendAsync(again);
        Assert.Equal("https://cdn.glimmora.example/pictures/gems-en.png|market://details?id=com.glimmora.gems", await configuredAnswer.Content.ReadAsStringAsync());
        await configured.StopAsync();

        // Build itself must throw on an address that is not HTTP, before anything is started.
        Assert.Throws<ArgumentException>(() => CrossServer.Build(["--urls", "http://127.0.0.1:0", "--public-url", "ftp://x"]));
    }

    /// <summary>
    /// An unknown title or platform gives 404, while a title with an encoded slash or a missing
    /// language gives 400. Picture paths that climb out of the folder, name a hidden file or name
    /// no file all give the same 404.
    /// </summary>
    [Theory]
    [InlineData("/cross/?title=other&platform=android&lang=en", HttpStatusCode.NotFound)]
    [InlineData("/cross/?title=vorn&platform=windows&lang=en", HttpStatusCode.NotFound)]
    [InlineData("/cross/?title=..%2Fvorn&platform=android&lang=en", HttpStatusCode.BadRequest)]
    [InlineData("/cross/?title=vorn&platform=android", HttpStatusCode.BadRequest)]
    [InlineData("/pictures/..%2Fvorn.json", HttpStatusCode.NotFound)]
    [InlineData("/pictures/.hidden", HttpStatusCode.NotFound)]
    [InlineData("/pictures/missing.png", HttpStatusCode.NotFound)]
    public async Task Unknown_or_malformed_requests_are_refused(string path, HttpStatusCode status)
    {
        using var response = await _http.GetAsync(_address + path);
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public void A_German_player_sees_the_sample_promotion_cached_and_download_opens_the_store()
    {
        // "German" is the game's name for the language; getting gems-de.jpg shows that it reaches
        // the server as "de".
        using var run = new BannerRun(_address, "German");
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        Assert.Equal((540f, 760f), (run.Banner!.Size.X, run.Banner.Size.Y));
        Assert.Equal(["gems-de.jpg"], run.CacheFiles());
        // The cached file must equal the campaign's picture byte for byte, so it is stored as
        // received and not encoded again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Campaigns, "pictures", "gems-de.jpg")), File.ReadAllBytes(Path.Combine(run.Cache, "gems-de.jpg")));
        run.Host.Click("Download");
        Assert.Equal(["market://details?id=com.glimmora.gems"], run.Host.Urls.Opened);
    }
}
