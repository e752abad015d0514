using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora;

/// <summary>
/// The consent flow and the two ads of the first network: a banner at the bottom of the screen for as
/// long as the game runs, and the interstitial that <see cref="Game.ShowInterstitial"/> shows. The scene
/// gives it the network's SDK and its consent SDK before it wakes; the controller starts it with
/// <see cref="InitAds"/>. Every result of the SDKs arrives on the main thread.
/// </summary>
public sealed class GoogleMobileAdsScript : Component
{
    /// <summary>The ad SDK; set by the scene.</summary>
    public IAdNetwork? Ads { get; set; }
    /// <summary>The consent SDK; set by the scene.</summary>
    public IConsentInformation? Consent { get; set; }

    // The network's ad-unit form: its prefix, the 16-digit publisher number, a slash and a 10-digit unit number.
    public string BANNER_UNIT_ID = "gla-app-pub-4417093388126519/2081736454";
    public string INTERSTITIAL_UNIT_ID = "gla-app-pub-4417093388126519/7315962048";

    /// <summary>Devices whose consent form runs in test mode: a placeholder, a device id and two device hashes.</summary>
    public static readonly string[] CONSENT_TEST_DEVICES =
    {
        "TEST-DEVICE-HASHED-ID",
        "5c2e9a71-0b3d-4f68-a1e4-97d2c03b6f18",
        "8F3A61C0D27E4B95A0C6E1D47B2F9358",
        "C41D07E9A3B65F28D90E7A1C4B63F0D2",
    };

    /// <summary>Devices that receive test ads; the third and fifth are the consent list's device hashes.</summary>
    public static readonly string[] AD_TEST_DEVICES =
    {
        "2B7D4E91A06C38F5D1E2A7C94B0F6E13",
        "E05A93C7B1D24F68A3C9E0B7D54F21A8",
        "8F3A61C0D27E4B95A0C6E1D47B2F9358",
        "7c19e4a0d3b86f25a1c07e9d4b32f6a1",
        "C41D07E9A3B65F28D90E7A1C4B63F0D2",
    };

    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;
    Action<float>? _callback_init;
    Action? _callback_interstitial;
    IConsentForm? _consentForm;
    // The interstitial on screen, from its show to its close or failure: nothing destroys or replaces it meanwhile.
    IInterstitialAd? _showing;
    // Counts the interstitial requests, so that only the newest one's ad is kept.
    int _interstitialRequests;

    /// <summary>The last consent form loaded at start-up, if any.</summary>
    public IConsentForm? ConsentForm => _consentForm;

    /// <summary>Starts the consent update and the ad SDK; <paramref name="callback"/> gets the first banner's height in pixels.</summary>
    public void InitAds(Action<float>? callback)
    {
        var debugSettings = new ConsentDebugSettings
        {
            DebugGeography = DebugGeography.Eea,
            TestDeviceHashedIds = CONSENT_TEST_DEVICES,
        };
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debugSettings };
        Consent?.Update(request, OnConsentInfoUpdated);

        if (Ads == null) return;
        Ads.RaiseAdEventsOnMainThread = true;
        Ads.SetRequestConfiguration(new RequestConfiguration { SameAppKeyEnabled = false, TestDeviceIds = AD_TEST_DEVICES });
        _callback_init = callback;
        Ads.Initialize(OnInitialized);
    }

    /// <summary>Each completed initialisation asks for a banner and an interstitial.</summary>
    void OnInitialized()
    {
        if (IsDestroyed) return;
        RequestBanner();
        RequestAndLoadInterstitialAd();
    }

    // ---- consent ----

    void OnConsentInfoUpdated(FormError? error)
    {
        if (error != null)
        {
            Runtime.Log.LogError(error);
            return;
        }
        if (Consent!.IsConsentFormAvailable()) LoadConsentForm();
    }

    void LoadConsentForm() => Consent!.LoadConsentForm(OnLoadConsentForm);

    void OnLoadConsentForm(IConsentForm? form, FormError? error)
    {
        if (error != null || form == null)
        {
            Runtime.Log.LogError(error ?? new FormError(FormError.InternalError, "no consent form"));
            return;
        }
        _consentForm = form;
        if (Consent!.ConsentStatus == ConsentStatus.Required) form.Show(OnShowForm);
    }

    void OnShowForm(FormError? error)
    {
        if (error != null)
        {
            Runtime.Log.LogError(error);
            return;
        }
        Ads?.Initialize(OnInitialized);
    }

    /// <summary>The consent SDK's consent-form-available flag.</summary>
    public bool IsConsentFormAvailable() => Consent?.IsConsentFormAvailable() ?? false;

    /// <summary>True when the consent SDK asks for a way back into the privacy options.</summary>
    public bool IsPrivacyOptionRequired() =>
        Consent?.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    /// <summary>Shows the privacy-options form; after it is dismissed the ads are requested afresh.</summary>
    public void ShowPrivacyOptionsForm() => Consent?.LoadConsentForm(OnLoadPrivacyOptionsForm);

    void OnLoadPrivacyOptionsForm(IConsentForm? form, FormError? error)
    {
        if (error != null)
        {
            Runtime.Log.LogError(error);
            return;
        }
        Consent!.ShowPrivacyOptionsForm(dismissError =>
        {
            if (dismissError != null) return;
            Ads?.Initialize(OnInitialized);
        });
    }

    // ---- banner ----

    /// <summary>
    /// Makes a new anchored adaptive banner at the bottom of the screen and loads it. An earlier view is
    /// destroyed first: dropping only the reference would leave it on screen, unmanaged, under the new one.
    /// </summary>
    public void RequestBanner()
    {
        if (Ads == null) return;
        var size = Ads.AnchoredAdaptiveBannerSize(Ads.FullWidth);
        bannerView?.Destroy();
        bannerView = Ads.CreateBannerView(BANNER_UNIT_ID, size, AdPosition.Bottom);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.LoadFailed += HandleAdFailedToLoad;
        bannerView.FullScreenOpened += HandleAdOpened;
        bannerView.FullScreenClosed += HandleAdClosed;
        bannerView.LoadAd(new AdRequest());
    }

    public void HandleAdLoaded()
    {
        if (_callback_init == null || bannerView == null) return;
        var callback = _callback_init;
        _callback_init = null;
        callback(bannerView.GetHeightInPixels());
    }

    public void HandleAdFailedToLoad(AdError error) { }
    public void HandleAdOpened() { }
    public void HandleAdClosed() { }

    // ---- interstitial ----

    /// <summary>True when an interstitial is loaded and the SDK says it can be shown.</summary>
    public bool IsInterstitialLoaded => interstitialAd != null && interstitialAd.CanShowAd();

    /// <summary>
    /// Destroys any interstitial kept and loads a new one; a failed load is not retried. While an
    /// interstitial is on screen (a new initialisation may complete then) it is left alone: its close or
    /// failure asks for the next one.
    /// </summary>
    public void RequestAndLoadInterstitialAd()
    {
        if (_showing != null) return;
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        int request = ++_interstitialRequests;
        Ads?.LoadInterstitialAd(INTERSTITIAL_UNIT_ID, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null) return;
            // An answer to an older request (two initialisations close together) is not kept.
            if (IsDestroyed || request != _interstitialRequests || _showing != null)
            {
                ad.Destroy();
                return;
            }
            interstitialAd = ad;
            ad.Closed += () => OnInterstitialEnded(ad);
            ad.FailedToShow += _ => OnInterstitialEnded(ad);
            ad.Paid += value => Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Interstitial ad received a paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
        });
    }

    /// <summary>The interstitial on screen has been closed or could not show: its caller goes on, once.</summary>
    void OnInterstitialEnded(IInterstitialAd ad)
    {
        // A late or repeated event of an ad that is not on screen ends nothing.
        if (ad != _showing) return;
        _showing = null;
        var callback = _callback_interstitial;
        _callback_interstitial = null;
        callback?.Invoke();
        RequestAndLoadInterstitialAd();
    }

    /// <summary>Shows the interstitial; <paramref name="callback"/> runs when it is closed or fails to show, or at once when it cannot show.</summary>
    public void ShowInterstitial(Action? callback)
    {
        if (_showing == null && interstitialAd != null && interstitialAd.CanShowAd())
        {
            _callback_interstitial = callback;
            _showing = interstitialAd;
            interstitialAd.Show();
            return;
        }
        callback?.Invoke();
        RequestAndLoadInterstitialAd();
    }
}
