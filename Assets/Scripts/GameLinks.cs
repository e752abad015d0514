using Glimmora.Engine;

namespace Glimmora;

// Links the game hands to the system (the store's pages, the cross-promotion's downloads, the house ads'
// pages) that no program on the machine opens: a store link of the game's own goes to its web page
// instead, and anything else left unopened is said in a short note, not dropped in silence.
public partial class Game
{
    /// <summary>The game's own web page, where its store page cannot be opened.</summary>
    public const string WEB_URL = "https://glimmora.example/";
    /// <summary>The publisher's web page of its games, where the store's search cannot be opened.</summary>
    public const string DEVELOPER_WEB_URL = "https://glimmora.example/games";

    internal const string LINK_NOTE_TEXT = "No program on this computer opens this link.";

    /// <summary>The web page of the game's own for <paramref name="storeLink"/>, or null.</summary>
    string? WebPageOf(string storeLink) =>
        storeLink == REVIEW_URL ? WEB_URL : storeLink == DEVELOPER_URL ? DEVELOPER_WEB_URL : null;

    /// <summary>Takes the links that failed since the last frame: a web page in place of each that has one, else the note.</summary>
    void HandleUnopenedLinks()
    {
        bool note = false;
        for (var url = Runtime.Urls.TakeFailure(); url != null; url = Runtime.Urls.TakeFailure())
        {
            if (WebPageOf(url) is { } page) Runtime.Urls.Open(page);
            else note = true;
        }
        if (note && bannerView != null) LinkNote.Show(bannerView, LINK_NOTE_TEXT, SAFE_POSITION.Y - SAFE_SIZE.Y * 0.5f + BANNER_HEIGHT + 50);
    }
}
