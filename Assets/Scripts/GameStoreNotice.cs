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

    /// <summary>Tells the player that the saved game was damaged, when it was; called once at start-up.</summary>
    void ShowDamagedStoreNotice()
    {
        if (DamagedStoreText(Runtime.Prefs) is not var (body, file) || bannerView == null) return;

        var bg = CreateImage(DAMAGED_STORE_NOTICE, "", WIN_SIZE, new Color(0, 0, 0, 0.5f), ImageDrawMode.Sliced);
        bg.SetParent(bannerView);
        bg.LocalPosition = Vector3.Zero;

        var popup = CreateImage("Popup", "Images/popup_empty", new Vector2(540, 400), Color.White, ImageDrawMode.Sliced);
        popup.SetParent(bg);
        popup.LocalPosition = new Vector3(SAFE_POSITION.X, SAFE_POSITION.Y + BANNER_HEIGHT * 0.5f, 0);

        var title = CreateLabel("Title", COMMON_FONT, DAMAGED_STORE_TITLE, 43, Color.White, new Vector2(500, 100), TextAnchor.MiddleCenter, 1);
        title.SetParent(popup);
        title.LocalPosition = new Vector3(0, 130, 0);

        var text = CreateLabel("Body", COMMON_FONT, body, 30, TEXT_COLOR, new Vector2(500, file.Length > 0 ? 130 : 200), TextAnchor.MiddleCenter, 1);
        text.SetParent(popup);
        text.LocalPosition = new Vector3(0, file.Length > 0 ? 25 : 0, 0);
        if (file.Length > 0)
        {
            // On a line of its own, shrunk to fit rather than broken.
            var name = CreateLabel("FileName", COMMON_FONT, file, 28, Color.White, new Vector2(500, 40), TextAnchor.MiddleCenter, 1);
            name.SetParent(popup);
            name.LocalPosition = new Vector3(0, -60, 0);
        }

        var ok = CreateButton("Ok", "Images/bt_blue", new Vector2(200, 70), () => Runtime.Destroy(bg));
        ok.SetParent(popup);
        ok.LocalPosition = new Vector3(0, -125, 0);
        var okLabel = CreateLabel("OkLabel", COMMON_FONT, "OK", 35, Color.White, new Vector2(200, 100), TextAnchor.MiddleCenter, 1);
        okLabel.AddComponent<Outline>(o => o.EffectColor = new Color(0, 0, 0, 1));
        okLabel.SetParent(ok);
        okLabel.LocalPosition = Vector3.Zero;

        var button = ok.GetComponent<Button>()!;
        bg.AddComponent<OverlayKeys>(k =>
        {
            k.Accept = button;
            k.Cancel = button;
        });
    }
}
