namespace Glimmora;

// Display and reel components the main screen builds and the spin drives.
public partial class Game
{
    /// <summary>The credits display.</summary>
    public Number? creditNumber_main;
    /// <summary>Blink effect on the free-credits button.</summary>
    public Blink? freeCreditBlink;
    /// <summary>The reel components, by reel number.</summary>
    public Reel[] __reels = new Reel[REEL_COUNT];
    /// <summary>The flashing covers over the reels, by reel number.</summary>
    public Effect[] __covers = new Effect[REEL_COUNT];
}
