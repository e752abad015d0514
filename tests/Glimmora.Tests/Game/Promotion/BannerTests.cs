/*
 * Follows a cross-promotion banner from the request to its dismissal, over real HTTP. A test
 * chooses the text answer, which is a picture address and a link split by a bar, starts a
 * BannerRun on the server's address, calls Fetch and runs frames until the fetch has ended. It
 * then looks at the banner, the stored preferences, the cache folder and the requests the server
 * recorded. The answer has to be set before the game asks for it, and the picture comes from the
 * same server under /p/.
 */
using System.Numerics;
using Glimmora.Engine;
using static Glimmora.Tests.Store.StoreVectors;
using Glimmora.Tests.Servers.CrossPromotion;

namespace Glimmora.Tests.Promotion;

/// <summary>The cross-promotion banner against a real HTTP server whose answers the tests choose.</summary>
public class BannerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the answers or
    /// request counts of another.
    /// </summary>
    readonly TestServer _server = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Puts the picture on the server and returns the full address to write into the answer. The
    /// default size of 200 by 100 fits the window unscaled.
    /// </summary>
    string Picture(string name, byte[]? bytes = null)
    {
        _server.Serve("/p/" + name, bytes ?? Pictures.Png(200, 100));
        return _server.Address + "/p/" + name;
    }

    [Theory]
    [InlineData("German", "de")]
    [InlineData("ChineseTraditional", "tw")]
    [InlineData("Chinese", "zh")]
    [InlineData("English", "en")]
    [InlineData("Klingon", "en")]
    public void The_request_names_the_game_the_platform_and_the_language(string systemLanguage, string code)
    {
        using var run = new BannerRun(_server.Address, systemLanguage);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        // Comparing the whole list also proves that one request went out and that no picture was
        // asked for.
        Assert.Equal(["/cross/?title=vorn&platform=android&lang=" + code], _server.Requests);
    }

    /// <summary>
    /// {0} becomes the picture's address. The two fields must both be there, and fields after the
    /// second must not end up in the link that is opened.
    /// </summary>
    [Theory]
    [InlineData("{0}|https://example.org/app", true)]
    [InlineData("{0}|https://example.org/app|ignored|also ignored", true)]
    [InlineData("{0}", false)]
    [InlineData("|https://example.org/app", false)]
    [InlineData("", false)]
    public void An_answer_needs_a_picture_and_a_link_and_ignores_what_follows(string answer, bool shown)
    {
        // The picture is served in each case, even when the answer leaves it out, so a missing
        // banner is due to the answer and not to a failed download.
        _server.AnswerText(string.Format(answer, Picture("promo.png")));
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.Equal(shown, run.Banner != null);
        Assert.Equal(shown, run.Game.isBanner);
        Assert.Equal(shown, run.Host.Prefs.HasKey(KeyBanner));
        if (!shown) return;
        // Enter acts as the download button, which shows the link that was parsed out of the
        // answer.
        run.Host.PressKey(Key.Enter);
        Assert.Equal(["https://example.org/app"], run.Host.Urls.Opened);
    }

    /// <summary>
    /// The server sends PNG bytes in each case, so only the name can decide the format: .png in
    /// either letter case stays PNG, and the other endings here are encoded again as JPEG.
    /// </summary>
    [Theory]
    [InlineData("promo.PNG", PictureFormat.Png)]
    [InlineData("promo.png", PictureFormat.Png)]
    [InlineData("promo.jpeg", PictureFormat.Jpeg)]
    [InlineData("promo.webp", PictureFormat.Jpeg)]
    [InlineData("promo.jpg", PictureFormat.Jpeg)]
    public void The_picture_is_cached_in_the_format_its_name_asks_for(string name, PictureFormat format)
    {
        var png = Pictures.Png(200, 100);
        _server.AnswerText(Picture(name, png) + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);

        var cached = File.ReadAllBytes(Path.Combine(run.Cache, name));
        Assert.Equal(format, Pixels.FormatOf(cached));
        if (format == PictureFormat.Png) Assert.Equal(png, cached); // already PNG: kept as it came
        // Decoding the whole file shows that the cache holds a complete picture of the right size,
        // not just the right leading bytes.
        using var decoded = SkiaSharp.SKBitmap.Decode(cached);
        Assert.Equal((200, 100), (decoded.Width, decoded.Height));
    }

    /// <summary>
    /// The JPEG name needs a new encoding and the PNG name does not, but neither may hold the
    /// banner back.
    /// </summary>
    [Theory]
    [InlineData("promo.jpg")]
    [InlineData("promo.png")]
    public void The_banner_shows_before_its_picture_is_cached_and_closing_it_gives_the_picture_back(string name)
    {
        _server.AnswerText(Picture(name, Pictures.Png(300, 200)) + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        // The picture is encoded for the cache away from the frame that shows it.
        Assert.True(run.RunUntil(() => run.Banner != null));
        Assert.False(File.Exists(Path.Combine(run.Cache, name)), "the picture was cached before the banner showed");
        // RunUntilFetched waits for the cache write as well, not only for the banner, so the file
        // must exist right after it.
        Assert.True(run.RunUntilFetched());
        Assert.True(File.Exists(Path.Combine(run.Cache, name)));

        // The sprite is taken while the banner is open, because run.Banner is null once it is
        // closed.
        var picture = run.Banner!.GetComponent<Image>()!.Sprite!;
        run.Host.RunFrames(3);
        Assert.False(picture.Texture.IsReleased);
        run.Host.PressKey(Key.Escape);
        Assert.Null(run.Banner);
        // The texture must outlive the frames that draw it and be released within two frames of
        // closing.
        run.Host.RunFrames(2);
        Assert.True(picture.Texture.IsReleased);
    }

    [Fact]
    public void A_cached_picture_is_shown_again_without_a_download_and_an_unreadable_one_is_fetched_again()
    {
        var url = Picture("promo.png");
        _server.AnswerText(url + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        run.Host.Click("Close");
        Assert.Null(run.Banner);
        // Only requests under /p/ are counted, since each fetch asks /cross/ again even when the
        // picture is cached.
        Assert.Equal(1, _server.RequestsFor("/p/"));

        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        Assert.Equal(1, _server.RequestsFor("/p/"));
        run.Host.PressKey(Key.Escape);

        // The name still matches, so only the content can tell the game that this file is of no
        // use. The count then rises to 2 and a real PNG replaces the text.
        File.WriteAllBytes(Path.Combine(run.Cache, "promo.png"), "not a picture"u8.ToArray());
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        Assert.Equal(2, _server.RequestsFor("/p/"));
        Assert.Equal(PictureFormat.Png, Pixels.FormatOf(File.ReadAllBytes(Path.Combine(run.Cache, "promo.png"))));
    }

    /// <summary>
    /// The expected scale is the smaller of 640 / (1.1 w) and 1136 / (1.1 h), and at most 1; the
    /// extra tenth leaves room for the buttons. For 500 by 1100 that is 640 / 550 = 1.16 against
    /// 1136 / 1210 = 0.94, so the height decides. For 200 by 100 both exceed 1 and the picture is
    /// not enlarged.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1f)]
    [InlineData(1000, 500, 640f / 1100f)]
    [InlineData(500, 1100, 1136f / 1210f)]
    public void A_picture_too_large_for_the_window_is_scaled_to_fit_with_its_buttons(int w, int h, float scale)
    {
        _server.AnswerText(Picture("promo.png", Pictures.Png(w, h)) + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        var banner = run.Banner!;
        // The size stays that of the picture and only the scale shrinks, so the button positions
        // below are in unscaled picture units.
        Assert.Equal(new Vector2(w, h), banner.Size);
        Assert.Equal(scale, banner.LocalScale.X, 5);
        Assert.Equal(scale, banner.LocalScale.Y, 5);
        Assert.Equal(1f, banner.LocalScale.Z);
        var game = run.Game;
        Assert.Equal(new Vector3(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.BANNER_HEIGHT * 0.5f, 0), banner.LocalPosition);
        // All the sizes are even, so the integer halves are exact. A height of 100 puts Download
        // at -50 + 70 = 20, and Close sits 10 units in from the top right corner, at (90, 40) for
        // 200 by 100.
        Assert.Equal(new Vector3(0, -(h / 2) + 70, 0), run.Host.Find("Download").LocalPosition);
        Assert.Equal(new Vector3(w / 2 - 10, h / 2 - 10, 0), run.Host.Find("Close").LocalPosition);
        Assert.Equal("DOWNLOAD", run.Host.LabelText("DownloadLabel"));
    }

    [Fact]
    public void One_banner_at_a_time_and_a_second_one_leaves_the_stored_time_alone()
    {
        _server.AnswerText(Picture("promo.png") + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        var asked = run.Host.Runtime.UtcNow;
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        // The time the banner was shown, to the second; the real fetch and its caching take frames of their own.
        var stored = SecurityPlayerPrefs.GetString("banner", "");
        // The stored time has whole seconds, so the lower bound is cut down to the second: a
        // banner asked for at 5.7 seconds may be stored as 5, before the uncut time.
        Assert.InRange(Game.ParseDateTime(stored)!.Value, asked.AddTicks(-(asked.Ticks % TimeSpan.TicksPerSecond)), run.Host.Runtime.UtcNow);

        // The clock moves on so that a second write of the time would give a different text.
        run.Host.Time.Advance(TimeSpan.FromMinutes(5));
        var sprite = run.Banner!.GetComponent<Image>()!.Sprite!;
        // Calls ShowBanner directly while the first banner is open, without a second fetch.
        run.Game.ShowBanner(sprite, "https://example.org/other");
        run.Host.RunFrame();
        Assert.Single(run.Host.Scene.FindAll("Banner"));
        Assert.Equal(stored, SecurityPlayerPrefs.GetString("banner", ""));
    }

    [Fact]
    public void A_resume_fetches_only_4_hours_after_the_last_banner_and_autoplay_dismisses_it()
    {
        _server.AnswerText(Picture("promo.png") + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        var host = run.Host;
        host.Pause();
        host.Resume(); // the first resume only records the time
        var recorded = Game.ParseDateTime(SecurityPlayerPrefs.GetString("banner", ""))!.Value;

        host.Time.SetUtcNow(recorded + TimeSpan.FromHours(4) - TimeSpan.FromMinutes(1));
        host.Pause();
        host.Resume();
        // This is true as well when no fetch was started; the empty request list is what proves
        // the resume did nothing.
        Assert.True(run.RunUntilFetched());
        Assert.Empty(_server.Requests);

        // Counted from the first recorded time, but barely a minute after the refused resume, so
        // this also fails if that resume had moved the stored time.
        host.Time.SetUtcNow(recorded + TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        host.Pause();
        host.Resume();
        Assert.True(run.RunUntil(() => run.Banner != null));
        // The picture request may be in the list too, so only the /cross/ ones are counted.
        Assert.Single(_server.Requests, r => r.StartsWith("/cross/", StringComparison.Ordinal));

        // Autoplay answers whatever covers the machine with its dismissing button.
        OverlayKeys.Topmost(host.Runtime)!.Dismiss();
        host.RunFrame();
        Assert.Null(run.Banner);
        Assert.False(run.Game.isBanner);
        Assert.Empty(host.Urls.Opened);
    }

    [Fact]
    public void The_banner_covers_the_machine_and_download_opens_the_link_and_closes()
    {
        _server.AnswerText(Picture("promo.png") + "|market://details?id=com.example.other");
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        var host = run.Host;
        Assert.Equal(host.Find("BannerView"), run.Banner!.Parent!.Parent);
        var credits = run.Game._credit;
        // A click that got through would start a spin or take credits, so both are compared.
        host.ClickAt(new Vector2(0, -500)); // the spin row, under the dim layer
        Assert.False(run.Game.isSpinning);
        Assert.Equal(credits, run.Game._credit);

        host.Click("Download");
        Assert.Equal(["market://details?id=com.example.other"], host.Urls.Opened);
        Assert.Null(run.Banner);
        Assert.False(run.Game.isBanner);
    }

    [Fact]
    public void With_no_server_answering_nothing_happens_but_one_debug_line()
    {
        using var run = new BannerRun("http://127.0.0.1:9"); // the discard port: nothing listens
        // Starting the game may log lines of its own, so only those added after this count are
        // looked at.
        var before = run.Host.Runtime.Log.Recent.Count;
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.Null(run.Banner);
        Assert.False(run.Host.Prefs.HasKey(KeyBanner));
        var lines = run.Host.Runtime.Log.Recent.Skip(before).ToArray();
        Assert.Single(lines);
        Assert.StartsWith("Cross-promotion: no answer", lines[0]);
    }
}
