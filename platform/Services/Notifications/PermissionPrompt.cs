using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The system's question whether the app may post notifications: a card on a scrim over everything,
/// with the app's icon, the question and two stacked buttons. Enter allows, Esc does not.
/// </summary>
static class PermissionPrompt
{
    public const string Question = "Allow GLIMMORA to send you notifications?";

    /// <summary>Shows the prompt; <paramref name="answered"/> gets true for "Allow", false for "Don't allow", once.</summary>
    public static GameObject Show(Runtime runtime, Action<bool> answered)
    {
        var win = SystemUi.WindowSize(runtime);
        var scrim = SystemUi.Rect(runtime, null, "PermissionPrompt", win, Vector2.Zero, SystemUi.Scrim);
        var card = SystemUi.Rect(runtime, scrim, "PermissionCard", new Vector2(520, 420), Vector2.Zero, SystemUi.Surface, SystemUi.Card);
        SystemUi.Image(runtime, card, "PermissionIcon", "Images/icon_1", new Vector2(72, 72), new Vector2(0, 140));
        SystemUi.Text(runtime, card, "PermissionText", Question, SystemUi.Font, 32, SystemUi.OnSurface,
            new Vector2(440, 100), new Vector2(0, 45), TextAnchor.MiddleCenter);

        bool done = false;
        void Answer(bool allowed)
        {
            if (done) return;
            done = true;
            runtime.Destroy(scrim);
            answered(allowed);
        }
        var allow = SystemUi.Button(runtime, card, "Allow", new Vector2(440, 76), new Vector2(0, -60), SystemUi.Primary,
            "Allow", SystemUi.OnPrimary, () => Answer(true), SystemUi.Pill);
        var deny = SystemUi.Button(runtime, card, "DontAllow", new Vector2(440, 76), new Vector2(0, -150), SystemUi.Secondary,
            "Don't allow", SystemUi.OnSurface, () => Answer(false), SystemUi.Pill);
        scrim.AddComponent<OverlayKeys>(k => { k.Accept = allow; k.Cancel = deny; });
        return scrim;
    }
}
