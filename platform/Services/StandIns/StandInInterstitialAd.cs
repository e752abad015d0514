using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// An interstitial of the first network's stand-in: a full-window house ad whose close button counts
/// down before it can be used. Enter and Esc press the close button once it can be used.
/// </summary>
public sealed class StandInInterstitialAd : StandInFullScreenAd, IInterstitialAd
{
    /// <summary>Seconds before the close button can be used.</summary>
    public const float CloseAfterSeconds = 5f;

    internal StandInInterstitialAd(AdStandIns ads, string adUnitId) : base(ads, adUnitId) { }

    /// <summary>The close button while shown.</summary>
    public Button? CloseButton { get; private set; }

    public void Show() => BeginShow();

    internal override string ShowOperation => "interstitial.show";

    internal override GameObject Build()
    {
        var win = Ads.WindowSize;
        var root = StandInUi.FullScreen(Ads, "AdInterstitial", new Color(0.03f, 0.03f, 0.06f));
        BuildCreative(root, new Vector2(Math.Min(win.X - 40, 580), Math.Min(win.Y - 220, 820)), new Vector2(0, -20));

        var badge = StandInUi.Rect(root, "AdBadge", new Vector2(40, 24), new Vector2(-win.X / 2 + 40, win.Y / 2 - 50), StandInUi.Badge);
        StandInUi.Text(badge, "AdBadgeLabel", "Ad", badge.Size, Vector2.Zero, 18, StandInUi.Ink);
        StandInUi.Text(root, "AdSponsor", "Test ad · GLIMMORA house ads", new Vector2(360, 30), new Vector2(-win.X / 2 + 250, win.Y / 2 - 50), 18,
            Color.FromBytes(170, 170, 180), TextAnchor.MiddleLeft);

        var close = StandInUi.CloseButton(root, "AdClose", new Vector2(win.X / 2 - 46, win.Y / 2 - 50), Close);
        CloseButton = close;

        var keys = root.AddComponent<OverlayKeys>();
        keys.Accept = close;
        keys.Cancel = close;
        root.AddComponent<AdScreenClock>().Tick = elapsed =>
            StandInUi.ShowCountdown(close, Math.Max(0, (int)MathF.Ceiling(CloseAfterSeconds - elapsed)));
        StandInUi.ShowCountdown(close, (int)CloseAfterSeconds);
        return root;
    }
}
