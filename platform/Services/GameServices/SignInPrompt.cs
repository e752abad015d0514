/*
 * Puts a scrim and an account card over the game and edits a player name from the keyboard until a
 * button ends the prompt. Show builds the widgets, stores the callback and seeds the name. From
 * then on OnFrame works out each frame's edit and passes it to SetName, which updates the button
 * and avatar and, through ShowName, the text, caret and selection. Both buttons lead to Close,
 * which destroys the overlay before it calls back. The name is held as typed; cleaning applies
 * only to the avatar, the button state and the answer.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The platform's account prompt over the game: continue as the player, whose name can be typed anew
/// first, or cancel. The name shown at opening is selected, so the first key typed replaces it and
/// Backspace clears it. Enter continues, Esc cancels. It answers once, with the name or with null.
/// </summary>
public sealed class SignInPrompt : Component
{
    /// <summary>
    /// Seconds for one full blink: the caret shows for the first 0.53 and is hidden for the rest.
    /// </summary>
    const float CaretPeriod = 1.06f;

    Action<string?>? _answer;
    Label? _nameLabel;
    Image? _selection, _avatar;
    Label? _initial;
    Button? _continue;
    string _name = "";
    /// <summary>
    /// _selected starts true and turns false at the first Backspace or accepted character; nothing
    /// selects the name again.
    /// </summary>
    bool _selected = true, _closed;
    float _caretClock;

    /// <summary>The name as typed so far.</summary>
    public string Name => _name;

    /// <summary>
    /// _closed makes this false as soon as Close accepts an answer, whenever the destruction itself
    /// takes effect.
    /// </summary>
    public bool IsShown => !_closed && !IsDestroyed && !GameObject.IsDestroyed;

    public static SignInPrompt Show(GameObject layer, string gameTitle, string player, Action<string?> answer)
    {
        var rt = layer.Runtime;
        var window = ServiceUi.WindowSize(rt);
        var root = ServiceUi.Rect(layer, "SignInPrompt", window, Vector2.Zero, ServiceUi.Scrim).GameObject;
        var card = ServiceUi.Rect(root, "SignInCard", new Vector2(540, 500), Vector2.Zero, ServiceUi.Surface, "Images/gs_card").GameObject;

        ServiceUi.Rect(card, "SignInLogo", new Vector2(64, 64), new Vector2(0, 180), Color.White, "Images/gs_logo");
        ServiceUi.Text(card, "SignInTitle", "Choose an account", ServiceUi.SemiBold, 34, ServiceUi.Ink, new Vector2(480, 46), new Vector2(0, 116), TextAnchor.MiddleCenter);
        ServiceUi.Text(card, "SignInSubtitle", "to continue to " + gameTitle, ServiceUi.Regular, 24, ServiceUi.Secondary, new Vector2(480, 32), new Vector2(0, 76), TextAnchor.MiddleCenter);

        var field = ServiceUi.Rect(card, "AccountField", new Vector2(460, 104), new Vector2(0, -6), ServiceUi.Field, "Images/gs_card").GameObject;
        var prompt = root.AddComponent<SignInPrompt>();
        prompt._avatar = ServiceUi.Avatar(field, "PlayerAvatar", player, 64, new Vector2(-176, 0)).GetComponent<Image>();
        prompt._initial = prompt._avatar!.GameObject.GetChild(0).GetComponent<Label>();
        // The zero width is only a start: ShowName sets size and position from the measured text.
        prompt._selection = ServiceUi.Rect(field, "PlayerNameSelection", new Vector2(0, 38), new Vector2(-124, 12), ServiceUi.AccentSoft);
        prompt._nameLabel = ServiceUi.Text(field, "PlayerName", player, ServiceUi.SemiBold, 28, ServiceUi.Ink, new Vector2(320, 40), new Vector2(24, 12));
        prompt._nameLabel.BestFit = false;
        ServiceUi.Text(field, "PlayerHint", "Type to change your name", ServiceUi.Regular, 19, ServiceUi.Secondary, new Vector2(320, 26), new Vector2(24, -24));

        ServiceUi.Text(card, "SignInNotice", gameTitle + " will see your player name, scores and achievements.", ServiceUi.Regular, 18,
            ServiceUi.Secondary, new Vector2(460, 26), new Vector2(0, -94), TextAnchor.MiddleCenter);

        var cancel = ServiceUi.Button(card, "SignInCancel", new Vector2(190, 66), new Vector2(-118, -176), ServiceUi.Surface, null, () => prompt.Close(null));
        ServiceUi.Text(cancel.GameObject, "SignInCancelLabel", "Cancel", ServiceUi.SemiBold, 26, ServiceUi.Accent, new Vector2(190, 66), Vector2.Zero, TextAnchor.MiddleCenter);
        // Reads _name at the click, so the answer is the edited name and not the one passed to
        // Show.
        prompt._continue = ServiceUi.Button(card, "SignInContinue", new Vector2(210, 66), new Vector2(112, -176), ServiceUi.Accent, "Images/gs_pill", () => prompt.Close(prompt._name));
        ServiceUi.Text(prompt._continue.GameObject, "SignInContinueLabel", "Continue", ServiceUi.SemiBold, 26, Color.White, new Vector2(210, 66), Vector2.Zero, TextAnchor.MiddleCenter);

        root.AddComponent<OverlayKeys>(k =>
        {
            k.Accept = prompt._continue;
            k.Cancel = cancel;
        });
        prompt._answer = answer;
        // Comes after the widgets are assigned, because SetName and ShowName skip those that are
        // still null.
        prompt.SetName(player);
        return prompt;
    }

    public override void OnFrame()
    {
        var input = Runtime.Input;
        _caretClock = (_caretClock + Runtime.Clock.FrameTime) % CaretPeriod;
        // Keys go to the overlay on top: a screen opened over this prompt takes them.
        if (OverlayKeys.Topmost(Runtime) != GameObject.GetComponent<OverlayKeys>())
        {
            // The caret keeps blinking under the other overlay although no key is read.
            ShowName();
            return;
        }
        var name = _name;
        if (input.WasPressed(Key.Backspace))
        {
            input.Consume(Key.Backspace);
            // A selected name goes whole; otherwise one char goes from the end, "Ana" to "An", and
            // an empty name stays empty.
            name = _selected ? "" : name.Length > 0 ? name[..^1] : name;
            _selected = false;
        }
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var face = _nameLabel?.Font?.Regular;
            foreach (var ch in typed)
            {
                // Tested before the selection is dropped, so a character the font cannot draw
                // leaves the selected name intact. Without a known font every character passes.
                if (face != null && !face.HasGlyph(ch)) continue;
                if (_selected) { name = ""; _selected = false; }
                if (name.Length < PlayerRecord.MaxNameLength) name += ch;
            }
        }
        // An edit restarts the blink, so the caret is visible right after it.
        if (name != _name) _caretClock = 0;
        // Called even when the name is unchanged, since this also redraws the caret.
        SetName(name);
    }

    void SetName(string name)
    {
        _name = name;
        var clean = PlayerRecord.CleanName(name);
        if (_continue != null) _continue.Interactable = clean.Length > 0;
        if (_initial != null && _avatar != null)
        {
            _initial.Text = ServiceUi.Initial(clean);
            _avatar.Color = ServiceUi.AvatarColor(clean);
        }
        ShowName();
    }

    /// <summary>The name with a blinking caret after it, or, while it is selected, on its selection.</summary>
    void ShowName()
    {
        if (_nameLabel == null || _selection == null) return;
        bool caret = !_selected && _caretClock < CaretPeriod / 2;
        _nameLabel.Text = _name + (caret ? "|" : "");
        // Measured after the text is set, and without a caret, which is never drawn while
        // selected. With the label 320 wide at x 24, left is -136; a text 100 wide gives width 108
        // and centre -86, so the selection spans -140 to -32.
        float width = _selected && _name.Length > 0 ? _nameLabel.Layout.Width + 8 : 0;
        var left = _nameLabel.GameObject.LocalPosition.X - _nameLabel.GameObject.Size.X * 0.5f;
        _selection.GameObject.Size = new Vector2(width, 38);
        _selection.GameObject.LocalPosition = new Vector3(left - 4 + width * 0.5f, _nameLabel.GameObject.LocalPosition.Y, 0);
        _selection.GameObject.SetActive(width > 0);
    }

    /// <summary>
    /// Null means cancel and skips the name check.
    /// </summary>
    void Close(string? name)
    {
        if (!IsShown) return;
        if (name != null)
        {
            name = PlayerRecord.CleanName(name);
            if (name.Length == 0) return; // Continue waits for a name
        }
        // The state is cleared before the callback runs, so a callback that leads back here finds
        // the prompt closed and cannot answer twice.
        var answer = _answer;
        _answer = null;
        _closed = true;
        Runtime.Destroy(GameObject);
        answer?.Invoke(name);
    }
}
