using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The consent SDK's stand-in. The consent information lives in "ads.json" between runs. An update with
/// the debug geography of the European Economic Area makes consent required until a form is answered;
/// outside it consent is not required. The consent form and the privacy-options form are dialogs drawn
/// over the game. When flaky, the update fails now and then, and so does a form load.
/// </summary>
public sealed class StandInConsent : IConsentInformation
{
    /// <summary>The purposes a player can allow or refuse, by stored name, with their captions.</summary>
    public static readonly (string Name, string Caption)[] Purposes =
    {
        ("personalisedAds", "Personalised ads"),
        ("adMeasurement", "Ad measurement"),
        ("deviceStorage", "Store and access information on your device"),
    };

    readonly AdStandIns _ads;
    bool _updated;

    internal StandInConsent(AdStandIns ads) => _ads = ads;

    AdsFile File => _ads.File;

    /// <summary>Consent updates asked for so far.</summary>
    public int Updates { get; private set; }
    /// <summary>Consent forms asked for so far (the privacy options load one too).</summary>
    public int FormLoads { get; private set; }
    /// <summary>The form on screen, if any.</summary>
    public StandInConsentForm? OpenForm { get; internal set; }

    public ConsentStatus ConsentStatus => File.ConsentStatus;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => File.PrivacyOptions;
    public bool IsConsentFormAvailable() => File.ConsentFormAvailable;
    public bool CanRequestAds() => File.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        Updates++;
        _ads.Later(() =>
        {
            if (_ads.Flakes("consent.update", 0.3))
            {
                onUpdated(new FormError(FormError.NetworkError, "The consent server could not be reached."));
                return;
            }
            // The desktop has no location of its own: without a debug geography it counts as outside the EEA.
            bool eea = request.ConsentDebugSettings?.DebugGeography == DebugGeography.Eea;
            var status = !eea ? ConsentStatus.NotRequired
                : File.ConsentStatus == ConsentStatus.Obtained ? ConsentStatus.Obtained
                : ConsentStatus.Required;
            File.SetConsent(status, eea, eea ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired);
            _updated = true;
            onUpdated(null);
        });
    }

    /// <summary>Sets the stored consent as a player's earlier answer would have (for a run that starts past the form).</summary>
    public void GiveConsent(bool all = true)
    {
        File.SetChoices(Purposes.ToDictionary(p => p.Name, _ => all));
        File.SetConsent(ConsentStatus.Obtained, true, PrivacyOptionsRequirementStatus.Required);
    }

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        FormLoads++;
        _ads.Later(() => DeliverForm(onLoaded));
    }

    void DeliverForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        if (!_updated || !File.ConsentFormAvailable)
            onLoaded(null, new FormError(FormError.InvalidOperation, "No consent form is available; update the consent information first."));
        else if (_ads.Flakes("consent.form", 0.15))
            onLoaded(null, new FormError(FormError.Timeout, "The consent form did not load in time."));
        else
            onLoaded(new StandInConsentForm(_ads, this, privacyOptions: false), null);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        if (File.PrivacyOptions != PrivacyOptionsRequirementStatus.Required)
        {
            _ads.NextFrame(() => onDismissed(new FormError(FormError.InvalidOperation, "Privacy options are not required here.")));
            return;
        }
        new StandInConsentForm(_ads, this, privacyOptions: true).Show(onDismissed);
    }

    /// <summary>Records the answer of a form: consent is obtained, with the purposes as chosen.</summary>
    internal void Answer(IReadOnlyDictionary<string, bool> choices)
    {
        File.SetChoices(choices);
        File.SetConsent(ConsentStatus.Obtained, File.ConsentFormAvailable, File.PrivacyOptions);
    }
}
