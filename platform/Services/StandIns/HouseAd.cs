namespace Glimmora.Services;

/// <summary>
/// One of GLIMMORA's own features, advertised by the stand-in networks: its picture, texts, and the feature's
/// name, which the game opens on a click (and which names its web page).
/// </summary>
sealed record HouseAd(string Sprite, string Title, string Body, string Action, string Feature)
{
    public static readonly HouseAd[] All =
    {
        new("Images/bt_free", "Free credits every hour", "Collect 50 credits each hour and 250 every day in GLIMMORA.", "PLAY", "free-credits"),
        new("Images/bt_leader", "Climb the leaderboard", "Every win counts toward your total. Can you reach the top?", "OPEN", "leaderboard"),
        new("Images/icon_sound", "Turn the sound on", "Hear the reels spin and the coins drop in GLIMMORA.", "LISTEN", "sound"),
    };
}
