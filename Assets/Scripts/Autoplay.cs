using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Plays a number of spins by itself: each starts, as a press of the spin button, on the frame after
/// the previous one has ended. When all are played, or the credits no longer cover the bet, the game
/// quits.
/// </summary>
public sealed class Autoplay : Component
{
    int _played;
    bool _waiting;

    /// <summary>The spins to play.</summary>
    public int Spins { get; set; }
    /// <summary>Spins played to their end so far.</summary>
    public int Played => _played;

    /// <summary>The controller whose spin button it presses; given by the wiring.</summary>
    public Game? Game { get; set; }

    public override void OnFrame()
    {
        if (Game == null || Game.spinButton == null) return;
        if (OverlayKeys.Topmost(Runtime) is { } overlay)
        {
            overlay.Dismiss();
            return;
        }
        if (_waiting)
        {
            if (Game.isSpinning) return;
            _waiting = false;
            _played++;
        }
        if (_played >= Spins || Game._credit < 1 || Game._credit < Game._bet)
        {
            Runtime.Quit();
            return;
        }
        Game.spinButton.Press();
        if (Game.isSpinning) _waiting = true;
        else Runtime.Quit(); // the spin button did nothing: nothing more will happen
    }
}
