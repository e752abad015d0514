using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The modal dialogs' entry points on the controller (the dialogs are ModalDialogs), and the parts that
// every dialog, panel and prompt is built of.
public partial class Game
{
    /// <summary>Tint of the dim layer under a dialog or prompt.</summary>
    internal static readonly Color DIM_COLOR = new(0, 0, 0, 0.5f);
    internal static readonly Color BUTTON_OUTLINE = new(0, 0, 0, 1);

    ModalDialogs? _dialogs;

    /// <summary>The dialogs, and the dim layer with its card that every overlay stands on.</summary>
    internal ModalDialogs Dialogs => _dialogs ??= new ModalDialogs(this, Runtime);

    /// <summary>
    /// Asks <paramref name="title"/> / <paramref name="body"/> with the buttons <paramref name="ok"/> and
    /// <paramref name="cancel"/>; <paramref name="callback"/> gets true for the first, false for the second.
    /// <paramref name="icon"/> is a sprite path, or empty for none.
    /// </summary>
    public void ShowConfirm(string title, string body, string ok, string cancel, Action<bool>? callback, bool autoDestroy, string icon) =>
        Dialogs.ShowConfirm(title, body, ok, cancel, callback, autoDestroy, icon);

    /// <summary>
    /// Tells <paramref name="title"/> / <paramref name="body"/> with the one button <paramref name="ok"/>,
    /// which runs <paramref name="callback"/>. <paramref name="icon"/> is a sprite path, or empty for none.
    /// </summary>
    public void ShowAlert(string title, string body, string ok, Action? callback, bool autoDestroy, string icon) =>
        Dialogs.ShowAlert(title, body, ok, callback, autoDestroy, icon);

    /// <summary><see cref="ShowAlert"/>, returning the alert's dim background, for a caller that adds to its card.</summary>
    internal GameObject OpenAlert(string title, string body, string ok, Action? callback, bool autoDestroy, string icon) =>
        Dialogs.ShowAlert(title, body, ok, callback, autoDestroy, icon);

    /// <summary>The dim background over the whole window and the card on it; see <see cref="ModalDialogs.OverlayCard"/>.</summary>
    internal GameObject OverlayCard(out GameObject? background, Vector2 size, bool loading = false) =>
        Dialogs.OverlayCard(out background, size, loading);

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
        OutlinedLabel(button, name + "Label", caption, 35, new Vector2(size.X, 100), Vector2.Zero);
        return button.GetComponent<Button>()!;
    }
}
