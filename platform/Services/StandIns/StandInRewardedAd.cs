using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// A rewarded ad of the first network's stand-in: a short "video" with a progress bar. The reward is
/// earned only when it plays to the end. Its close button (and Esc) before the end first asks whether
/// to give up the reward, the video held meanwhile: Resume (Enter) plays on, Close (Esc) closes it.
/// Enter closes it once the reward is earned.
/// </summary>
public sealed class StandInRewardedAd : StandInFullScreenAd, IRewardedAd
{
    /// <summary>Seconds the video plays.</summary>
    public const float VideoSeconds = 6f;
    /// <summary>The question asked when the video is closed before its end.</summary>
    public const string CloseQuestionText = CloseQuestion.Text;

    Action<Reward>? _rewardEarned;

    internal StandInRewardedAd(AdStandIns ads, string adUnitId) : base(ads, adUnitId) { }

    public bool RewardEarned { get; private set; }
    public Button? CloseButton { get; private set; }
    /// <summary>The question before an early close, while it is asked.</summary>
    public GameObject? Question => _question is { IsDestroyed: false } q ? q : null;

    GameObject? _root, _question;
    AdScreenClock? _clock;

    public void Show(Action<Reward> rewardEarned)
    {
        _rewardEarned = rewardEarned;
        BeginShow();
    }

    internal override string ShowOperation => "rewarded.show";

    internal override GameObject Build()
    {
        var win = Ads.WindowSize;
        var root = StandInUi.FullScreen(Ads, "AdRewarded", Color.Black);
        var video = BuildCreative(root, new Vector2(Math.Min(win.X - 20, 600), Math.Min(win.Y - 240, 780)), new Vector2(0, 0));
        var picture = video.FindInChildren("AdCreativePicture")!;
        var baseSize = picture.Size;

        var bar = StandInUi.Rect(root, "AdProgressTrack", new Vector2(win.X, 8), new Vector2(0, -win.Y / 2 + 60), Color.FromBytes(80, 80, 80));
        var fill = StandInUi.Rect(bar, "AdProgress", new Vector2(0, 8), new Vector2(-win.X / 2, 0), StandInUi.Badge);
        var status = StandInUi.Text(root, "AdRewardStatus", "", new Vector2(420, 34), new Vector2(-win.X / 2 + 230, win.Y / 2 - 50), 22,
            Color.White, TextAnchor.MiddleLeft);
        var close = StandInUi.CloseButton(root, "AdClose", new Vector2(win.X / 2 - 46, win.Y / 2 - 50), CloseAsked);
        StandInUi.ShowCountdown(close, 0);
        CloseButton = close;

        var keys = root.AddComponent<OverlayKeys>();
        keys.Cancel = close;
        _root = root;
        _clock = root.AddComponent<AdScreenClock>();
        _clock.Tick = elapsed =>
        {
            float t = Math.Clamp(elapsed / VideoSeconds, 0, 1);
            fill.Size = new Vector2(win.X * t, 8);
            fill.LocalPosition = new Vector3(-win.X / 2 + win.X * t / 2, 0, 0);
            // The "video": the feature's picture breathes while it plays.
            float pulse = 1 + 0.08f * MathF.Sin(elapsed * 4f);
            picture.Size = baseSize * (t < 1 ? pulse : 1);
            if (t < 1)
            {
                status.Text = $"Reward in {Math.Max(1, (int)MathF.Ceiling(VideoSeconds - elapsed))} s";
                return;
            }
            if (!RewardEarned) Earn();
            status.Text = "Reward earned";
            keys.Accept = close;
        };
        status.Text = $"Reward in {(int)VideoSeconds} s";
        return root;
    }

    /// <summary>The close button: closes once the reward is earned, and asks first before.</summary>
    void CloseAsked()
    {
        if (RewardEarned) Close();
        else Ask();
    }

    /// <summary>Holds the video and asks over it whether to close it without the reward.</summary>
    void Ask()
    {
        if (Question != null || _root == null) return;
        _question = CloseQuestion.Ask(Ads, _root, _clock, Close);
    }

    void Earn()
    {
        RewardEarned = true;
        Ads.File.Count("rewarded");
        var callback = _rewardEarned;
        _rewardEarned = null;
        callback?.Invoke(new Reward("credits", 30));
    }
}
