using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// A banner view of the first network's stand-in: a strip of house ads across the bottom of the safe
/// area, hidden until a load succeeds, refreshed with the next house ad every minute of game time, and
/// gone when destroyed. A click opens the advertised feature in the game.
/// </summary>
public sealed class StandInBannerView : IBannerView
{
    /// <summary>Seconds of game time between refreshes.</summary>
    public const float RefreshSeconds = 60f;

    readonly AdStandIns _ads;
    readonly AdSize _size;
    readonly AdPosition _position;
    GameObject? _view;
    int _creative;
    bool _loaded;

    internal StandInBannerView(AdStandIns ads, string adUnitId, AdSize size, AdPosition position)
    {
        _ads = ads;
        AdUnitId = adUnitId;
        _size = size;
        _position = position;
        _creative = ads.Next(0, HouseAd.All.Length);
    }

    public string AdUnitId { get; }
    public AdSize Size => _size;
    public bool IsDestroyed { get; private set; }
    /// <summary>True once a load has succeeded: the strip is on screen.</summary>
    public bool IsShown => _loaded && !IsDestroyed;
    /// <summary>The scene object of the strip, once it has been drawn.</summary>
    public GameObject? View => _view;
    /// <summary>Successful loads so far, refreshes included.</summary>
    public int Loads { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    public float GetHeightInPixels() => MathF.Round(_size.Height * _ads.Density);
    public float GetWidthInPixels() => MathF.Round(_size.Width * _ads.Density);

    public void LoadAd(AdRequest request) => _ads.Later(() => Deliver(refresh: false), 0.3f, 1.0f);

    void Deliver(bool refresh)
    {
        if (IsDestroyed) return;
        if (_ads.LoadFails("banner.load"))
        {
            _ads.File.Count("failedToLoad");
            LoadFailed?.Invoke(new AdError(AdError.NoFill, "No ad to show."));
            // A banner that failed keeps its last ad (if any) and tries again at the next refresh.
            if (_loaded) ScheduleRefresh();
            return;
        }
        if (refresh) _creative = (_creative + 1) % HouseAd.All.Length;
        Build();
        _loaded = true;
        Loads++;
        _ads.File.Count("loaded");
        _ads.File.Count("shown");
        Loaded?.Invoke();
        Paid?.Invoke(new AdValue("USD", _ads.Next(200, 2500)));
        ScheduleRefresh();
    }

    void ScheduleRefresh() => _ads.Dispatcher.After(RefreshSeconds, () => Deliver(refresh: true));

    /// <summary>The house ad the banner shows now.</summary>
    internal HouseAd Creative => HouseAd.All[_creative];

    void Click()
    {
        if (!IsShown) return;
        _ads.File.Count("clicked");
        Clicked?.Invoke();
        // The game opens the advertised feature itself; a web page instead opens outside the game, which
        // counts as the banner's full-screen content.
        if (_ads.FeatureOpener?.Invoke(HouseAd.All[_creative].Feature) == true) return;
        FullScreenOpened?.Invoke();
        _ads.Runtime.Urls.Open(AdStandIns.HouseAdSite + HouseAd.All[_creative].Feature);
        FullScreenClosed?.Invoke();
    }

    /// <summary>Draws the strip of the current house ad at the bottom (or top) of the safe area.</summary>
    void Build()
    {
        if (_view != null) _ads.Runtime.DestroyImmediate(_view);
        var screen = _ads.Runtime.Screen;
        float u = _ads.UnitsPerPixel;
        // The strip spans the safe area's width: a whole number of dp may fall a pixel short of it.
        float hPx = GetHeightInPixels(), wPx = screen.SafeArea.Width;
        var size = new Vector2(wPx, hPx) * u;
        var area = screen.SafeArea;
        float centerX = (area.X + area.Width / 2f - screen.Width / 2f) * u;
        float centerY = _position == AdPosition.Bottom
            ? (area.Y + hPx / 2f - screen.Height / 2f) * u
            : (area.Y + area.Height - hPx / 2f - screen.Height / 2f) * u;

        var ad = HouseAd.All[_creative];
        var strip = StandInUi.Shape(_ads.BannerLayer, "AdBanner", StandInUi.StripSprite, size, new Vector2(centerX, centerY), Color.White, catchesTouches: true);
        strip.AddComponent<Button>().AddListener(Click);

        float h = size.Y, pad = h * 0.1f;
        float pic = h - 2 * pad;
        // The picture stands clear of the "Ad" badge in the corner.
        float left = -size.X / 2 + pad + 14;
        var picture = StandInUi.Sprite(strip, "AdBannerPicture", ad.Sprite, new Vector2(pic, pic), new Vector2(left + pic / 2, 0));
        if (picture.GetComponent<Image>()!.Sprite is { } s && s.Height > 0)
            picture.Size = new Vector2(pic * s.Width / s.Height, pic);
        float textLeft = left + pad + picture.Size.X;
        float ctaWidth = Math.Min(size.X * 0.22f, 150);
        float textWidth = size.X / 2 - ctaWidth - 2 * pad - textLeft;
        StandInUi.Text(strip, "AdBannerTitle", ad.Title, new Vector2(textWidth, h * 0.4f), new Vector2(textLeft + textWidth / 2, h * 0.2f),
            (int)(h * 0.3f), Color.White, TextAnchor.MiddleLeft, StandInUi.GameFont);
        StandInUi.Text(strip, "AdBannerBody", ad.Body, new Vector2(textWidth, h * 0.4f), new Vector2(textLeft + textWidth / 2, -h * 0.2f),
            (int)(h * 0.2f), Color.FromBytes(196, 186, 230), TextAnchor.MiddleLeft, StandInUi.GameFont);
        var cta = StandInUi.Shape(strip, "AdBannerAction", StandInUi.ButtonSprite, new Vector2(ctaWidth, h * 0.5f),
            new Vector2(size.X / 2 - pad - ctaWidth / 2, 0), Color.FromBytes(255, 204, 32));
        StandInUi.Text(cta, "AdBannerActionLabel", ad.Action, cta.Size - new Vector2(8, 4), Vector2.Zero, (int)(h * 0.26f), Color.FromBytes(40, 20, 70),
            font: StandInUi.GameFont);
        var badge = StandInUi.Rect(strip, "AdBadge", new Vector2(26, 16), new Vector2(-size.X / 2 + 13, size.Y / 2 - 8), StandInUi.Badge);
        StandInUi.Text(badge, "AdBadgeLabel", "Ad", badge.Size, Vector2.Zero, 13, StandInUi.Ink, font: StandInUi.FontMedium);
        _view = strip;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_view != null) _ads.Runtime.Destroy(_view);
        _view = null;
    }
}
