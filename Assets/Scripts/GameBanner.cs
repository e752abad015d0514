using System.Collections;
using Glimmora.Engine;

namespace Glimmora;

// The cross-promotion banner's entry points on the controller; the fetch, the cache and the banner on
// screen are PromotionBanner's. GameState decides when a fetch starts.
public partial class Game
{
    /// <summary>How long each request to the service or for its picture may take.</summary>
    internal static readonly TimeSpan CROSS_TIMEOUT = PromotionBanner.CROSS_TIMEOUT;
    /// <summary>The largest answer of the service, bytes.</summary>
    internal const long CROSS_INFO_MAX_BYTES = PromotionBanner.CROSS_INFO_MAX_BYTES;
    /// <summary>The largest picture file, bytes.</summary>
    internal const long CROSS_IMAGE_MAX_BYTES = PromotionBanner.CROSS_IMAGE_MAX_BYTES;
    /// <summary>The longest cache file name taken from a picture's address.</summary>
    internal const int CACHE_NAME_MAX = PromotionBanner.CACHE_NAME_MAX;

    PromotionBanner? _promotion;

    /// <summary>The cross-promotion banner: the fetch, the picture cache and the banner on screen.</summary>
    internal PromotionBanner Promotion => _promotion ??= new PromotionBanner(this, Runtime);

    /// <summary>A cross-promotion banner is on screen.</summary>
    public bool isBanner { get => Promotion.isBanner; set => Promotion.isBanner = value; }

    /// <summary>True while a fetched picture is being encoded for the cache.</summary>
    internal bool isBannerCaching => Promotion.isBannerCaching;

    /// <summary>Asks the service what to promote, then shows its picture from the cache or fetches it.</summary>
    public IEnumerator WWWBannerInfo() => Promotion.WWWBannerInfo();

    /// <summary>Downloads the picture, shows the banner and caches the picture.</summary>
    public IEnumerator WWWBannerImage(string imageUrl, string bannerLink) => Promotion.WWWBannerImage(imageUrl, bannerLink);

    /// <summary>Shows the promotion over the game, unless one is already on screen.</summary>
    public void ShowBanner(Sprite texture, string bannerLink) => Promotion.ShowBanner(texture, bannerLink);

    /// <summary>The two-letter code of the system language that the service knows; "en" for any other.</summary>
    public string Language() => Promotion.Language();

    /// <summary>The cache file of a picture's address; see <see cref="PromotionBanner.CacheName"/>.</summary>
    internal static string CacheName(string imageUrl) => PromotionBanner.CacheName(imageUrl);
}
