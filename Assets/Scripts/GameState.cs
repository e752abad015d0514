using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The controller's constants and state.
public partial class Game
{
    public const string PROJECT_NAME = "GLIMMORA";
    public const string PROJECT_ID = "vorn";
    public const string PROJECT_VERSION = "1.2.1";
    public const string COMMON_FONT = "Fonts/Rambla-Bold";
    public const string NUMBER_FONT = "Fonts/Digital-7MonoA";

    public const int HOURLY_REWARD = 50;
    public const int DAILY_REWARD = 250;
    public const int AD_REWARD = 30;
    public const int REEL_COUNT = 3;
    public const int MULTIPLE = 10;

    // Colours, metrics and state, in declaration order.

    public Color TEXT_COLOR;
    public Color FADE_COLOR;
    public Color SHADOW_COLOR;

    public Vector2 WIN_SIZE;
    public Vector2 SAFE_SIZE;
    public Vector2 SAFE_POSITION;
    public float BANNER_HEIGHT;

    // buttonSound, stopSound, winSound, adjustSound, creditSound and reelSound are set by the scene (Game.cs).

    public AudioPlayer? audioSource;
    public AudioPlayer? reelSource;

    public GameObject? gameView;
    public GameObject? bannerView;
    public GameObject? panelBox;
    public GameObject? statBox;
    public GameObject? buttonBox;

    public bool isSound;
    public bool isReview;
    public bool isAdWatched = false;
    public bool isSpinning = false;
    public bool isFreeView = false;
    public bool isRunEffect = false;

    public int _play_count;
    public int _lucky_timer = 0;

    // creditNumber_main (Number) follows here; see GameComponents.cs.
    public Label? winNumber;
    public Label? betNumber;
    // freeCreditBlink (Blink) follows here; see GameComponents.cs.

    public DateTime hourlyDateTime;
    public DateTime dailyDateTime;
    public DateTime rewardedAdDateTime;

    public bool isHourly = false;
    public bool isDaily = false;
    public bool isAdTimed = false;

    public long _credit;
    public int _bet;
    public int _win = 0;
    public int _winType = 0;

    public int[][] _reel = new int[REEL_COUNT][];
    public int[] _reel_index = new int[REEL_COUNT];
    public int[] _reel_item = new int[REEL_COUNT];
    public int[] _reel_win = new int[REEL_COUNT];
    public int[] _reel_adjust = new int[REEL_COUNT];
    public int[] _reel_status = new int[REEL_COUNT];

    // __reels (Reel[]) and __covers (Effect[]) follow here; see GameComponents.cs.

    public bool isBanner = false;
    public string[] achievementID;

    public Game()
    {
        TEXT_COLOR = new Color(1f, 1f, 0.5f, 1f);
        FADE_COLOR = new Color(1f, 1f, 1f, 0.5f);
        SHADOW_COLOR = new Color(100f / 255f, 90f / 255f, 90f / 255f, 0.5f);
        achievementID = new[]
        {
            GPGSIds.achievement_triple_vorn,
            GPGSIds.achievement_triple_7,
            GPGSIds.achievement_triple_3bar,
            GPGSIds.achievement_triple_2bar,
            GPGSIds.achievement_triple_1bar,
        };
    }

    /// <summary>Builds the whole main screen from the loaded state.</summary>
    partial void InitGameView();
}
