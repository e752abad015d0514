using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Says on the machine that the credits cannot cover the bet, when a spin or a bet is refused for it,
/// and offers the free credits: a button under the note, and the F key, open the free-credits panel.
/// At 0 credits the first refused spin opens the panel at once. The note stands over the reel panel
/// until the credits cover the bet again.
/// </summary>
public sealed class CreditsNote : Component
{
    /// <summary>The note's text.</summary>
    public const string TEXT = "Not enough credits";
    /// <summary>The caption of its button.</summary>
    public const string OFFER = "FREE CREDITS";

    Game? _game;
    GameObject? _note;
    // The panel was opened by a refused spin since the credits last were above 0.
    bool _offered;

    /// <summary>True while the note is on the machine.</summary>
    public bool IsShown => _note is { IsDestroyed: false };
    /// <summary>The note's button, while it is shown.</summary>
    public Button? OfferButton { get; private set; }

    public override void OnCreate() => _game = GameObject.GetComponent<Game>();

    /// <summary>A spin was asked for that the credits do not cover: says so, and at 0 credits opens the free credits once.</summary>
    public void SpinRefused()
    {
        if (_game == null) return;
        Show();
        if (_game._credit < 1 && !_offered)
        {
            _offered = true;
            _game.OpenFreeCredits();
        }
    }

    /// <summary>A bet was chosen that the credits do not cover: says so.</summary>
    public void BetRefused() => Show();

    public override void OnFrame()
    {
        if (_game == null) return;
        if (_game._credit >= 1) _offered = false;
        if (IsShown && _game._credit >= 1 && _game._credit >= _game._bet) Hide();
    }

    void Show()
    {
        var game = _game!;
        if (IsShown || game.panelBox == null) return;
        // A plate over the lower half of the reels: they stand still while the spin is refused.
        var plate = Game.CreateImage("CreditsNote", "Images/number_bg_s", new Vector2(460, 150), new Color(1, 1, 1, 0.94f), ImageDrawMode.Sliced);
        plate.SetParent(game.panelBox);
        plate.LocalPosition = new Vector3(0, -50, 0);
        var text = Game.CreateLabel("CreditsNoteText", Game.COMMON_FONT, TEXT, 36, game.TEXT_COLOR, new Vector2(420, 50), TextAnchor.MiddleCenter, 1);
        text.AddComponent<Outline>(o => o.EffectColor = new Color(0, 0, 0, 1));
        text.SetParent(plate);
        text.LocalPosition = new Vector3(0, 34, 0);
        var offer = Game.CreateButton("CreditsNoteOffer", "Images/bt_green", new Vector2(300, 62), game.OnFreeCredit);
        offer.SetParent(plate);
        offer.LocalPosition = new Vector3(0, -32, 0);
        var caption = Game.CreateLabel("CreditsNoteOfferLabel", Game.COMMON_FONT, OFFER, 32, Color.White, new Vector2(270, 56), TextAnchor.MiddleCenter, 1);
        caption.AddComponent<Outline>(o => o.EffectColor = new Color(0, 0, 0, 1));
        caption.SetParent(offer);
        caption.LocalPosition = Vector3.Zero;
        OfferButton = offer.GetComponent<Button>();
        _note = plate;
    }

    void Hide()
    {
        Runtime.Destroy(_note);
        _note = null;
        OfferButton = null;
    }
}
