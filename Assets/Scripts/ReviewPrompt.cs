using System.Numerics;
using Glimmora.Engine;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// The review prompt: asks the player to rate the game in the store. "Review" remembers the answer for
/// good (the controller's <see cref="Game.isReview"/>, kept under "isReview") and opens the store page;
/// "Later" only closes it. Callers decide when to offer it.
/// </summary>
public sealed class ReviewPrompt(Game game, Runtime runtime)
{
    /// <summary>Shows the prompt when <paramref name="condition"/> holds; otherwise does nothing at all. Each true call stacks a new one.</summary>
    public void Show(bool condition)
    {
        if (!condition) return;
        var popup = game.OverlayCard(out var background, new Vector2(540, 420));

        PlacedLabel(popup, "Title", REVIEW_TITLE, 43, Color.White, new Vector2(500, 100), new Vector2(0, 140));
        PlacedLabel(popup, "Body", REVIEW_BODY, 30, game.TEXT_COLOR, new Vector2(450, 120), new Vector2(0, 50));

        for (int x = 100; x >= -100; x -= 50)
        {
            var star = CreateImage("Star", "Images/star", Vector2.Zero, ImageDrawMode.Simple);
            star.SetParent(popup);
            star.LocalPosition = new Vector3(x, -30, 0);
        }

        var review = DialogButton(popup, "Ok", "Images/bt_blue", new Vector2(200, 80), new Vector2(120, -130), "Review", () => OnReview(background));
        var later = DialogButton(popup, "Cancel", "Images/bt_green", new Vector2(200, 80), new Vector2(-120, -130), "Later",
            () => runtime.Destroy(background));
        background!.AddComponent<OverlayKeys>(k => { k.Accept = review; k.Cancel = later; });
    }

    /// <summary>The player will review: remembered for good, then the store page opens. What the opener does is not looked at.</summary>
    void OnReview(GameObject? background)
    {
        game.isReview = true;
        SecurityPlayerPrefs.SetString("isReview", game.isReview.ToString());
        runtime.Urls.Open(game.REVIEW_URL);
        runtime.Destroy(background);
    }
}
