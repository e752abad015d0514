using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The saved game's notices on the controller (they are StoreNotices): their texts and names, and the
// start-up's setting aside of a store that does not open with the configured keys.
public partial class Game
{
    internal const string DAMAGED_STORE_TITLE = "Saved Game Damaged";
    /// <summary>The notice's root: the dim background that holds it.</summary>
    internal const string DAMAGED_STORE_NOTICE = "DamagedStoreNotice";

    /// <summary>
    /// The notice's text for what the store found at load, with the name of the file kept aside (empty
    /// when none could be); null when the store loaded cleanly.
    /// </summary>
    internal static (string body, string file)? DamagedStoreText(PreferenceStore prefs)
    {
        if (prefs.DamagedFileMovedTo is { } aside)
            return ("Your saved game could not be read, so a new game has started. The damaged file is kept in the data folder as:",
                Path.GetFileName(aside));
        if (prefs.DamagedFileKeptInPlace)
            return ("Your saved game could not be read nor put aside, so a new game has started that will not be saved.", "");
        return null;
    }

    StoreNotices? _storeNotices;

    StoreNotices Notices => _storeNotices ??= new StoreNotices(this, Runtime);

    /// <summary>Tells the player that the saved game was damaged, when it was; called once at start-up.</summary>
    void ShowDamagedStoreNotice() => Notices.ShowDamagedStore();

    // ---- a store that does not open with the configured keys ----

    /// <summary>The keys every game that has run once has stored.</summary>
    static readonly string[] OWN_KEYS = ["Credit", "PlayCount", "OpenCount", "Bet", "Reel", "WinAll", "isSound", "isReview", "hourly", "daily", "video", SPIN_KEY];

    /// <summary>
    /// A store with entries of which none opens with the configured pass phrases and salt was written with
    /// other ones (a changed settings file): to the player it is a damaged saved game, kept aside as one.
    /// Played on with the new keys over it, the old credits would come back the day the old keys did.
    /// </summary>
    void SetAsideStoreOfOtherKeys(DateTime utcNow)
    {
        var prefs = Runtime.Prefs;
        if (prefs.Count == 0 || prefs.FilePath == null) return;
        foreach (var key in OWN_KEYS)
            if (SecurityPlayerPrefs.GetString(key, "").Length > 0) return;
        prefs.SetAsideAsDamaged("none of its entries opens with the configured pass phrases and salt", utcNow);
    }

    // ---- a spin that cannot be saved is not played ----

    internal const string NOT_SAVED_TITLE = "Game Not Saved";
    /// <summary>The notice's root: the dim background that holds it.</summary>
    internal const string NOT_SAVED_NOTICE = "NotSavedNotice";
    internal const string NOT_SAVED_BODY = "The disk is full or the data folder is read-only, so the game cannot be saved. The spin was not played; your credits are as they were.";

    /// <summary>Says why the spin did not start: in the window, and once on standard error until spins are saved again.</summary>
    void RefuseSpin() => Notices.RefuseSpin();

    /// <summary>A spin was saved: the next refusal is said again.</summary>
    void SpinSaved() => Notices.SpinSaved();
}
