namespace Glimmora.Tests.Ads;

/// <summary>What a player sees of the game's features that the house ads advertise.</summary>
static class AdFeatures
{
    /// <summary>The free-credits panel, the leaderboard (or its sign-in first) or the settings with the sound's switch.</summary>
    static bool IsOpen(AdRig rig, string feature) => feature switch
    {
        "free-credits" => rig.Game.isFreeView,
        "leaderboard" => rig.Host.TryFind("LeaderboardScreen") != null || rig.Host.TryFind("SignInPrompt") != null,
        "sound" => rig.Host.TryFind("Sound") != null,
        _ => throw new ArgumentException(feature),
    };

    static readonly string[] All = ["free-credits", "leaderboard", "sound"];

    /// <summary>Asserts that <paramref name="feature"/> is open, and none of the others.</summary>
    public static void Opened(AdRig rig, string feature) =>
        Assert.Equal([feature], All.Where(f => IsOpen(rig, f)));

    public static void NoneOpen(AdRig rig) => Assert.DoesNotContain(All, f => IsOpen(rig, f));
}
