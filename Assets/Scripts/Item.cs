using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// One symbol image on a reel: its strip position, its symbol code, and the highlight that marks a
/// winning symbol (a glowing copy over it that pulses while the symbol swells slightly).
/// </summary>
public sealed class Item : Component
{
    /// <summary>A highlight asked to stop runs on until it is this old, seconds: at least three pulses.</summary>
    const float MIN_EFFECT_TIME = 1.8f;
    /// <summary>Half the period of the highlight's pulse, seconds.</summary>
    const float HALF_PULSE = 0.3f;

    int _index;
    int _type;
    float timerEffect;
    bool isRunningEffect;
    bool isStopRequested;
    GameObject? cover;

    /// <summary>The strip position of this symbol.</summary>
    public int Index => _index;
    /// <summary>The symbol code.</summary>
    public int Type => _type;
    public bool IsRunningEffect => isRunningEffect;
    public bool IsStopRequested => isStopRequested;
    /// <summary>The highlight image while it exists.</summary>
    public GameObject? Cover => cover.Exists() ? cover : null;

    public void SetItem(int index, int type)
    {
        _index = index;
        _type = type;
    }

    /// <summary>Starts the highlight: the symbol's glowing image over it, pulsing from the frame tick.</summary>
    public void RunEffect()
    {
        // A highlight still winding down on this symbol gives way to the new one rather than leaving its image behind.
        if (cover.Exists()) Runtime.DestroyImmediate(cover);
        cover = Game.CreateImage("effect", "Images/item_" + _type + "_on", Vector2.Zero, ImageDrawMode.Sliced);
        cover.SetParent(GameObject);
        cover.SetAsFirstSibling();
        timerEffect = 0;
        isRunningEffect = true;
        isStopRequested = false;
    }

    /// <summary>
    /// Asks the highlight to stop; it ends once it is <see cref="MIN_EFFECT_TIME"/> old. A second call
    /// ends it at once.
    /// </summary>
    public void StopEffect()
    {
        if (!isRunningEffect) return;
        if (!isStopRequested)
        {
            isStopRequested = true;
            return;
        }
        if (cover.Exists()) Runtime.DestroyImmediate(cover);
        cover = null;
        GameObject.LocalScale = Vector3.One;
        timerEffect = 0;
        isRunningEffect = false;
    }

    public override void OnFrame()
    {
        if (!isRunningEffect) return;
        if (isStopRequested && timerEffect > MIN_EFFECT_TIME)
        {
            StopEffect();
            return;
        }
        timerEffect += Runtime.Clock.FrameTime;
        float w = Pulse(timerEffect);
        GameObject.LocalScale = new Vector3(1 + 0.05f * w, 1 + 0.05f * w, 1);
        if (cover.Exists() && cover!.GetComponent<Image>() is { } image) image.Color = new Color(1, 1, 1, w);
    }

    /// <summary>Triangle wave from 0 up to 1 and back, period 0.6 s, over seconds since the start.</summary>
    internal static float Pulse(float seconds)
    {
        float x = seconds / HALF_PULSE % 2f;
        return 1 - Math.Abs(x - 1);
    }
}
