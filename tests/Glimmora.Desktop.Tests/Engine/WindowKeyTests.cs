/*
 * Feeds pairs of Raylib key and expected engine key to WindowInput.KeyOf, a direct call that needs
 * no window or real key press.
 */
using Glimmora.Desktop;
using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Tests.Engine;

/// <summary>The window's keys reach the game by the names printed on them.</summary>
public class WindowKeyTests
{
    /// <summary>
    /// The mapping is not one to one: Enter and KpEnter both give Key.Enter, while keys such as
    /// LeftShift and Grave give Key.Other. Kp5 is also Other, not D5, so the keypad's digit does
    /// not count as the digit row's.
    /// </summary>
    public static TheoryData<KeyboardKey, Key> Keys => new()
    {
        { KeyboardKey.A, Key.A }, { KeyboardKey.B, Key.B }, { KeyboardKey.F, Key.F }, { KeyboardKey.H, Key.H },
        { KeyboardKey.M, Key.M }, { KeyboardKey.Z, Key.Z },
        { KeyboardKey.Zero, Key.D0 }, { KeyboardKey.Seven, Key.D7 }, { KeyboardKey.Nine, Key.D9 },
        { KeyboardKey.F1, Key.F1 }, { KeyboardKey.F11, Key.F11 }, { KeyboardKey.F12, Key.F12 },
        { KeyboardKey.Space, Key.Space }, { KeyboardKey.Enter, Key.Enter }, { KeyboardKey.KpEnter, Key.Enter },
        { KeyboardKey.Escape, Key.Escape }, { KeyboardKey.Backspace, Key.Backspace },
        { KeyboardKey.Up, Key.Up }, { KeyboardKey.Down, Key.Down }, { KeyboardKey.PageUp, Key.PageUp }, { KeyboardKey.PageDown, Key.PageDown },
        { KeyboardKey.LeftShift, Key.Other }, { KeyboardKey.Kp5, Key.Other }, { KeyboardKey.Grave, Key.Other },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_window_key_is_the_key_of_its_name(KeyboardKey pressed, Key seen) => Assert.Equal(seen, WindowInput.KeyOf(pressed));
}
