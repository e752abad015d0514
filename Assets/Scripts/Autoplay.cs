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

    Game? _game;

    public override void OnStart() => _game = GameObject.GetComponent<Game>() ?? Runtime.Scene.Find("Game")?.GetComponent<Game>();

    public override void OnFrame()
    {
        if (_game == null || _game.spinButton == null) return;
        if (OverlayKeys.Topmost(Runtime) is { } overlay)
        {
            overlay.Dismiss();
            return;
        }
        if (_waiting)
        {
            if (_game.isSpinning) return;
            _waiting = false;
            _played++;
        }
        if (_played >= Spins || _game._credit < 1 || _game._credit < _game._bet)
        {
            Runtime.Quit();
            return;
        }
        _game.spinButton.Press();
        if (_game.isSpinning) _waiting = true;
        else Runtime.Quit(); // the spin button did nothing: nothing more will happen
    }
}
