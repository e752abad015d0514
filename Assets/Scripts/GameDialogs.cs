using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The modal dialogs: a question with two buttons and a message with one, each on a dim layer over
// the whole window that swallows every touch, so nothing under it can be pressed while it is open.
public partial class Game
{
    /// <summary>Tint of the dim layer under a dialog or prompt.</summary>
    internal static readonly Color DIM_COLOR = new(0, 0, 0, 0.5f);
    static readonly Color BUTTON_OUTLINE = new(0, 0, 0, 1);

    /// <summary>One opening of a dialog, shared by its button handlers and dropped with it.</summary>
    sealed class DialogRecord
    {
        public Action<bool>? confirmCallback;
        public Action? alertCallback;
        public bool autoDestroy;
        public GameObject? background;
    }

    /// <summary>
    /// Asks <paramref name="title"/> / <paramref name="body"/> with the buttons <paramref name="ok"/> and
    /// <paramref name="cancel"/>; <paramref name="callback"/> gets true for the first, false for the second.
    /// <paramref name="icon"/> is a sprite path, or empty for none.
    /// </summary>
    public void ShowConfirm(string title, string body, string ok, string cancel, Action<bool>? callback, bool autoDestroy, string icon)
    {
        var record = new DialogRecord { confirmCallback = callback, autoDestroy = autoDestroy };
        var popup = DialogCard(record, new Vector2(540, 400), title, body, new Vector2(450, 200), icon, -35);

        var okButton = DialogButton(popup, "Ok", "Images/bt_blue", new Vector2(220, 70), new Vector2(120, -125), ok, () =>
        {
            record.confirmCallback?.Invoke(true);
            if (record.autoDestroy) Runtime.Destroy(record.background);
        });
        var cancelButton = DialogButton(popup, "Cancel", "Images/bt_gray", new Vector2(220, 70), new Vector2(-120, -125), cancel, () =>
        {
            record.confirmCallback?.Invoke(false);
            if (record.autoDestroy) Runtime.Destroy(record.background);
        });
        record.background!.AddComponent<OverlayKeys>(k => { k.Accept = okButton; k.Cancel = cancelButton; });
    }

    /// <summary>
    /// Tells <paramref name="title"/> / <paramref name="body"/> with the one button <paramref name="ok"/>,
    /// which runs <paramref name="callback"/>. <paramref name="icon"/> is a sprite path, or empty for none.
    /// </summary>
    public void ShowAlert(string title, string body, string ok, Action? callback, bool autoDestroy, string icon) =>
        OpenAlert(title, body, ok, callback, autoDestroy, icon);

    /// <summary><see cref="ShowAlert"/>, returning the alert's dim background, for a caller that adds to its card.</summary>
    internal GameObject OpenAlert(string title, string body, string ok, Action? callback, bool autoDestroy, string icon)
    {
        var record = new DialogRecord { alertCallback = callback, autoDestroy = autoDestroy };
        var popup = DialogCard(record, new Vector2(540, 400), title, body, new Vector2(500, 200), icon, -30);

        var okButton = DialogButton(popup, "Ok", "Images/bt_blue", new Vector2(200, 70), new Vector2(0, -125), ok, () =>
        {
            record.alertCallback?.Invoke();
            if (record.autoDestroy) Runtime.Destroy(record.background);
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

        var bodyLabel = CreateLabel("Body", COMMON_FONT, body, 30, TEXT_COLOR, bodySize, TextAnchor.MiddleCenter, 1);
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
    internal GameObject OverlayCard(out GameObject? background, Vector2 size, bool loading = false)
    {
        var bg = CreateImage("BG", "", WIN_SIZE, DIM_COLOR, ImageDrawMode.Sliced);
        bg.SetParent(bannerView);
        bg.LocalPosition = Vector3.Zero;
        background = bg;

        var centre = new Vector3(SAFE_POSITION.X, SAFE_POSITION.Y + BANNER_HEIGHT * 0.5f, 0);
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

    /// <summary>A panel's "Close" button at the top right of its card, which Esc presses too. Returns the panel's keys.</summary>
    internal static OverlayKeys PanelClose(GameObject bg, GameObject popup, float y, Action onClose)
    {
        var close = CreateButton("Close", "Images/bt_close", Vector2.Zero, onClose);
        close.SetParent(popup);
        close.LocalPosition = new Vector3(265, y, 0);
        return bg.AddComponent<OverlayKeys>(k => k.Cancel = close.GetComponent<Button>());
    }

    /// <summary>A tinting button on <paramref name="popup"/> with its caption outlined in black. The buttons play no sound.</summary>
    internal static Button DialogButton(GameObject popup, string name, string sprite, Vector2 size, Vector2 position, string caption, Action handler)
    {
        var button = CreateButton(name, sprite, size, handler);
        button.LocalPosition = new Vector3(position, 0);
        button.SetParent(popup);

        var label = CreateLabel(name + "Label", COMMON_FONT, caption, 35, Color.White, new Vector2(size.X, 100), TextAnchor.MiddleCenter, 1);
        label.AddComponent<Outline>(o => o.EffectColor = BUTTON_OUTLINE);
        label.SetParent(button);
        label.LocalPosition = Vector3.Zero;
        return button.GetComponent<Button>()!;
    }
}
