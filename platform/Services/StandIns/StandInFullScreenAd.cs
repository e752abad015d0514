using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// What the first network's interstitial and rewarded stand-ins share: one show per loaded ad, an expiry
/// an hour after the load, the events, and the full-window screen drawn over everything while shown.
/// </summary>
public abstract class StandInFullScreenAd : IFullScreenAd
{
    /// <summary>How long a loaded ad can be shown.</summary>
    public static readonly TimeSpan Expiry = TimeSpan.FromHours(1);

    internal readonly AdStandIns Ads;
    readonly DateTime _loadedAt;
    internal readonly HouseAd Creative;
    GameObject? _screen;

    internal StandInFullScreenAd(AdStandIns ads, string adUnitId)
    {
        Ads = ads;
        AdUnitId = adUnitId;
        _loadedAt = ads.Runtime.UtcNow;
        Creative = HouseAd.All[ads.Next(0, HouseAd.All.Length)];
    }

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool WasShown { get; private set; }
    /// <summary>True while the ad's screen is up.</summary>
    public bool IsShowing => _screen is { IsDestroyed: false };
    /// <summary>The screen's root object while shown.</summary>
    public GameObject? Screen => _screen;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    public bool CanShowAd() => !IsDestroyed && !WasShown && Ads.Runtime.UtcNow - _loadedAt < Expiry;

    public void Destroy()
    {
        IsDestroyed = true;
        if (_screen != null) Ads.Runtime.Destroy(_screen);
        _screen = null;
    }

    /// <summary>Shows the ad's screen, or reports why it cannot, on the next frame.</summary>
    internal void BeginShow()
    {
        if (!CanShowAd())
        {
            var why = IsDestroyed ? "The ad has been destroyed." : WasShown ? "The ad has already been shown." : "The ad has expired.";
            Ads.NextFrame(() => Fail(WasShown ? AdError.AlreadyUsed : AdError.NotReady, why));
            return;
        }
        WasShown = true;
        if (Ads.Flakes(ShowOperation))
        {
            Ads.NextFrame(() => Fail(AdError.InternalError, "The ad could not be shown."));
            return;
        }
        _screen = Build();
        Ads.File.Count("shown");
        Opened?.Invoke();
        Ads.NextFrame(() =>
        {
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue("USD", Ads.Next(5000, 60000)));
        });
    }

    void Fail(int code, string message)
    {
        Ads.File.Count("failedToShow");
        FailedToShow?.Invoke(new AdError(code, message));
    }

    /// <summary>The operation's name for <see cref="AdStandIns.Outcome"/>: "interstitial.show" or "rewarded.show".</summary>
    internal abstract string ShowOperation { get; }

    /// <summary>Builds the screen under the stand-ins' layer; its root carries the keys.</summary>
    internal abstract GameObject Build();

    /// <summary>Takes the screen down and reports the close.</summary>
    internal void Close()
    {
        if (_screen == null) return;
        Ads.Runtime.Destroy(_screen);
        _screen = null;
        Closed?.Invoke();
    }

    internal void Click()
    {
        Ads.File.Count("clicked");
        Clicked?.Invoke();
        // The ad stays until it is closed as ever (a rewarded one plays on for its reward); the game opens
        // the feature once the ad no longer covers it.
        Ads.OpenFeature(Creative);
    }

    /// <summary>The house ad's own art: its picture, title, text and action, in a card that opens its feature when clicked.</summary>
    internal GameObject BuildCreative(GameObject parent, Vector2 size, Vector2 position)
    {
        var card = StandInUi.Shape(parent, "AdCreative", StandInUi.HouseSprite, size, position, Color.White, catchesTouches: true);
        card.AddComponent<Button>().AddListener(Click);
        StandInUi.Text(card, "AdCreativeBrand", "GLIMMORA", new Vector2(size.X - 40, 60), new Vector2(0, size.Y / 2 - 60), 48,
            Color.FromBytes(255, 214, 64), font: StandInUi.GameFont);
        var picture = StandInUi.Sprite(card, "AdCreativePicture", Creative.Sprite, new Vector2(180, 180), new Vector2(0, size.Y * 0.12f));
        if (picture.GetComponent<Image>()!.Sprite is { } s && s.Height > 0) picture.Size = new Vector2(180f * s.Width / s.Height, 180f);
        StandInUi.Text(card, "AdCreativeTitle", Creative.Title, new Vector2(size.X - 60, 56), new Vector2(0, -size.Y * 0.12f), 40,
            Color.White, font: StandInUi.GameFont);
        StandInUi.Text(card, "AdCreativeBody", Creative.Body, new Vector2(size.X - 80, 70), new Vector2(0, -size.Y * 0.12f - 62), 26,
            Color.FromBytes(196, 186, 230), font: StandInUi.GameFont);
        var cta = StandInUi.Shape(card, "AdCreativeAction", StandInUi.ButtonSprite, new Vector2(Math.Min(300, size.X - 80), 70),
            new Vector2(0, -size.Y / 2 + 80), Color.FromBytes(255, 204, 32));
        StandInUi.Text(cta, "AdCreativeActionLabel", Creative.Action + " NOW", cta.Size - new Vector2(12, 8), Vector2.Zero, 32,
            Color.FromBytes(40, 20, 70), font: StandInUi.GameFont);
        return card;
    }
}
