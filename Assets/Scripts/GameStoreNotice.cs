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
}
