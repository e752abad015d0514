using System.Numerics;
using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Hands the window's mouse and keyboard to the game each frame as events, in the order they came, so
/// that a click or a key tap shorter than a frame still counts, and counts once.
/// </summary>
sealed class WindowInput : IDisposable
{
    readonly X11Buttons? _buttons = X11Buttons.TryHook();
    readonly List<X11Buttons.Event> _arrived = [];
    // The key presses not yet handed over, oldest first: one a frame, since the game reads a frame's keys as
    // a set (B twice is once, and B then Space is read as Space then B).
    readonly Queue<Key> _keys = new();
    bool _mouseDown;
    Vector2 _lastMouse = new(float.NaN);

    /// <summary>True when the button presses come as events; false when their state is polled once a frame.</summary>
    public bool ButtonEvents => _buttons != null;

    /// <summary>Set when F11 was pressed: the host toggles full screen.</summary>
    public bool FullScreenAsked { get; private set; }

    /// <summary>Queues the frame's input into <paramref name="input"/>, mapped through <paramref name="vp"/>.</summary>
    public void Queue(InputState input, Viewport vp)
    {
        QueuePointer(input, vp);
        QueueKeys(input);
    }

    void QueuePointer(InputState input, Viewport vp)
    {
        if (_buttons != null)
        {
            _arrived.Clear();
            _buttons.Drain(_arrived);
            foreach (var e in _arrived)
            {
                if (e.Button != 1) continue;
                var at = new Vector2(e.X, e.Y);
                if (at != _lastMouse)
                {
                    _lastMouse = at;
                    input.QueuePointer(new PointerEvent(PointerEventKind.Move, vp.ToLayout(at)));
                }
                // A press while down (a release lost to a grab elsewhere) starts afresh; a release while up is nothing.
                if (e.Down) input.QueuePointer(new PointerEvent(PointerEventKind.Down, vp.ToLayout(at)));
                else if (_mouseDown) input.QueuePointer(new PointerEvent(PointerEventKind.Up, vp.ToLayout(at)));
                _mouseDown = e.Down;
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(wheel);
        var mouse = Raylib.GetMousePosition();
        var point = vp.ToLayout(mouse);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            input.QueuePointer(new PointerEvent(PointerEventKind.Move, point));
        }
        if (_buttons != null) return;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseDown) input.QueuePointer(new PointerEvent(PointerEventKind.Down, point));
        if (!down && _mouseDown) input.QueuePointer(new PointerEvent(PointerEventKind.Up, point));
        _mouseDown = down;
    }

    void QueueKeys(InputState input)
    {
        FullScreenAsked = false;
        // Raylib queues every key press as it arrives, so a tap whose press and release both fell between
        // two frames is still here.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _keys.Enqueue(KeyOf((KeyboardKey)k));
        }
        // Held down, the arrows and Backspace repeat as the desktop's key repeat does.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) _keys.Enqueue(Key.Up);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) _keys.Enqueue(Key.Down);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _keys.Enqueue(Key.Backspace);
        if (_keys.TryDequeue(out var next))
        {
            if (next == Key.F11) FullScreenAsked = true; // the window's own: full screen
            else input.QueueKey(next);
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.QueueText(char.ConvertFromUtf32(ch));
    }

    /// <summary>The engine's name of a key of the window's keyboard.</summary>
    internal static Key KeyOf(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Insert => Key.Insert,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        _ => Key.Other,
    };

    public void Dispose() => _buttons?.Dispose();
}
