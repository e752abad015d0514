using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// A glow over a button that pulses once a second with the game clock until it is paused. Pressing
/// the button hides the glow while the pointer is down.
/// </summary>
public sealed class Blink : Component, IPointerDownHandler, IPointerUpHandler
{
    GameObject? cover;
    bool isBlinking;
    bool isPaused;

    public bool IsBlinking => isBlinking;
    public bool IsPaused => isPaused;
    /// <summary>The glow image.</summary>
    public GameObject? Cover => cover;

    /// <summary>Creates the glow from the sprite at <paramref name="sprite"/> and starts pulsing; once only.</summary>
    public void StartBlink(string sprite)
    {
        if (isBlinking) return;
        var o = new GameObject();
        var image = o.AddComponent<Image>();
        image.Sprite = Runtime.Resources.LoadSprite(sprite);
        image.SetNativeSize();
        image.Color = new Color(1, 1, 1, 0);
        image.RaycastTarget = false;
        cover = o;
        o.SetParent(GameObject);
        o.LocalPosition = Vector3.Zero;
        isBlinking = true;
    }

    /// <summary>Hides the glow and stops the pulse.</summary>
    public void PauseBlink()
    {
        if (isPaused || !isBlinking) return;
        SetAlpha(0);
        isPaused = true;
    }

    /// <summary>Lets the pulse run again, in step with the game clock.</summary>
    public void ResumeBlink() => isPaused = false;

    public void OnPointerDown(PointerEvent e)
    {
        Runtime.Log.Log(GameObject.Name);
        PauseBlink();
    }

    public void OnPointerUp(PointerEvent e)
    {
        Runtime.Log.Log("MouseOver");
        isPaused = false;
    }

    public override void OnFrame()
    {
        if (isPaused || !isBlinking) return;
        SetAlpha(Alpha(Runtime.Clock.Time));
    }

    /// <summary>The glow's alpha at game time <paramref name="t"/> seconds: 0 at each whole second, 1 at each half.</summary>
    internal static float Alpha(double t)
    {
        double x = 2 * t;
        double r = x - Math.Floor(x / 2) * 2;
        return (float)(1 - Math.Abs(r - 1));
    }

    void SetAlpha(float alpha)
    {
        if (cover.Exists() && cover!.GetComponent<Image>() is { } image) image.Color = new Color(1, 1, 1, alpha);
    }
}
