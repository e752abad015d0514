namespace Glimmora.Services;

/// <summary>The player's consent to personalised ads, as the consent SDK keeps it.</summary>
public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>Whether the game must offer a way back into the privacy options.</summary>
public enum PrivacyOptionsRequirementStatus { Unknown, Required, NotRequired }

/// <summary>The region the consent SDK pretends the device is in, for testing.</summary>
public enum DebugGeography { Disabled, Eea, NotEea }

/// <summary>Settings for testing the consent flow.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; } = DebugGeography.Disabled;
    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = Array.Empty<string>();
}

/// <summary>The parameters of a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

/// <summary>Why a consent operation failed.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public const int InternalError = 1;
    public const int NetworkError = 2;
    public const int InvalidOperation = 3;
    public const int Timeout = 4;

    public override string ToString() => $"Consent error {ErrorCode}: {Message}";
}

/// <summary>A loaded consent form; it can be shown once.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback runs when it is dismissed, with an error when it could not show.</summary>
    void Show(Action<FormError?> onDismissed);
}

/// <summary>
/// The consent SDK of the first ad network: consent information kept between runs, the consent form
/// and the privacy-options form. Results arrive later, on the game's main thread.
/// </summary>
public interface IConsentInformation
{
    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);
    bool IsConsentFormAvailable();
    ConsentStatus ConsentStatus { get; }
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
    /// <summary>True when ads may be requested: consent was obtained or is not required.</summary>
    bool CanRequestAds();
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);
    void ShowPrivacyOptionsForm(Action<FormError?> onDismissed);
}
