using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The controller of the whole game: one component on the scene's controller object, created once and
/// alive until the app ends. Its operations are spread over partial sources grouped by sequence.
/// </summary>
public partial class Game : Component
{
    // Set by the scene before the controller wakes; the controller never assigns them.

    /// <summary>Button click.</summary>
    public AudioClip? buttonSound;
    /// <summary>A reel stops.</summary>
    public AudioClip? stopSound;
    /// <summary>A spin has won.</summary>
    public AudioClip? winSound;
    /// <summary>A reel is nudged after stopping.</summary>
    public AudioClip? adjustSound;
    /// <summary>One step of a credit count-up.</summary>
    public AudioClip? creditSound;
    /// <summary>Reel-spinning loops; one of the first four is drawn per spin.</summary>
    public AudioClip?[] reelSound = Array.Empty<AudioClip?>();
}
