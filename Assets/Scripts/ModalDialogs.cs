using System.Numerics;
using Glimmora.Engine;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// The modal dialogs: a question with two buttons and a message with one, each on a dim layer over the
/// whole window that swallows every touch, so nothing under it can be pressed while it is open; and that
/// dim layer with its card, on which every panel and prompt is built. Each opening keeps its own record;
/// nothing limits how many stand on each other. The layer, the metrics and the colours are the
/// controller's, read at each opening (the banner's height can change in between).
/// </summary>
public sealed class ModalDialogs(Game game, Runtime runtime)
{
    /// <summary>One opening of a dialog, shared by its button handlers and dropped with it.</summary>
    sealed class DialogRecord
    {
        public Action<bool>? confirmCallback;
        public Action? alertCallback;
        public bool autoDestroy;
        public GameObject? background;
    }

    /// <summary>See <see cref="Game.ShowConfirm"/>.</summary>
    public void ShowConfirm(string title, string body, string ok, string cancel, Action<bool>? callback, bool autoDestroy, string icon)
    {
        var record = new DialogRecord { confirmCallback = callback, autoDestroy = autoDestroy };
        var popup = DialogCard(record, new Vector2(540, 400), title, body, new Vector2(450, 200), icon, -35);

        var okButton = DialogButton(popup, "Ok", "Images/bt_blue", new Vector2(220, 70), new Vector2(120, -125), ok, () => Answer(record, true));
        var cancelButton = DialogButton(popup, "Cancel", "Images/bt_gray", new Vector2(220, 70), new Vector2(-120, -125), cancel, () => Answer(record, false));
        record.background!.AddComponent<OverlayKeys>(k => { k.Accept = okButton; k.Cancel = cancelButton; });
    }

    /// <summary>The callback runs before the dialog goes; the dialog goes at the end of the frame.</summary>
    void Answer(DialogRecord record, bool ok)
    {
        record.confirmCallback?.Invoke(ok);
        if (record.autoDestroy) runtime.Destroy(record.background);
    }

    /// <summary>See <see cref="Game.ShowAlert"/>; returns the alert's dim background, for a caller that adds to its card.</summary>
    public GameObject ShowAlert(string title, string body, string ok, Action? callback, bool autoDestroy, string icon)
    {
        var record = new DialogRecord { alertCallback = callback, autoDestroy = autoDestroy };
        var popup = DialogCard(record, new Vector2(540, 400), title, body, new Vector2(500, 200), icon, -30);

        var okButton = DialogButton(popup, "Ok", "Images/bt_blue", new Vector2(200, 70), new Vector2(0, -125), ok, () =>
        {
            record.alertCallback?.Invoke();
            if (record.autoDestroy) runtime.Destroy(record.background);
        });
        // The one button is also the way out: Esc presses it.
        record.background!.AddComponent<OverlayKeys>(k => { k.Accept = okButton; k.Cancel = okButton; });
        return record.background;
    }

    /// <summary>
    /// The dim layer under "BannerView" and the card on it, raised by half the banner so that it stands
    /// clear of it, with the title and the body, and the icon when <paramref name="icon"/> is not empty
    /// (the body then moves down to <paramref name="bodyWithIcon"/>). Returns the card.
    /// </summary>
    GameObject DialogCard(DialogRecord record, Vector2 size, string title, string body, Vector2 bodySize, string icon, float bodyWithIcon)
    {
        var popup = OverlayCard(out record.background, size);

        var titleLabel = CreateLabel("Title", COMMON_FONT, title, 43, Color.White, new Vector2(500, 100), TextAnchor.MiddleCenter, 1);
        titleLabel.SetParent(popup);
        titleLabel.LocalPosition = new Vector3(0, 130, 0);

        var bodyLabel = CreateLabel("Body", COMMON_FONT, body, 30, game.TEXT_COLOR, bodySize, TextAnchor.MiddleCenter, 1);
        bodyLabel.SetParent(popup);
        bodyLabel.LocalPosition = Vector3.Zero;

        if (!string.IsNullOrEmpty(icon))
        {
            bodyLabel.LocalPosition = new Vector3(0, bodyWithIcon, 0);
            var iconImage = CreateImage("Icon", icon, new Vector2(90, 90), ImageDrawMode.Sliced);
            iconImage.SetParent(popup);
            iconImage.LocalPosition = new Vector3(0, 50, 0);
        }
        return popup;
    }

    /// <summary>
    /// The dim background "BG" over the whole window under "BannerView", catching every touch, and the
    /// card "Popup" on it at the centre of the safe area raised by half the banner height. A panel
    /// (<paramref name="loading"/>) also has the "Loading..." text behind its card, at the same place.
    /// </summary>
    public GameObject OverlayCard(out GameObject? background, Vector2 size, bool loading = false)
    {
        var bg = CreateImage("BG", "", game.WIN_SIZE, DIM_COLOR, ImageDrawMode.Sliced);
        bg.SetParent(game.bannerView);
        bg.LocalPosition = Vector3.Zero;
        background = bg;

        var centre = new Vector3(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.BANNER_HEIGHT * 0.5f, 0);
        if (loading)
        {
            var text = CreateLabel("Loading", COMMON_FONT, "Loading...", 45, Color.White, new Vector2(400, 100), TextAnchor.MiddleCenter, 1);
            text.SetParent(bg);
            text.LocalPosition = centre;
        }

        var popup = CreateImage("Popup", "Images/popup_empty", size, ImageDrawMode.Sliced);
        popup.SetParent(bg);
        popup.LocalPosition = centre;
        return popup;
    }
}
