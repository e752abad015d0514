/*
 * Feeds the cross-promotion code answers that are too slow, too large, badly named or badly
 * linked, and cache folders in odd states. The tests share one path: set up the server, start a
 * BannerRun, Fetch, run until the fetch has ended, then check the banner and the files on disk.
 * Two outcomes are told apart. A bad answer or picture leaves no banner and no stored time, while
 * a bad name, link or cache folder still gives a banner and only the caching or the opening is
 * held back.
 */
using Glimmora.Engine;
using Microsoft.AspNetCore.Http;
using static Glimmora.Tests.Store.StoreVectors;
using Glimmora.Tests.Servers.CrossPromotion;

namespace Glimmora.Tests.Promotion;

/// <summary>
/// A cross-promotion server that answers with hostile values: the game keeps running, writes nothing
/// outside its cache folder and opens nothing but http, https and market links.
/// </summary>
public class HostileAnswerTests : IAsyncLifetime
{
    readonly TestServer _server = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The common check after a refusal. The file list is compared exactly, so one extra file
    /// outside the cache folder fails the test.
    /// </summary>
    static void AssertNothingShown(BannerRun run)
    {
        Assert.Null(run.Banner);
        Assert.False(run.Game.isBanner);
        Assert.False(run.Host.Prefs.HasKey(KeyBanner));
        // The notification service keeps its own file beside the store.
        Assert.Equal(["data/ads.json", "data/notifications.json", "data/prefs.json", "data/settings.json"], run.FilesOutsideCache());
    }

    [Fact]
    public void A_server_that_does_not_answer_in_10_seconds_is_given_up()
    {
        // The server stalls for 30 seconds, longer than the 20 the test waits, so only the game's
        // own time limit can end the fetch in time. RequestAborted ends the delay once the client
        // hangs up.
        _server.Answer = c => Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(run.RunUntilFetched(seconds: 20));
        // Measured in real time. The clock starts just after Fetch, so slightly less than the
        // limit may be seen; with 10 seconds the range is 9.5 to 15.
        Assert.InRange(clock.Elapsed.TotalSeconds, Game.CROSS_TIMEOUT.TotalSeconds - 0.5, Game.CROSS_TIMEOUT.TotalSeconds + 5);
        // Two more frames give a late banner the chance to appear before the check.
        run.Host.RunFrames(2);
        AssertNothingShown(run);
    }

    /// <summary>
    /// Each limit is tried with and without a declared length. Without one, the game can learn the
    /// size only by counting what it reads.
    /// </summary>
    public static TheoryData<string> Oversized => new() { "answer", "answer without a length", "picture", "picture without a length" };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_answer_over_64_KB_or_a_picture_over_8_MB_is_refused(string what)
    {
        bool chunked = what.EndsWith("without a length", StringComparison.Ordinal);
        var picture = _server.Address + "/p/promo.png";
        // Builds a handler that sends the head and then zero bytes up to the exact total, cutting
        // the last block short. For 65537 bytes and a head of 60, one pass sends the remaining
        // 65477.
        Func<HttpContext, Task> Huge(long bytes, byte[] head) => async c =>
        {
            if (!chunked) c.Response.ContentLength = bytes;
            await c.Response.Body.WriteAsync(head);
            var block = new byte[64 * 1024];
            for (long sent = head.Length; sent < bytes; sent += block.Length)
                await c.Response.Body.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, bytes - sent)), c.RequestAborted);
        };
        if (what.StartsWith("answer", StringComparison.Ordinal))
        {
            // The closing bar puts the filler into the third field, which a normal answer ignores.
            // Size is thus the only ground for refusing it.
            var text = System.Text.Encoding.UTF8.GetBytes(picture + "|https://example.org/app|");
            // One byte over the limit is enough. The picture is served as well, so that a missing
            // banner cannot come from a failed download.
            _server.Answer = Huge(Game.CROSS_INFO_MAX_BYTES + 1, text);
            _server.Serve("/p/promo.png", Pictures.Png(200, 100));
        }
        else
        {
            _server.AnswerText(picture + "|https://example.org/app");
            // The body starts as a valid PNG, so its first bytes give no reason to refuse it.
            _server.Pictures["/p/promo.png"] = Huge(Game.CROSS_IMAGE_MAX_BYTES + 1, Pictures.Png(200, 100));
        }
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        AssertNothingShown(run);
        Assert.Empty(run.CacheFiles());
    }

    /// <summary>
    /// Each side is tried alone: 4097 by 100 is 409,700 pixels, fewer than the 1000 by 500 picture
    /// that BannerTests expects to see shown. A limit on the area alone would let it pass.
    /// </summary>
    [Theory]
    [InlineData(4097, 100)]
    [InlineData(100, 4097)]
    [InlineData(50000, 50000)]
    public void A_picture_of_an_absurd_size_is_refused(int w, int h)
    {
        _server.AnswerText(_server.Address + "/p/promo.png|https://example.org/app");
        _server.Serve("/p/promo.png", Pictures.PngHeader(w, h));
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        AssertNothingShown(run);
        Assert.Empty(run.CacheFiles());
    }

    /// <summary>
    /// Covers encoded and plain parent steps, a name of only dots, one of two characters, an empty
    /// one, a leading dot and a control character. The picture is still shown and cached, but under
    /// a name that holds no part of the address.
    /// </summary>
    [Theory]
    [InlineData("/p/..%2F..%2Fescape.png")]
    [InlineData("/p/..\\..\\escape.png")]
    [InlineData("/p/..")]
    [InlineData("/p/ab")]
    [InlineData("/p/")]
    [InlineData("/p/.hidden.png")]
    [InlineData("/p/name-with-a-tab\t.png")]
    public void A_picture_name_that_is_no_plain_file_name_is_cached_under_a_hash_inside_the_cache(string path)
    {
        var url = _server.Address + path;
        _server.AnswerText(url + "|https://example.org/app");
        // Whatever path the client makes of the address, the picture is there.
        var png = Pictures.Png(200, 100);
        _server.AnyPath = c => c.Response.Body.WriteAsync(png).AsTask();
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        Assert.Equal(["data/ads.json", "data/notifications.json", "data/prefs.json", "data/settings.json"], run.FilesOutsideCache());
        var name = Assert.Single(run.CacheFiles());
        // The hash is taken from the address as it stood in the answer, before the HTTP client
        // rewrites its path.
        Assert.Equal(Game.CacheName(url), name);
        Assert.Matches("^cross-[0-9a-f]{32}$", name);
    }

    [Fact]
    public void A_long_name_is_hashed_and_a_plain_one_is_kept()
    {
        Assert.Equal("promo_2.PNG", Game.CacheName("https://x.example/a/b/promo_2.PNG"));
        Assert.Equal("abc", Game.CacheName("abc"));
        // One character past the longest name allowed already switches to the hash.
        Assert.StartsWith("cross-", Game.CacheName("https://x.example/" + new string('a', Game.CACHE_NAME_MAX + 1)));
        // Both names end in the same "ab", which is too short to keep. The hash covers the whole
        // address, so pictures from two hosts don't share one cache file.
        Assert.NotEqual(Game.CacheName("https://x.example/a/ab"), Game.CacheName("https://y.example/a/ab"));
    }

    /// <summary>
    /// The link is judged when Download is pressed, not when the answer arrives, so the banner
    /// shows first in each case. The empty link counts as present because the bar is there; an
    /// answer with no bar shows nothing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("steam://run/1")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void Download_opens_only_http_https_and_market_links_and_closes_all_the_same(string link)
    {
        _server.Serve("/p/promo.png", Pictures.Png(200, 100));
        _server.AnswerText(_server.Address + "/p/promo.png|" + link);
        using var run = new BannerRun(_server.Address);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        run.Host.Click("Download");
        Assert.Empty(run.Host.Urls.Opened);
        Assert.Null(run.Banner);
        Assert.False(run.Game.isBanner);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_shows_the_banner()
    {
        _server.Serve("/p/promo.png", Pictures.Png(200, 100));
        _server.AnswerText(_server.Address + "/p/promo.png|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        // A new run has no cache folder yet, so the path is free for a plain file, and the game
        // can then neither create the folder nor write into it.
        File.WriteAllText(run.Cache, "a file where the cache folder should be");
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        Assert.Equal("a file where the cache folder should be", File.ReadAllText(run.Cache));
    }

    [Fact]
    public void A_picture_address_that_is_not_http_is_not_fetched()
    {
        // The run comes before the answer here, because the address points into the run's own data
        // folder.
        using var run = new BannerRun(_server.Address);
        File.WriteAllText(Path.Combine(run.Data, "secret.png"), "kept");
        _server.AnswerText("file://" + Path.Combine(run.Data, "secret.png") + "|https://example.org/app");
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.Null(run.Banner);
        Assert.Empty(run.CacheFiles());
    }

    /// <summary>
    /// These names look plain but belong to the game's own files, so CacheName must not return them
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("history.jsonl")]
    [InlineData("window.json")]
    public void A_cache_folder_that_is_a_link_to_the_data_folder_caches_nothing_and_no_name_is_one_of_the_game_files(string name)
    {
        _server.Serve("/p/" + name, Pictures.Png(200, 100));
        _server.AnswerText(_server.Address + "/p/" + name + "|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        var own = Path.Combine(run.Data, name);
        File.WriteAllText(own, "the game's own file\n");
        // From here on the cache path and the data folder are the same place, and a picture
        // written under its plain name would replace the file made above.
        Directory.CreateSymbolicLink(run.Cache, run.Data);
        run.Fetch();
        Assert.True(run.RunUntilFetched());
        Assert.NotNull(run.Banner);
        Assert.Equal("the game's own file\n", File.ReadAllText(own));
        // Guards the name on its own, apart from the check on the linked folder.
        Assert.NotEqual(name, Game.CacheName(_server.Address + "/p/" + name));
    }

    /// <summary>
    /// The cache folder in every state it can be found in: the banner shows all the same, nothing outside
    /// the data folder is written, and what stood at the name is still there.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("empty file")]
    [InlineData("fifo")]
    [InlineData("link to a folder outside")]
    [InlineData("dangling link")]
    [InlineData("not writable")]
    [InlineData("full disk")]
    [InlineData("a fifo at the picture's name")]
    [InlineData("a link at the picture's name")]
    public void The_cache_folder_in_every_state_shows_the_banner_and_writes_nothing_outside(string what)
    {
        _server.Serve("/p/promo.png", Pictures.Png(200, 100));
        _server.AnswerText(_server.Address + "/p/promo.png|https://example.org/app");
        using var run = new BannerRun(_server.Address);
        // Stands for the rest of the disk: the links point here, so a write that follows one
        // leaves a trace in this folder.
        using var outside = new TempFolder();
        var picture = Path.Combine(run.Cache, "promo.png");
        IDisposable? fault = null;
        // "missing" has no case, as a new run starts without the folder. For the two faults the
        // folder itself is ordinary and DataFile is made to fail at its path.
        switch (what)
        {
            case "empty file": File.WriteAllText(run.Cache, ""); break;
            case "fifo": Engine.StrangeFileTests.MakeSpecial("fifo", run.Cache); break;
            case "link to a folder outside": Directory.CreateSymbolicLink(run.Cache, outside.Path); break;
            case "dangling link": Directory.CreateSymbolicLink(run.Cache, outside.File("none")); break;
            case "not writable": Directory.CreateDirectory(run.Cache); fault = DataFile.InjectFault(run.Cache, DataFileFault.ReadOnly); break;
            case "full disk": Directory.CreateDirectory(run.Cache); fault = DataFile.InjectFault(run.Cache, DataFileFault.FullDisk); break;
            case "a fifo at the picture's name": Directory.CreateDirectory(run.Cache); Engine.StrangeFileTests.MakeSpecial("fifo", picture); break;
            case "a link at the picture's name":
                Directory.CreateDirectory(run.Cache);
                File.WriteAllText(outside.File("target"), "kept");
                File.CreateSymbolicLink(picture, outside.File("target"));
                break;
        }
        // The fault covers only the fetch and is lifted before the folders are read. It is null in
        // the other cases, which using accepts.
        using (fault)
        {
            run.Fetch();
            // Opening a fifo in the ordinary way can block until another process opens its other
            // end, so a careless read or write there would show up here as a fetch that doesn't
            // finish.
            Assert.True(run.RunUntilFetched());
            Assert.NotNull(run.Banner);
        }
        // Only the file the test made itself may be there. For the dangling link, an empty list
        // proves that its target was not created through the link.
        Assert.Equal(what == "a link at the picture's name" ? ["target"] : [], Directory.GetFileSystemEntries(outside.Path).Select(Path.GetFileName));
        if (what == "a link at the picture's name") Assert.Equal("kept", File.ReadAllText(outside.File("target")));
        if (what == "fifo" || what == "a fifo at the picture's name") Assert.Equal(DataFileKind.Special, DataFile.KindOf(what == "fifo" ? run.Cache : picture));
        // "link" also occurs in the name of the case where the folder is real and only the picture
        // is a link, so that one is left out.
        if (what.Contains("link") && what != "a link at the picture's name") Assert.True(DataFile.IsLink(run.Cache));
        if (what == "missing") Assert.Equal(["promo.png"], run.CacheFiles());
    }
}
