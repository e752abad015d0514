using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The player is told when the saved game could not be read: the credits would otherwise just be back
// at 300 with no word why. Built as the one-button alert is built, over everything else.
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

    /// <summary>
    /// Tells the player that the saved game was damaged, when it was; called once at start-up. It is the
    /// one-button alert, with the name of the file kept aside on a line of its own, shrunk to fit rather
    /// than broken.
    /// </summary>
    void ShowDamagedStoreNotice()
    {
        if (DamagedStoreText(Runtime.Prefs) is not var (body, file) || bannerView == null) return;

        var bg = OpenAlert(DAMAGED_STORE_TITLE, body, "OK", null, true, "");
        bg.Name = DAMAGED_STORE_NOTICE;
        if (file.Length == 0) return;
        var popup = bg.Children[0];
        foreach (var child in popup.Children)
            if (child.Name == "Body")
            {
                child.Size = new Vector2(child.Size.X, 130);
                child.LocalPosition = new Vector3(0, 25, 0);
            }
        var name = CreateLabel("FileName", COMMON_FONT, file, 28, Color.White, new Vector2(500, 40), TextAnchor.MiddleCenter, 1);
        name.SetParent(popup);
        name.LocalPosition = new Vector3(0, -60, 0);
    }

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

    /// <summary>True from a refused spin until a spin is saved again.</summary>
    bool _spinsRefused;

    /// <summary>Says why the spin did not start: in the window, and once on standard error until spins are saved again.</summary>
    void RefuseSpin()
    {
        if (!_spinsRefused)
            Runtime.Log.LogError($"glimmora: the spin is refused: the game cannot be saved to {Runtime.Prefs.FilePath}; spins wait until it can");
        _spinsRefused = true;
        if (bannerView == null || Runtime.Scene.Find(NOT_SAVED_NOTICE) != null) return;
        OpenAlert(NOT_SAVED_TITLE, NOT_SAVED_BODY, "OK", null, true, "").Name = NOT_SAVED_NOTICE;
    }

    /// <summary>A spin was saved: the next refusal is said again.</summary>
    void SpinSaved()
    {
        if (_spinsRefused) Runtime.Log.LogError("glimmora: the game is saved again; spins are played");
        _spinsRefused = false;
    }
}
