namespace Glimmora.Engine;

/// <summary>
/// Makes an overlay (a dialog, a panel, a prompt, a full-screen ad) answer the keyboard as a desktop
/// dialog does: Enter presses <see cref="Accept"/>, Esc presses <see cref="Cancel"/>. Put it on the
/// overlay's root object. Only the topmost overlay, the one drawn last, takes the keys, and a key it
/// takes is used up for the frame, so an overlay opened by the press does not answer the same key.
/// </summary>
public sealed class OverlayKeys : Component
{
    /// <summary>Pressed by Enter: the first button (Ok, Review, Allow, ...); null for none.</summary>
    public Button? Accept { get; set; }
    /// <summary>Pressed by Esc and by <see cref="Dismiss"/>: cancel or close; null for none.</summary>
    public Button? Cancel { get; set; }
    /// <summary>Run by Esc or <see cref="Dismiss"/> when there is no <see cref="Cancel"/> button.</summary>
    public Action? OnCancel { get; set; }

    public override void OnFrame()
    {
        var input = Runtime.Input;
        bool enter = input.WasPressed(Key.Enter), esc = input.WasPressed(Key.Escape);
        if (!enter && !esc) return;
        if (Topmost(Runtime) != this) return;
        if (enter)
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            if (Accept is { IsDestroyed: false } a) a.Press();
        }
        if (esc)
        {
            input.Consume(Key.Escape);
            Dismiss();
        }
    }

    /// <summary>Answers the overlay with its dismissing button, as a player who only wants to play would.</summary>
    public void Dismiss()
    {
        if (Cancel is { IsDestroyed: false } c) c.Press();
        else OnCancel?.Invoke();
    }

    /// <summary>True while this overlay's object is live and shown.</summary>
    public bool IsShown => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>The overlay drawn last (on top of the others), or null when none is shown.</summary>
    public static OverlayKeys? Topmost(Runtime runtime)
    {
        OverlayKeys? top = null;
        var roots = runtime.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], ref top);
        return top;
    }

    static void Walk(GameObject o, ref OverlayKeys? top)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is OverlayKeys { IsDestroyed: false, Enabled: true } k) top = k;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], ref top);
    }
}
