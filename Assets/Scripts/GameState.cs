using System.Globalization;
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

    // Configuration of the build, overridable in the data folder's settings.
    /// <summary>The app's store package identifier.</summary>
    public string APP_ID => Settings.AppId;
    /// <summary>The cross-promotion endpoint.</summary>
    public string CROSS_URL => Settings.CrossPromotionServer + "/cross/?title=" + PROJECT_ID;
    /// <summary>The app's store page.</summary>
    public string REVIEW_URL => "market://details?id=" + APP_ID;
    /// <summary>The store's search for the publisher's other apps.</summary>
    public string DEVELOPER_URL => "market://search?q=pub:" + Settings.PublisherName;

    public const int HOURLY_REWARD = 50;
    public const int DAILY_REWARD = 250;
    public const int AD_REWARD = 30;
    public const int REEL_COUNT = ReelStrips.Count;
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
    // isAdWatched (bool) follows here; see GameFreeView.cs.
    public bool isSpinning;
    // isFreeView (bool) follows here; see GameFreeView.cs.
    public bool isRunEffect;

    public int _play_count;
    // _lucky_timer follows here; see GameMachine.cs.

    // creditNumber_main (Number) follows here; see GameComponents.cs.
    public Label? winNumber;
    public Label? betNumber;
    // freeCreditBlink (Blink) follows here; see GameComponents.cs.

    // hourlyDateTime, dailyDateTime, rewardedAdDateTime (date-times) and isHourly, isDaily, isAdTimed
    // (bools) follow here: the free-credits panel's, see GameFreeView.cs.

    // _credit, _bet, _win, _winType, _reel, _reel_index, _reel_item, _reel_win and _reel_adjust follow
    // here: the machine's model holds them (GameMachine.cs).
    public int[] _reel_status = new int[REEL_COUNT];

    // __reels (Reel[]) and __covers (Effect[]) follow here; see GameComponents.cs.

    // isBanner (bool) follows here: the cross-promotion banner's, see GameBanner.cs.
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

    /// <summary>The run's configuration, given by the wiring; a controller made without it has the built-in settings.</summary>
    public GameSettings Settings { get; set; } = GameSettings.Defaults;

    // ---- creation ----

    public override void OnCreate()
    {
        Runtime.Gravity = Vector3.Zero;
        InitScreenMetrics();
        Runtime.Clock.TargetFrameRate = 60;
        Runtime.Clock.FixedStep = 0.005f;
        InitBannerHeight();
        // The ad manager starts here, reporting the banner's height to OnBannerHeight.
        InitAds();
        audioSource = GameObject.AddComponent<AudioPlayer>(p => p.PlayOnCreate = false);
        reelSource = GameObject.AddComponent<AudioPlayer>(p =>
        {
            p.PlayOnCreate = false;
            p.Volume = 0.5f;
            p.Loop = true;
            p.Clip = reelSound.Length > 0 ? reelSound[0] : null;
        });
    }

    // ---- start-up ----

    public override void OnStart()
    {
        var now = Runtime.UtcNow;
        SetAsideStoreOfOtherKeys(now);
        isSound = ParseBool(SecurityPlayerPrefs.GetString("isSound", "True"), true);
        isReview = ParseBool(SecurityPlayerPrefs.GetString("isReview", "False"), false);

        // A time further ahead than its bonus's period was read in another locale than it was written in.
        hourlyDateTime = WithinPeriod(GetDateTime("hourly", now.AddMinutes(10)), now, HOURLY_PERIOD);
        dailyDateTime = WithinPeriod(GetDateTime("daily", now.AddHours(1)), now, DAILY_PERIOD);
        rewardedAdDateTime = WithinPeriod(GetDateTime("video", now), now, AD_PERIOD);
        SecurityPlayerPrefs.SetString("hourly", FormatDateTime(hourlyDateTime));
        SecurityPlayerPrefs.SetString("daily", FormatDateTime(dailyDateTime));
        SecurityPlayerPrefs.SetString("video", FormatDateTime(rewardedAdDateTime));

        _play_count = SecurityPlayerPrefs.GetInt("PlayCount", 0);
        // A credit beyond the 32-bit range reads as the default in 32 bits and unchanged in 64.
        _credit = Math.Max(SecurityPlayerPrefs.GetLong("Credit", 300), SecurityPlayerPrefs.GetInt("Credit", 300));
        _bet = SecurityPlayerPrefs.GetInt("Bet", 1);
        if (_bet is < 1 or > 3) _bet = 1;
        _win = 0;
        _lucky_timer = 0;
        isSpinning = false;
        isRunEffect = false;

        var reel = SecurityPlayerPrefs.GetString("Reel", "0|0|0").Split('|');
        _winType = 0;
        _reel = BuildReelStrips();
        _reel_index = new int[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++) _reel_index[i] = i < reel.Length ? ParseReelIndex(reel[i]) : 0;
        _reel_status = new int[REEL_COUNT];
        _reel_item = new int[REEL_COUNT];
        _reel_win = new int[REEL_COUNT];
        _reel_adjust = new int[REEL_COUNT];

        gameView = Runtime.Scene.Find("GameView");
        bannerView = Runtime.Scene.Find("BannerView");
        History = GameHistory.ForStore(Runtime.Prefs, Runtime.Log);
        History?.SetAsideIfNotAFile(now);
        RecoverSpin();
        InitGameView();
        ShowDamagedStoreNotice();

        SecurityPlayerPrefs.SetInt("OpenCount", Settlement.Increment(SecurityPlayerPrefs.GetInt("OpenCount", 0)));
        SignInSilently();
        // Then: the notification channel, the permission request and the notification schedule.
        StartNotifications();
    }

    /// <summary>A stored strip position, or 0 when it is not a position on the strip.</summary>
    static int ParseReelIndex(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) && v is >= 0 and < STRIP_LENGTH ? v : 0;

    static bool ParseBool(string text, bool defaultValue) => bool.TryParse(text, out var v) ? v : defaultValue;

    // ---- stored date-times: UTC moments as the current culture's general date-and-time text ----

    internal static string FormatDateTime(DateTime utc) => utc.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a UTC moment in the current culture's text, then (after a change of locale) in the
    /// invariant culture's; null when neither reads it.
    /// </summary>
    internal static DateTime? ParseDateTime(string text)
    {
        const DateTimeStyles utc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, utc, out var t)) return t;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, utc, out t)) return t;
        return null;
    }

    /// <summary>The moment stored under <paramref name="key"/>, else <paramref name="defaultValue"/> to whole seconds.</summary>
    static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        var fallback = FormatDateTime(defaultValue);
        return ParseDateTime(SecurityPlayerPrefs.GetString(key, fallback)) ?? ParseDateTime(fallback) ?? defaultValue;
    }

    // ---- pause and resume ----

    /// <summary>How long after a cross-promotion banner was shown the next one may be fetched.</summary>
    internal static readonly TimeSpan BANNER_INTERVAL = TimeSpan.FromHours(4);

    public override void OnAppPause(bool paused)
    {
        if (paused)
        {
            // The notification schedule is renewed here, for the time the player is away.
            SendNotifications();
            return;
        }
        if (IsBannerFetchDue())
        {
            // The cross-promotion banner is fetched here.
            StartRoutine(WWWBannerInfo());
        }
    }

    /// <summary>
    /// True when the last cross-promotion banner was shown more than 4 hours ago. With no time stored (the
    /// first resume after install), or one that cannot be read, the current time is stored and nothing is due.
    /// </summary>
    internal bool IsBannerFetchDue()
    {
        var now = Runtime.UtcNow;
        var text = SecurityPlayerPrefs.GetString("banner", "");
        var shown = text.Length == 0 ? null : ParseDateTime(text);
        if (shown == null)
        {
            text = FormatDateTime(now);
            SecurityPlayerPrefs.SetString("banner", text);
            shown = ParseDateTime(text) ?? now;
        }
        return shown.Value + BANNER_INTERVAL < now;
    }
}
