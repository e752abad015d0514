namespace Glimmora;

// The review prompt's entry point on the controller; the prompt is ReviewPrompt.
public partial class Game
{
    public const string REVIEW_TITLE = "REVIEW";
    public const string REVIEW_BODY = "Are you enjoying GLIMMORA? Please rate and review GLIMMORA!";

    ReviewPrompt? _reviewPrompt;

    /// <summary>Shows the review prompt when <paramref name="condition"/> holds; otherwise does nothing at all.</summary>
    public void ShowReview(bool condition) => (_reviewPrompt ??= new ReviewPrompt(this, Runtime)).Show(condition);
}
