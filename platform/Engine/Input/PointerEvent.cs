using System.Numerics;

namespace Glimmora.Engine;

public enum PointerEventKind { Down, Up, Move }

/// <summary>A pointer event at a point of layout space (origin at the window centre, y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// The keys of a keyboard, named by what is printed on them (the digits of the main block as D0 to D9);
/// a key without a name here is <see cref="Other"/>. What a key does is the game's to say.
/// </summary>
public enum Key
{
    Other,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Backspace, Tab, Insert, Delete, Home, End,
    Up, Down, Left, Right, PageUp, PageDown,
}

/// <summary>What the host reports of the input in one frame.</summary>
public sealed class InputState
{
    readonly HashSet<Key> _pressed = new();
    readonly System.Text.StringBuilder _typed = new();
    internal readonly List<PointerEvent> Pending = new();

    /// <summary>True in a frame in which any key went down, a named one or another (<see cref="Key.Other"/>).</summary>
    public bool AnyKeyPressed => _pressed.Count > 0;

    /// <summary>True in the frame in which the key went down.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Last known pointer position in layout units.</summary>
    public Vector2 PointerPosition { get; internal set; }

    public void QueuePointer(PointerEvent e) => Pending.Add(e);

    /// <summary>The mouse wheel's turn in this frame, in notches; positive away from the user (scrolls up).</summary>
    public float Wheel { get; private set; }

    public void QueueWheel(float notches) => Wheel += notches;
    public void QueueKey(Key key) => _pressed.Add(key);

    /// <summary>The characters typed in this frame, in order, as the keyboard layout made them.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Adds characters typed in this frame; control characters are left out.</summary>
    public void QueueText(string text)
    {
        foreach (var ch in text)
            if (!char.IsControl(ch)) _typed.Append(ch);
    }

    /// <summary>Uses up a key press for the rest of the frame: what reads it later sees no press.</summary>
    public void Consume(Key key) => _pressed.Remove(key);

    /// <summary>Uses up every key press of the frame.</summary>
    public void ConsumeAll() => _pressed.Clear();
    internal void EndFrame()
    {
        _pressed.Clear();
        _typed.Clear();
        Wheel = 0;
    }
}
