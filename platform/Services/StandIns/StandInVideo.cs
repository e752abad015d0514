using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// A video of the video network's stand-in on screen: it plays for a few seconds with a progress bar and
/// can be skipped once its skip countdown has run out; played to the end, it shows a close button. Enter
/// and Esc press Skip or Close when they can be used. A rewarded video skipped before its end first asks
/// whether to give up the reward. A click on the video opens its feature once it is over.
/// </summary>
public sealed class StandInVideo
{
    /// <summary>Seconds the video plays.</summary>
    public const float VideoSeconds = 8f;
    /// <summary>Seconds before it can be skipped.</summary>
    public const float SkipAfterSeconds = 3f;

    readonly AdStandIns _ads;
    readonly StandInVideoAdNetwork _network;
    readonly IVideoAdsShowListener _listener;
    readonly HouseAd _creative;
    readonly GameObject _root;
    readonly bool _rewarded;
    AdScreenClock? _clock;
    GameObject? _question;
    bool _ended;

    internal StandInVideo(AdStandIns ads, StandInVideoAdNetwork network, string placementId, bool rewarded, IVideoAdsShowListener listener)
    {
        _ads = ads;
        _network = network;
        PlacementId = placementId;
        _listener = listener;
        _creative = HouseAd.All[ads.Next(0, HouseAd.All.Length)];
        _rewarded = rewarded;
        _root = Build(rewarded);
    }

    public string PlacementId { get; }

    /// <summary>The house ad the video shows.</summary>
    internal HouseAd Creative => _creative;
    public GameObject Root => _root;
    /// <summary>The skip button (while playing) and the close button (at the end) share this place.</summary>
    public Button? SkipButton { get; private set; }
    public bool Finished { get; private set; }

    GameObject Build(bool rewarded)
    {
        var win = _ads.WindowSize;
        var root = StandInUi.FullScreen(_ads, "VideoAd", Color.Black);
        // The "video": a scene of the game's own symbols drifting across a dark stage.
        var stage = StandInUi.Rect(root, "VideoStage", new Vector2(win.X, Math.Min(win.Y * 0.6f, win.X * 1.3f)), new Vector2(0, 40),
            Color.FromBytes(20, 12, 44), catchesTouches: true);
        stage.AddComponent<Button>().AddListener(Click);
        var symbols = new[] { "Images/item_2", "Images/item_6", "Images/item_30", "Images/item_1" };
        var drift = new List<GameObject>();
        for (int i = 0; i < symbols.Length; i++)
            drift.Add(StandInUi.Sprite(stage, "VideoSymbol" + i, symbols[i], new Vector2(160, 84), Vector2.Zero));
        StandInUi.Text(stage, "VideoTitle", _creative.Title, new Vector2(win.X - 60, 60), new Vector2(0, -stage.Size.Y / 2 + 110), 40, Color.White,
            font: StandInUi.GameFont);
        StandInUi.Text(stage, "VideoBody", _creative.Body, new Vector2(win.X - 80, 60), new Vector2(0, -stage.Size.Y / 2 + 55), 24,
            Color.FromBytes(196, 186, 230), font: StandInUi.GameFont);
        StandInUi.Text(root, "VideoBrand", "GLIMMORA", new Vector2(win.X - 60, 70), new Vector2(0, stage.LocalPosition.Y + stage.Size.Y / 2 + 60), 52,
            Color.FromBytes(255, 214, 64), font: StandInUi.GameFont);

        var track = StandInUi.Rect(root, "VideoProgressTrack", new Vector2(win.X - 40, 6), new Vector2(0, -win.Y / 2 + 50), Color.FromBytes(70, 70, 70));
        var fill = StandInUi.Rect(track, "VideoProgress", new Vector2(0, 6), Vector2.Zero, Color.White);
        var time = StandInUi.Text(root, "VideoTime", "", new Vector2(200, 30), new Vector2(-win.X / 2 + 120, -win.Y / 2 + 80), 20,
            Color.FromBytes(200, 200, 200), TextAnchor.MiddleLeft);
        StandInUi.Text(root, "VideoKind", rewarded ? "Rewarded video" : "Video ad", new Vector2(260, 30),
            new Vector2(-win.X / 2 + 150, win.Y / 2 - 50), 20, Color.FromBytes(200, 200, 200), TextAnchor.MiddleLeft);
        var skip = StandInUi.Button(root, "VideoSkip", "", new Vector2(170, 48), new Vector2(win.X / 2 - 105, win.Y / 2 - 50),
            new Color(0.16f, 0.16f, 0.16f, 0.9f), Color.White, SkipAsked, 22);
        skip.Interactable = false;
        var skipLabel = skip.GameObject.FindInChildren("VideoSkipLabel")!.GetComponent<Label>()!;
        SkipButton = skip;

        var keys = root.AddComponent<OverlayKeys>();
        keys.Accept = skip;
        keys.Cancel = skip;
        float trackWidth = track.Size.X;
        _clock = root.AddComponent<AdScreenClock>();
        _clock.Tick = elapsed =>
        {
            float t = Math.Clamp(elapsed / VideoSeconds, 0, 1);
            fill.Size = new Vector2(trackWidth * t, 6);
            fill.LocalPosition = new Vector3(-trackWidth / 2 + trackWidth * t / 2, 0, 0);
            for (int i = 0; i < drift.Count; i++)
            {
                float phase = elapsed * 0.6f + i * MathF.PI / 2;
                drift[i].LocalPosition = new Vector3(MathF.Cos(phase) * win.X * 0.3f, 60 + MathF.Sin(phase * 1.3f) * stage.Size.Y * 0.22f, 0);
            }
            int left = (int)MathF.Ceiling(VideoSeconds - elapsed);
            time.Text = t < 1 ? $"0:{Math.Max(0, left):00}" : "";
            if (t >= 1)
            {
                Finished = true;
                skip.Interactable = true;
                skipLabel.Text = "Close  X";
                return;
            }
            int skipIn = (int)MathF.Ceiling(SkipAfterSeconds - elapsed);
            skip.Interactable = skipIn <= 0;
            skipLabel.Text = skipIn > 0 ? $"Skip in {StandInVideoAdNetwork.Seconds(skipIn)}" : "Skip  >>";
        };
        skipLabel.Text = $"Skip in {StandInVideoAdNetwork.Seconds((int)SkipAfterSeconds)}";
        return root;
    }

    void Click()
    {
        if (_ended) return;
        _ads.File.Count("clicked");
        _listener.OnShowClick(PlacementId);
        // The video plays on; the game opens the feature once it no longer covers it.
        _ads.OpenFeature(_creative);
    }

    /// <summary>The skip button: a rewarded video still playing asks first; otherwise it skips or closes.</summary>
    void SkipAsked()
    {
        if (_ended) return;
        if (!_rewarded || Finished)
        {
            Skip();
            return;
        }
        if (_question is { IsDestroyed: false }) return;
        _question = CloseQuestion.Ask(_ads, _root, _clock, Skip);
    }

    /// <summary>Skip while playing, close at the end: either way the video is over.</summary>
    void Skip()
    {
        if (_ended) return;
        _ended = true;
        _ads.Runtime.Destroy(_root);
        _network.Showing = null;
        if (Finished && PlacementId.EndsWith("_Rewarded", StringComparison.Ordinal)) _ads.File.Count("rewarded");
        _listener.OnShowComplete(PlacementId, Finished ? ShowCompletionState.Completed : ShowCompletionState.Skipped);
    }
}
