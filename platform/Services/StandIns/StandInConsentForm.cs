/*
 * Runs one consent dialog from showing to answer. Show claims the consent object's single OpenForm
 * slot and builds one of two layouts, both of which get their root and card from Card. Buttons,
 * switches and keys change only the form's own _choices; nothing reaches the stored consent until
 * Finish hands them to StandInConsent.Answer. Finish also frees the slot and calls the dismissal
 * callback, so each path that ends the dialog from its own controls has to go through it.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The consent form or the privacy-options form of the consent stand-in, drawn as a dialog over the game.
/// The consent form offers "Consent", "Do not consent" and "Manage options" (the purposes one by one);
/// the privacy-options form shows the purposes with the player's current choices. Enter presses the
/// first button, Esc the dismissing one.
/// </summary>
public sealed class StandInConsentForm : IConsentForm
{
    readonly AdStandIns _ads;
    readonly StandInConsent _consent;
    readonly bool _privacyOptions;
    /// <summary>
    /// Working copy of the answers, keyed by stored purpose name. Switches edit it freely, and
    /// leaving by Esc in the privacy options discards the edits.
    /// </summary>
    readonly Dictionary<string, bool> _choices = new(StringComparer.Ordinal);
    /// <summary>
    /// Non-null only between a successful Show and Finish, so it also marks that the form still
    /// awaits its answer.
    /// </summary>
    Action<FormError?>? _onDismissed;
    GameObject? _dialog;
    /// <summary>
    /// Never reset, which limits an instance to one showing; a further dialog needs a new form.
    /// </summary>
    bool _shown;

    internal StandInConsentForm(AdStandIns ads, StandInConsent consent, bool privacyOptions)
    {
        _ads = ads;
        _consent = consent;
        _privacyOptions = privacyOptions;
        // Every purpose gets an entry, so the switches can index _choices without a check. A
        // purpose with no stored answer starts as refused.
        foreach (var (name, _) in StandInConsent.Purposes)
            _choices[name] = ads.File.Choices.TryGetValue(name, out var v) && v;
    }

    /// <summary>True for the privacy-options form, false for the consent form.</summary>
    public bool IsPrivacyOptions => _privacyOptions;
    /// <summary>The dialog's root while shown.</summary>
    public GameObject? Dialog => _dialog;
    public bool IsShowing => _dialog is { IsDestroyed: false };

    public void Show(Action<FormError?> onDismissed)
    {
        // A rejected call reports through its own callback on the next frame and leaves
        // _onDismissed alone, so a form already on screen still answers its first caller.
        if (_shown || _consent.OpenForm != null)
        {
            _ads.NextFrame(() => onDismissed(new FormError(FormError.InvalidOperation,
                _shown ? "This form has already been shown." : "Another consent form is already on screen.")));
            return;
        }
        _shown = true;
        _onDismissed = onDismissed;
        _consent.OpenForm = this;
        if (_privacyOptions) BuildOptions(); else BuildConsent();
    }

    /// <summary>
    /// Positions on the card are measured from its centre, so top is half the height and -top is
    /// the bottom edge. The width follows the window up to a limit: a window 400 wide gives 360,
    /// one 1000 wide gives 560. Also replaces _dialog, which the callers then use to attach the
    /// keys.
    /// </summary>
    GameObject Card(string name, float height, out float top)
    {
        var root = StandInUi.Backdrop(_ads, name, new Color(0, 0, 0, 0.55f));
        var width = Math.Min(_ads.WindowSize.X - 40, 560);
        var card = StandInUi.Shape(root, name + "Card", StandInUi.CardSprite, new Vector2(width, height), Vector2.Zero, StandInUi.Paper, catchesTouches: true);
        top = height / 2;
        _dialog = root;
        return card;
    }

    void BuildConsent()
    {
        var card = Card("ConsentForm", 640, out var top);
        float w = card.Size.X;
        StandInUi.Text(card, "ConsentTitle", "GLIMMORA asks for your consent to use your personal data to:",
            new Vector2(w - 60, 90), new Vector2(0, top - 70), 28, StandInUi.Ink, font: StandInUi.FontMedium);
        var purposes = new[]
        {
            "Show personalised ads and content, and measure how they perform",
            "Understand audiences and improve services",
            "Store and/or access information on your device",
        };
        // With a height of 640, top is 320 and the three rows sit at 160, 104 and 48.
        for (int i = 0; i < purposes.Length; i++)
        {
            StandInUi.Rect(card, "ConsentBullet" + i, new Vector2(10, 10), new Vector2(-w / 2 + 45, top - 160 - i * 56), StandInUi.Accent);
            StandInUi.Text(card, "ConsentPurpose" + i, purposes[i], new Vector2(w - 110, 50), new Vector2(15, top - 160 - i * 56), 21,
                StandInUi.Muted, TextAnchor.MiddleLeft);
        }
        StandInUi.Text(card, "ConsentNote",
            "Your personal data will be processed and information from your device (cookies, unique identifiers, and other device data) may be stored and shared. You can change your choices at any time in Settings, Privacy Options.",
            new Vector2(w - 60, 96), new Vector2(0, top - 380), 17, StandInUi.Muted);

        var consent = StandInUi.Button(card, "ConsentAccept", "Consent", new Vector2(w - 60, 56), new Vector2(0, -top + 180),
            StandInUi.Accent, Color.White, () => Answer(all: true));
        var refuse = StandInUi.Button(card, "ConsentRefuse", "Do not consent", new Vector2(w - 60, 56), new Vector2(0, -top + 112),
            Color.FromBytes(232, 240, 254), StandInUi.Accent, () => Answer(all: false));
        StandInUi.Button(card, "ConsentManage", "Manage options", new Vector2(w - 60, 48), new Vector2(0, -top + 48),
            Color.Clear, StandInUi.Accent, ManageOptions, 21);
        var keys = _dialog!.AddComponent<OverlayKeys>();
        keys.Accept = consent;
        keys.Cancel = refuse;
    }

    /// <summary>From the consent form: the same dialog turns into the list of purposes.</summary>
    void ManageOptions()
    {
        // Card is about to overwrite _dialog, so the old root must go first or nothing would be
        // left to remove it. OpenForm and _onDismissed stay set, because this is still the same
        // showing.
        if (_dialog != null) _ads.Runtime.Destroy(_dialog);
        BuildOptions();
    }

    void BuildOptions()
    {
        var card = Card("PrivacyOptionsForm", 530, out var top);
        float w = card.Size.X;
        StandInUi.Text(card, "PrivacyTitle", "Privacy options", new Vector2(w - 60, 50), new Vector2(0, top - 50), 32, StandInUi.Ink,
            TextAnchor.MiddleLeft, StandInUi.FontMedium);
        StandInUi.Text(card, "PrivacyIntro", "Choose how GLIMMORA and its ad partners may use your data. Ads are shown either way.",
            new Vector2(w - 60, 60), new Vector2(0, top - 110), 19, StandInUi.Muted, TextAnchor.MiddleLeft);
        int i = 0;
        foreach (var (name, caption) in StandInConsent.Purposes)
        {
            // With a height of 530, top is 265 and the rows fall at 75, 5 and -65. The rule at y +
            // 35 lies halfway between neighbouring rows.
            float y = top - 190 - i * 70;
            StandInUi.Rect(card, "PrivacyRule" + i, new Vector2(w - 60, 1), new Vector2(0, y + 35), StandInUi.Line);
            StandInUi.Text(card, "PrivacyPurpose" + i, caption, new Vector2(w - 180, 50), new Vector2(-60, y), 22, StandInUi.Ink, TextAnchor.MiddleLeft);
            BuildSwitch(card, name, new Vector2(w / 2 - 70, y));
            i++;
        }
        var confirm = StandInUi.Button(card, "PrivacyConfirm", "Confirm choices", new Vector2(w - 60, 56), new Vector2(0, -top + 112),
            StandInUi.Accent, Color.White, () => Finish(_choices));
        StandInUi.Button(card, "PrivacyAcceptAll", "Accept all", new Vector2(w - 60, 48), new Vector2(0, -top + 48),
            Color.Clear, StandInUi.Accent, () => Answer(all: true), 21);
        var keys = _dialog!.AddComponent<OverlayKeys>();
        keys.Accept = confirm;
        // Esc leaves the privacy options as they were; the consent form reached through "Manage options"
        // still needs an answer, so there Esc refuses.
        if (_privacyOptions) keys.OnCancel = () => Finish(null);
        else keys.OnCancel = () => Answer(all: false);
    }

    void BuildSwitch(GameObject card, string name, Vector2 position)
    {
        var track = StandInUi.Shape(card, "PrivacySwitch_" + name, StandInUi.CapsuleSprite, new Vector2(64, 32), position, StandInUi.Line, catchesTouches: true);
        var knob = StandInUi.Shape(track, "PrivacySwitchKnob", StandInUi.RoundSprite, new Vector2(26, 26), Vector2.Zero, Color.White);
        void Paint()
        {
            bool on = _choices[name];
            track.GetComponent<Image>()!.Color = on ? StandInUi.Accent : Color.FromBytes(189, 193, 198);
            // The track is 64 wide and the knob 26, so an offset of 16 leaves a margin of 3 at the
            // end.
            knob.LocalPosition = new Vector3(on ? 16 : -16, 0, 0);
        }
        track.AddComponent<Button>().AddListener(() =>
        {
            _choices[name] = !_choices[name];
            Paint();
        });
        // Puts the knob and colour in line with the starting choice, since the shapes are created
        // in a neutral state.
        Paint();
    }

    /// <summary>
    /// Refusing everything is an answer too: it is stored as obtained consent with each purpose
    /// false, so ads can still be requested.
    /// </summary>
    void Answer(bool all)
    {
        foreach (var (name, _) in StandInConsent.Purposes) _choices[name] = all;
        Finish(_choices);
    }

    /// <summary>Takes the dialog down; <paramref name="choices"/> null leaves the stored answer as it was.</summary>
    void Finish(IReadOnlyDictionary<string, bool>? choices)
    {
        // A second press after the form has finished does nothing, so the callback runs once.
        if (_onDismissed == null) return;
        // Stored before the callback runs, so the caller already reads the new status there.
        if (choices != null) _consent.Answer(choices);
        if (_dialog != null) _ads.Runtime.Destroy(_dialog);
        _dialog = null;
        _consent.OpenForm = null;
        // The slot and the field are cleared before the call, so the callback may show another
        // form at once. Its null argument means no error, also when the choices were left
        // unchanged.
        var callback = _onDismissed;
        _onDismissed = null;
        callback(null);
    }
}
