using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// Playing from the window: spin pressed again stops the reels at once, a refused spin or bet says so and
// offers the free credits, and autoplay runs from the machine. Each lives in a component of its own on
// the controller's object; these are the controller's entry points to them.
public partial class Game
{
    /// <summary>Spin pressed during a spin.</summary>
    internal QuickStop? quickStop;
    /// <summary>The "Not enough credits" note.</summary>
    internal CreditsNote? creditsNote;
    /// <summary>Autoplay from the machine.</summary>
    internal AutoplayControl? autoplayControl;

    /// <summary>Adds the play aids to the controller's object and the AUTO button beside the settings gear.</summary>
    void InitPlayAids(GameObject bg)
    {
        quickStop = GameObject.AddComponent<QuickStop>();
        creditsNote = GameObject.AddComponent<CreditsNote>();
        autoplayControl = GameObject.AddComponent<AutoplayControl>();
        autoplayControl.Build(bg, new Vector3(SAFE_POSITION.X + SAFE_SIZE.X * 0.5f - 133, SAFE_POSITION.Y + SAFE_SIZE.Y * 0.5f - 40, 0));
    }

    /// <summary>
    /// The spin button: spins; during a spin it stops the reels at once (or ends the count-up); when the
    /// credits do not cover the bet it says so.
    /// </summary>
    void OnSpinButton()
    {
        if (isSpinning)
        {
            quickStop?.Request();
            return;
        }
        if (!CoversBet)
        {
            PlaySound(buttonSound, 1, 0);
            creditsNote?.SpinRefused();
            return;
        }
        StartSpin();
    }

    /// <summary>True when the credits can pay the bet.</summary>
    internal bool CoversBet => _credit >= 1 && _credit >= _bet;

    /// <summary>The bet as chosen now is kept in the store at once, under the key the settlement writes.</summary>
    void StoreBet() => SecurityPlayerPrefs.SetInt("Bet", _bet);

    /// <summary>Opens the free-credits panel, as the FREE button does without its sound.</summary>
    internal void OpenFreeCredits() => ShowFreeView();

    /// <summary>The bonuses that can be collected now: 1 the hourly, 2 the daily (the video's is ready every minute).</summary>
    internal int FreeBonusesDue
    {
        get
        {
            var now = Runtime.UtcNow;
            return (hourlyDateTime <= now ? 1 : 0) | (dailyDateTime <= now ? 2 : 0);
        }
    }
}
