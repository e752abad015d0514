using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Flashes an image over the element of its object once: fades it in over the first half of
/// <see cref="duration"/>, out over the second, then removes it.
/// </summary>
public sealed class Effect : Component
{
    GameObject? cover;
    float timer;
    readonly float duration = 2;
    readonly int times = 1;
    bool isRunningEffect;

    public bool IsRunningEffect => isRunningEffect;
    /// <summary>The flash image while a flash runs.</summary>
    public GameObject? Cover => cover.Exists() ? cover : null;
    /// <summary>Seconds since the flash started.</summary>
    public float Elapsed => timer;

    /// <summary>Starts a flash of the sprite at <paramref name="file"/>; a flash still running ends first.</summary>
    public void RunEffect(string file)
    {
        if (isRunningEffect || cover.Exists()) StopEffect();
        cover = Game.CreateImage("Cover", file, Vector2.Zero, new Color(1, 1, 1, 0), ImageDrawMode.Sliced);
        cover.GetComponent<Image>()!.RaycastTarget = false;
        cover.SetParent(GameObject);
        cover.LocalPosition = Vector3.Zero;
        timer = 0;
        isRunningEffect = true;
    }

    /// <summary>Ends a flash at once and removes its image.</summary>
    public void StopEffect()
    {
        if (cover.Exists()) Runtime.DestroyImmediate(cover);
        cover = null;
        timer = 0;
        isRunningEffect = false;
    }

    public override void OnFrame()
    {
        if (!isRunningEffect) return;
        if (timer > duration * times)
        {
            StopEffect();
            return;
        }
        timer += Runtime.Clock.FrameTime;
        if (cover.Exists() && cover!.GetComponent<Image>() is { } image) image.Color = new Color(1, 1, 1, Alpha(timer, duration));
    }

    /// <summary>The flash's alpha <paramref name="t"/> seconds in: a triangle peaking at half the duration, held within 0 to 1.</summary>
    internal static float Alpha(float t, float duration) => Math.Clamp(duration * 0.5f - Math.Abs(t - duration * 0.5f), 0, 1);
}
