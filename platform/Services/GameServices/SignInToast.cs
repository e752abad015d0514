using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The platform's greeting after a sign-in without a prompt: a small card with the player's avatar and
/// name that slides down from the top of the window, stands, and slides back. It catches no touches and
/// takes no keys, so the game plays on under it.
/// </summary>
public sealed class SignInToast : Component
{
    /// <summary>Seconds the greeting is on screen, sliding in and out included.</summary>
    public const float Seconds = 2.6f;
    const float Slide = 0.3f;

    float _age, _shownY, _hiddenY;

    public static SignInToast Show(GameObject layer, string player)
    {
        var rt = layer.Runtime;
        var window = ServiceUi.WindowSize(rt);
        var card = ServiceUi.Rect(layer, "SignInToast", new Vector2(420, 84), Vector2.Zero, ServiceUi.Surface, "Images/gs_card");
        card.RaycastTarget = false;
        var avatar = ServiceUi.Avatar(card.GameObject, "SignInToastAvatar", player, 52, new Vector2(-164, 0));
        avatar.GetComponent<Image>()!.RaycastTarget = false;
        ServiceUi.Text(card.GameObject, "SignInToastText", "Welcome back, " + player, ServiceUi.SemiBold, 24, ServiceUi.Ink,
            new Vector2(310, 40), new Vector2(34, 0));
        var toast = card.GameObject.AddComponent<SignInToast>();
        toast._shownY = window.Y * 0.5f - ServiceUi.TopInset(rt) - 70;
        toast._hiddenY = window.Y * 0.5f + 60;
        toast.Place();
        return toast;
    }

    public override void OnFrame()
    {
        _age += Runtime.Clock.FrameTime;
        if (_age >= Seconds)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        Place();
    }

    void Place()
    {
        // Eased in and out: fully shown between the two slides.
        float t = Math.Min(1, Math.Min(_age, Seconds - _age) / Slide);
        t = 1 - (1 - t) * (1 - t);
        GameObject.LocalPosition = new Vector3(0, _hiddenY + (_shownY - _hiddenY) * t, 0);
    }
}
