using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Glimmora.Engine;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// The cross-promotion banner: a picture promoting another app, fetched from the cross-promotion service
/// on a resume (the controller decides when), cached in the temporary cache folder and shown over the
/// game with DOWNLOAD and close. It owns whether a banner is up and the picture cache. The service's
/// answer and the picture come from outside: they are bounded in time and size, the cache file name can
/// name nothing but a file in the cache folder, and DOWNLOAD opens nothing but an http, https or market
/// link. Its routines run on the controller, which stops them with itself.
/// </summary>
public sealed class PromotionBanner(Game game, Runtime runtime)
{
    /// <summary>How long each request to the service or for its picture may take.</summary>
    public static readonly TimeSpan CROSS_TIMEOUT = TimeSpan.FromSeconds(10);
    /// <summary>The largest answer of the service, bytes.</summary>
    public const long CROSS_INFO_MAX_BYTES = 64 * 1024;
    /// <summary>The largest picture file, bytes.</summary>
    public const long CROSS_IMAGE_MAX_BYTES = 8 * 1024 * 1024;
    /// <summary>The longest cache file name taken from a picture's address.</summary>
    public const int CACHE_NAME_MAX = 100;
    const int JPEG_QUALITY = 75;

    /// <summary>True while a cross-promotion banner is on screen: a second one is not shown.</summary>
    internal bool isBanner;
    /// <summary>True while a fetched picture is being encoded for the cache.</summary>
    internal bool isBannerCaching;

    /// <summary>Tint of the dim layer behind the banner.</summary>
    static readonly Color BANNER_DIM = new(0, 0, 0, 0.3f);

    /// <summary>Asks the service what to promote, then shows its picture from the cache or fetches it.</summary>
    public IEnumerator WWWBannerInfo()
    {
        var url = game.CROSS_URL + "&platform=" + (runtime.Device.DeviceKind == "iPhone" ? "ios" : "android") + "&lang=" + Language();
        using var www = runtime.Web.Get(url, new WebLimits(CROSS_TIMEOUT, CROSS_INFO_MAX_BYTES));
        yield return www;
        if (www.Error != null)
        {
            runtime.Log.Log($"Cross-promotion: no answer from {url} ({www.Error})");
            yield break;
        }

        var fields = www.Text.Split('|');
        if (fields.Length < 2 || fields[0].Length == 0) yield break;
        string imageUrl = fields[0], bannerLink = fields[1];

        // A cached picture that no longer decodes (damaged, cut short) is fetched again. While a banner is
        // on the screen no second one is shown, so the cached picture is not decoded.
        var path = CachePath(imageUrl);
        if (path != null && File.Exists(path) && isBanner) yield break;
        if (path != null && ReadCache(path) is { } bytes)
        {
            var decoding = runtime.Resources.SpriteFromBytesAsync(imageUrl, bytes, BannerFit);
            yield return Wait.Until(() => decoding.IsCompleted);
            if (decoding.IsCompletedSuccessfully && decoding.Result() is { } cached)
            {
                ShowOwnBanner(cached, bannerLink);
                yield break;
            }
        }
        game.StartRoutine(WWWBannerImage(imageUrl, bannerLink));
    }

    /// <summary>
    /// Downloads the picture, shows the banner and caches the picture in the format its name asks for. The
    /// picture is decoded, and encoded anew where it must be (a PNG named .jpg, say), on a worker: for a
    /// large one each takes a good part of a second, which would otherwise hold up a frame.
    /// </summary>
    public IEnumerator WWWBannerImage(string imageUrl, string bannerLink)
    {
        using var www = runtime.Web.Get(imageUrl, new WebLimits(CROSS_TIMEOUT, CROSS_IMAGE_MAX_BYTES));
        yield return www;
        if (www.Error != null) yield break;
        var bytes = www.Bytes;
        if (!isBanner)
        {
            var decoding = runtime.Resources.SpriteFromBytesAsync(imageUrl, bytes, BannerFit);
            yield return Wait.Until(() => decoding.IsCompleted);
            if (!decoding.IsCompletedSuccessfully || decoding.Result() is not { } texture) yield break;
            ShowOwnBanner(texture, bannerLink);
        }

        var path = CachePath(imageUrl);
        if (path == null) yield break;
        var name = LastSegment(imageUrl);
        var format = name.Length >= 3 && name[^3..].ToLowerInvariant() == "png" ? PictureFormat.Png : PictureFormat.Jpeg;
        var resources = runtime.Resources;
        isBannerCaching = true;
        var encoding = Task.Run(() => resources.EncodePicture(bytes, format, JPEG_QUALITY));
        try
        {
            yield return Wait.Until(() => encoding.IsCompleted);
            if (encoding.IsCompletedSuccessfully && encoding.Result is { } data) WriteCache(path, data);
            else if (encoding.Exception is { } e) runtime.Log.Log($"Cross-promotion: the picture cannot be cached ({e.GetBaseException().Message})");
        }
        finally { isBannerCaching = false; }
    }

    /// <summary>Shows a picture decoded for this banner; one that arrives while another banner is up is freed at once.</summary>
    void ShowOwnBanner(Sprite picture, string bannerLink)
    {
        if (isBanner) runtime.Resources.Release(picture);
        else ShowBanner(picture, bannerLink);
    }


    /// <summary>The largest size the banner's picture is drawn at: it is scaled down to leave a tenth of the window around it.</summary>
    Vector2 BannerFit => game.WIN_SIZE / 1.1f;

    /// <summary>Shows the promotion over the game, unless one is already on screen.</summary>
    public void ShowBanner(Sprite texture, string bannerLink)
    {
        if (isBanner) return;
        isBanner = true;
        int w = texture.Texture.PixelWidth, h = texture.Texture.PixelHeight;
        var win = game.WIN_SIZE;

        var bg = CreateImage("BG", "", win, BANNER_DIM, ImageDrawMode.Sliced);
        bg.SetParent(game.bannerView);
        bg.LocalPosition = Vector3.Zero;

        var banner = CreateImage("Banner", texture, new Vector2(w, h), Color.White, ImageDrawMode.Simple);
        banner.SetParent(bg);
        banner.LocalPosition = new Vector3(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.BANNER_HEIGHT * 0.5f, 0);
        if (w * 1.1f > win.X || h * 1.1f > win.Y)
        {
            float s = 1 / MathF.Max(w * 1.1f / win.X, h * 1.1f / win.Y);
            banner.LocalScale = new Vector3(s, s, 1);
        }

        void Close()
        {
            runtime.Destroy(bg);
            isBanner = false;
            // The picture's memory goes once the banner is gone from the screen, a frame later.
            game.StartRoutine(ReleaseAfterAFrame(texture));
        }

        var download = CreateButton("Download", "Images/bt_blue", new Vector2(320, 80), () =>
        {
            // Only links a browser or the store opens; anything else (file:, javascript:, an app's own
            // scheme) is not passed on, and the banner closes all the same.
            if (DesktopUrlOpener.IsAllowed(bannerLink)) runtime.Urls.Open(bannerLink);
            Close();
        });
        download.SetParent(banner);
        download.LocalPosition = new Vector3(0, -(h / 2) + 70, 0);

        var label = CreateLabel("DownloadLabel", COMMON_FONT, "DOWNLOAD", 40, Color.White, new Vector2(400, 100), TextAnchor.MiddleCenter, 1);
        label.AddComponent<Outline>(o => o.EffectColor = Color.Black);
        label.SetParent(download);
        label.LocalPosition = Vector3.Zero;

        var close = CreateButton("Close", "Images/bt_close", Vector2.Zero, Close);
        close.SetParent(banner);
        close.LocalPosition = new Vector3((w / 2) - 10, (h / 2) - 10, 0);

        bg.AddComponent<OverlayKeys>(k =>
        {
            k.Accept = download.GetComponent<Button>();
            k.Cancel = close.GetComponent<Button>();
        });

        SecurityPlayerPrefs.SetString("banner", FormatDateTime(runtime.UtcNow));
    }

    IEnumerator ReleaseAfterAFrame(Sprite picture)
    {
        yield return null;
        runtime.Resources.Release(picture);
    }

    /// <summary>The two-letter code of the system language that the service knows; "en" for any other.</summary>
    public string Language() => runtime.Device.SystemLanguage switch
    {
        "Arabic" => "ar",
        "Chinese" or "ChineseSimplified" => "zh",
        "ChineseTraditional" => "tw",
        "French" => "fr",
        "German" => "de",
        "Indonesian" => "id",
        "Italian" => "it",
        "Japanese" => "ja",
        "Korean" => "ko",
        "Portuguese" => "pt",
        "Russian" => "ru",
        "Spanish" => "es",
        "Thai" => "th",
        "Turkish" => "tr",
        "Vietnamese" => "vi",
        _ => "en",
    };

    // ---- the picture cache ----

    /// <summary>The text after the address's last "/", the whole address when it has none.</summary>
    static string LastSegment(string url) => url[(url.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The cache file of a picture: named after the address's last segment when that is a plain, short
    /// file name of at least three characters (letters, digits, ".", "-", "_", not starting with a dot);
    /// otherwise after a hash of the whole address. Null when the path would not lie in the cache folder.
    /// </summary>
    internal string? CachePath(string imageUrl)
    {
        var folder = Path.GetFullPath(runtime.Device.TemporaryCachePath);
        if (!CacheFolderReady(folder)) return null;
        var path = Path.GetFullPath(Path.Combine(folder, CacheName(imageUrl)));
        return Path.GetDirectoryName(path) == folder.TrimEnd(Path.DirectorySeparatorChar) ? path : null;
    }

    /// <summary>
    /// True when the cache folder is a real folder of the data folder (made when missing). A link in its
    /// place could lead anywhere, the data folder itself included, and a file of its name is someone's:
    /// then nothing is cached, and whatever stands there is left alone.
    /// </summary>
    bool CacheFolderReady(string folder)
    {
        try
        {
            if (DataFile.IsLink(folder) || DataFile.KindOf(folder) is DataFileKind.Regular or DataFileKind.Special)
            {
                runtime.Log.Log("Cross-promotion: the cache folder is not a folder of its own; the picture is not cached");
                return false;
            }
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Log($"Cross-promotion: the cache folder cannot be made ({e.Message})");
            return false;
        }
    }

    /// <summary>Names of the data folder's own files, which a cached picture never takes.</summary>
    static readonly string[] OWN_FILE_NAMES = ["prefs.json", GameHistory.FILE_NAME, GameSettings.FileName, "window.json",
        "notifications.json", "gameservices.json", "ads.json", "glimmora.lock", "cache"];

    public static string CacheName(string imageUrl)
    {
        var name = LastSegment(imageUrl);
        bool plain = name.Length is >= 3 and <= CACHE_NAME_MAX && name[0] != '.'
            && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')
            && !name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)
            && !OWN_FILE_NAMES.Any(own => name.StartsWith(own, StringComparison.OrdinalIgnoreCase));
        if (plain) return name;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(imageUrl)))[..32];
        return "cross-" + hash;
    }

    static byte[]? ReadCache(string path) => DataFile.Read(path, CROSS_IMAGE_MAX_BYTES, out _);

    /// <summary>Replaces the cache file atomically, so a half-written picture is never read back.</summary>
    void WriteCache(string path, byte[] data)
    {
        try { DataFile.WriteAtomically(path, data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Log($"Cross-promotion: the picture cannot be cached ({e.Message})");
        }
    }
}
