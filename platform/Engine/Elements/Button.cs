namespace Glimmora.Engine;

public enum ButtonTransition { ColorTint, SpriteSwap }

/// <summary>
/// A clickable image. Feedback is a colour tint (white, lightened under the pointer, 200/255 pressed,
/// 200/255 at alpha 128/255 when not interactable, cross-fading in 0.1 s) or a sprite swap, which is
/// lightened under the pointer too. A button that cannot be clicked is never lightened.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerHoverHandler
{
    public static readonly Color NormalTint = Color.White;
    /// <summary>Under the pointer: above white, so the picture is lightened by a fifth of itself.</summary>
    public static readonly Color HighlightedTint = new(1.2f, 1.2f, 1.2f, 1);
    public static readonly Color PressedTint = new(200 / 255f, 200 / 255f, 200 / 255f, 1);
    public static readonly Color DisabledTint = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);
    public const float FadeDuration = 0.1f;

    readonly List<Action> _listeners = new();
    Color _from = Color.White, _to = Color.White;
    float _fade = 1;
    bool _pressed, _hovered;
    double _shownPressedUntil = double.NegativeInfinity;

    public Graphic? TargetGraphic { get; set; }
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsPressed => _pressed;
    /// <summary>True while the button looks pressed: held down, or just pressed from the keyboard.</summary>
    public bool LooksPressed => _pressed || (!IsDestroyed && Runtime.Clock.Time < _shownPressedUntil);

    public override void OnCreate() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the click listeners as a click on an interactable button would.</summary>
    public void Click()
    {
        if (!Interactable || IsDestroyed) return;
        foreach (var l in _listeners.ToArray()) l();
    }

    /// <summary>
    /// Clicks the button as a key press does: the listeners run at once and the button shows its
    /// pressed look for <paramref name="seconds"/>, so the player sees which button the key worked.
    /// </summary>
    public void Press(float seconds = 0.12f)
    {
        if (!Interactable || IsDestroyed) return;
        _shownPressedUntil = Runtime.Clock.Time + seconds;
        Click();
    }

    /// <summary>Multiplier of the target graphic's colour under colour-tint feedback.</summary>
    public Color FeedbackTint => Transition == ButtonTransition.ColorTint ? Color.Lerp(_from, _to, _fade)
        : Interactable && _hovered && !LooksPressed ? HighlightedTint : Color.White;

    /// <summary>True while the pointer is over the button (whether or not it can be clicked).</summary>
    public bool IsHovered => _hovered;

    /// <summary>The sprite shown in place of the image's own under sprite-swap feedback, if any.</summary>
    public Sprite? SwapSprite => Transition != ButtonTransition.SpriteSwap ? null
        : !Interactable ? DisabledSprite
        : LooksPressed ? PressedSprite
        : null;

    Color TargetTint => !Interactable ? DisabledTint : LooksPressed ? PressedTint : _hovered ? HighlightedTint : NormalTint;

    public override void OnFrame()
    {
        var target = TargetTint;
        if (target != _to)
        {
            _from = FeedbackTint;
            _to = target;
            _fade = 0;
        }
        if (_fade < 1) _fade = Math.Min(1, _fade + Runtime.Clock.FrameTime / FadeDuration);
    }

    public void OnPointerDown(PointerEvent e) { if (Interactable) _pressed = true; }
    public void OnPointerUp(PointerEvent e) => _pressed = false;
    public void OnPointerClick(PointerEvent e) => Click();
    public void OnPointerEnter() => _hovered = true;
    public void OnPointerExit() => _hovered = false;
}
