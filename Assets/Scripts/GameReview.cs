using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The review prompt: asks the player to rate the game in the store. "Review" remembers the answer
// for good and opens the store page; "Later" only closes it. Callers decide when to offer it.
public partial class Game
{
    public const string REVIEW_TITLE = "REVIEW";
    public const string REVIEW_BODY = "Are you enjoying GLIMMORA? Please rate and review GLIMMORA!";

    /// <summary>One opening of the review prompt, shared by its two button handlers.</summary>
    sealed class ReviewRecord
    {
        public required Game game;
        public GameObject? background;
    }

    /// <summary>Shows the review prompt when <paramref name="condition"/> holds; otherwise does nothing at all.</summary>
    public partial void ShowReview(bool condition)
    {
        if (!condition) return;
        var record = new ReviewRecord { game = this };
        var popup = OverlayCard(out record.background, new Vector2(540, 420));

        var title = CreateLabel("Title", COMMON_FONT, REVIEW_TITLE, 43, Color.White, new Vector2(500, 100), TextAnchor.MiddleCenter, 1);
        title.SetParent(popup);
        title.LocalPosition = new Vector3(0, 140, 0);
        var body = CreateLabel("Body", COMMON_FONT, REVIEW_BODY, 30, TEXT_COLOR, new Vector2(450, 120), TextAnchor.MiddleCenter, 1);
        body.SetParent(popup);
        body.LocalPosition = new Vector3(0, 50, 0);

        for (int x = 100; x >= -100; x -= 50)
        {
            var star = CreateImage("Star", "Images/star", Vector2.Zero, ImageDrawMode.Simple);
            star.SetParent(popup);
            star.LocalPosition = new Vector3(x, -30, 0);
        }

        var review = DialogButton(popup, "Ok", "Images/bt_blue", new Vector2(200, 80), new Vector2(120, -130), "Review", () => OnReview(record));
        var later = DialogButton(popup, "Cancel", "Images/bt_green", new Vector2(200, 80), new Vector2(-120, -130), "Later",
            () => Runtime.Destroy(record.background));
        record.background!.AddComponent<OverlayKeys>(k => { k.Accept = review; k.Cancel = later; });
    }

    /// <summary>The player will review: remembered for good, then the store page opens. What the opener does is not looked at.</summary>
    static void OnReview(ReviewRecord record)
    {
        var game = record.game;
        game.isReview = true;
        SecurityPlayerPrefs.SetString("isReview", game.isReview.ToString());
        game.Runtime.Urls.Open(game.REVIEW_URL);
        game.Runtime.Destroy(record.background);
    }
}
