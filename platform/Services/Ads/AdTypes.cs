namespace Glimmora.Services;

/// <summary>One request for an ad; the stand-in networks need nothing of it but its existence.</summary>
public sealed class AdRequest
{
    /// <summary>Free-form keywords a network may use to pick a creative.</summary>
    public List<string> Keywords { get; } = new();
}

/// <summary>Where a banner view is anchored on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>A banner size in density-independent pixels (dp: 1/160 inch).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The classic 320 x 50 banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Why an ad did not load or show.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int NotReady = 4;
    public const int AlreadyUsed = 5;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>What an impression earned: a currency code (ISO 4217) and a value in millionths of its unit.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>The reward of a rewarded ad watched to its end.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>Settings that apply to every later ad request.</summary>
public sealed class RequestConfiguration
{
    /// <summary>Whether the same app key may be used to limit ad frequency across this publisher's apps.</summary>
    public bool SameAppKeyEnabled { get; init; }
    /// <summary>Devices that receive test ads.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}
