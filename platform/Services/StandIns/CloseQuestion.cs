using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The question a rewarded video asks when it is closed before its end, on a card over the video:
/// Resume (Enter) plays on, Close (Esc) gives up the reward. The video's clock is held while it is asked.
/// </summary>
static class CloseQuestion
{
    public const string Text = "Close the video? You will not get the reward.";

    /// <summary>Puts the question over <paramref name="root"/>; returns its shade, which the answer removes.</summary>
    public static GameObject Ask(AdStandIns ads, GameObject root, AdScreenClock? clock, Action close)
    {
        var win = ads.WindowSize;
        var shade = StandInUi.Rect(root, "AdCloseQuestion", win, Vector2.Zero, new Color(0, 0, 0, 0.6f), catchesTouches: true);
        var card = StandInUi.Shape(shade, "AdCloseCard", StandInUi.CardSprite, new Vector2(Math.Min(win.X - 40, 520), 250), Vector2.Zero, Color.White,
            catchesTouches: true);
        StandInUi.Text(card, "AdCloseText", Text, new Vector2(card.Size.X - 60, 110), new Vector2(0, 45), 28, StandInUi.Ink);
        float w = (card.Size.X - 90) / 2;
        void Answer(bool closing)
        {
            ads.Runtime.Destroy(shade);
            if (clock != null) clock.Held = false;
            if (closing) close();
        }
        var resume = StandInUi.Button(card, "AdResume", "Resume", new Vector2(w, 60), new Vector2(-w / 2 - 15, -70), StandInUi.Paper, StandInUi.Accent,
            () => Answer(false), 26);
        var closeNow = StandInUi.Button(card, "AdCloseNow", "Close", new Vector2(w, 60), new Vector2(w / 2 + 15, -70), StandInUi.Accent, StandInUi.Paper,
            () => Answer(true), 26);
        var keys = shade.AddComponent<OverlayKeys>();
        keys.Accept = resume;
        keys.Cancel = closeNow;
        if (clock != null) clock.Held = true;
        return shade;
    }
}
