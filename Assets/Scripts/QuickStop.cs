using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Shortens a spin's motion when the player presses spin again: the reels that still turn are brought
/// to their decided stops at once, and a win still counting into the credits shows its final amount.
/// The outcome was decided before the reels moved, and every draw of the stop sequence is still made in
/// its order, so nothing of the result changes; without a press nothing here acts.
/// </summary>
public sealed class QuickStop : Component
{
    Game? _game;
    // A press between the reels' stop and the count-up's start: the count-up ends as soon as it starts.
    bool _endCount;
    // While the reels land together: whether one of them has sounded its stop yet.
    bool _landing, _sounded;

    /// <summary>True from a press while the reels turn until that spin's reels are all at rest.</summary>
    public bool Active { get; private set; }

    public override void OnCreate() => _game = GameObject.GetComponent<Game>();

    /// <summary>A press of spin during a spin: stops the reels, or ends the count-up once they are at rest.</summary>
    public void Request()
    {
        var game = _game;
        if (game == null || !game.isSpinning) return;
        var reels = game.__reels;
        bool turning = false;
        for (int i = 0; i < reels.Length; i++)
            if (reels[i] != null && (reels[i].IsSpinning || reels[i].TargetPending)) turning = true;
        if (turning)
        {
            Active = true;
            // In reel order: each target given now makes the controller pass the next its own at once.
            for (int i = 0; i < reels.Length; i++) reels[i].TargetNow();
            _landing = true;
            _sounded = false;
            try
            {
                for (int i = 0; i < reels.Length; i++) reels[i].Land();
            }
            finally { _landing = false; }
            return;
        }
        if (game.creditNumber_main is { IsCounting: true } counter) counter.SetNumber(counter.Target);
        else _endCount = true;
    }

    /// <summary>
    /// The settlement has started counting the win in (or had none to count): a press that came before it
    /// ends the count now, and is used up either way.
    /// </summary>
    internal void OnCountStarted()
    {
        bool end = _endCount;
        _endCount = false;
        if (end && _game?.creditNumber_main is { IsCounting: true } counter) counter.SetNumber(counter.Target);
    }

    /// <summary>
    /// Whether a reel that has stopped sounds its stop: reels landing together at a press sound one stop,
    /// not one clunk on top of another.
    /// </summary>
    internal bool SoundsStop()
    {
        if (!_landing) return true;
        if (_sounded) return false;
        _sounded = true;
        return true;
    }

    /// <summary>A reel of this spin has its target: the next one is given its own at once while the stop is on.</summary>
    internal void OnTargetGiven(Reel next)
    {
        if (Active) next.TargetNow();
    }

    /// <summary>All reels are at rest: the next spin moves at its own pace again.</summary>
    internal void OnReelsAtRest() => Active = false;
}
