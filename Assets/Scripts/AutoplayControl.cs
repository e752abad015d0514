using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Autoplay from the window: the AUTO button on the machine (and the A key) opens a chooser of 10, 25,
/// 50 or 100 spins at the current bet with its stop conditions; running, each spin is a press of the
/// spin button on the frame after the last one ended, so every rule, sound, banner and prompt happens
/// as in play. It stops when its spins are played, when a condition holds after a spin, when the
/// credits no longer cover the bet, at any click or key, and when a dialog or panel opens. The AUTO
/// button shows the spins left meanwhile.
/// </summary>
public sealed class AutoplayControl : Component
{
    /// <summary>The runs the chooser offers.</summary>
    public static readonly int[] COUNTS = [10, 25, 50, 100];
    /// <summary>Choices of the win that stops a run (0: never).</summary>
    public static readonly int[] WIN_LIMITS = [0, 20, 50, 100, 500, 1000];
    /// <summary>Choices of the credits below which a run stops (0: never).</summary>
    public static readonly int[] CREDIT_LIMITS = [0, 10, 50, 100, 300, 1000];

    Game? _game;
    GameObject? _chooser;
    Label? _caption;
    bool _running, _waiting;
    int _chosenCount = COUNTS[0];
    // The frame a run began in: the chooser that began it is still closing then.
    long _beganFrame = -1;
    // The bonuses that were ready when the run began.
    int _bonusesAtStart;

    /// <summary>The AUTO button on the machine.</summary>
    public Button? Button { get; private set; }
    /// <summary>Spins still to play in the run, 0 when none runs.</summary>
    public int SpinsLeft { get; private set; }
    public bool IsRunning => _running;
    /// <summary>True while the chooser is open.</summary>
    public bool IsChoosing => _chooser is { IsDestroyed: false };
    /// <summary>Why the last run stopped, for the player and the tests.</summary>
    public AutoplayStop LastStop { get; private set; }

    /// <summary>A win of at least this many credits stops the run; 0 for never.</summary>
    public int StopOnWin { get; set; }
    /// <summary>A free bonus (hourly or daily) coming due during the run stops it; one ready at its start does not.</summary>
    public bool StopOnBonus { get; set; } = true;
    /// <summary>Credits below this stop the run; 0 for never.</summary>
    public int StopBelowCredits { get; set; }

    public override void OnCreate() => _game = GameObject.GetComponent<Game>();

    /// <summary>Puts the AUTO button on the machine, at the top of the safe area left of the settings gear.</summary>
    internal void Build(GameObject parent, Vector3 position)
    {
        var o = Game.CreateButton("Auto", "Images/bt_blue", new Vector2(110, 48), OnButton);
        o.SetParent(parent);
        o.LocalPosition = position;
        var caption = Game.CreateLabel("AutoLabel", Game.COMMON_FONT, "AUTO", 26, Color.White, new Vector2(100, 44), TextAnchor.MiddleCenter, 1);
        caption.AddComponent<Outline>(c => c.EffectColor = new Color(0, 0, 0, 1));
        caption.SetParent(o);
        caption.LocalPosition = Vector3.Zero;
        Button = o.GetComponent<Button>();
        _caption = caption.GetComponent<Label>();
    }

    void OnButton()
    {
        var game = _game!;
        game.PlaySound(game.buttonSound, 1, 0);
        if (IsRunning) Stop(AutoplayStop.Player);
        else OpenChooser();
    }

    /// <summary>
    /// Called by the controller before it reads its keys: while a run is on, any key stops it and is used
    /// up. Returns true when it took the keys.
    /// </summary>
    internal bool TakeKeys()
    {
        if (!IsRunning || !Runtime.Input.AnyKeyPressed) return false;
        Runtime.Input.ConsumeAll();
        Stop(AutoplayStop.Player);
        return true;
    }

    /// <summary>Starts a run of <paramref name="spins"/> spins at the current bet.</summary>
    public void Begin(int spins)
    {
        if (spins < 1 || IsRunning) return;
        CloseChooser();
        _running = true;
        SpinsLeft = spins;
        _waiting = false;
        LastStop = AutoplayStop.None;
        _beganFrame = Runtime.Clock.Frame;
        _bonusesAtStart = _game?.FreeBonusesDue ?? 0;
        // A click anywhere stops the run, and is used up by that.
        Runtime.InterceptPointerDown = _ =>
        {
            Stop(AutoplayStop.Player);
            return true;
        };
        ShowLeft();
    }

    /// <summary>Ends the run, if one is on.</summary>
    public void Stop(AutoplayStop why)
    {
        if (!IsRunning) return;
        _running = false;
        SpinsLeft = 0;
        _waiting = false;
        LastStop = why;
        Runtime.InterceptPointerDown = null;
        ShowLeft();
    }

    public override void OnDestroyed()
    {
        if (IsRunning) Runtime.InterceptPointerDown = null;
    }

    public override void OnFrame()
    {
        var game = _game;
        if (game == null || !IsRunning || game.spinButton == null) return;
        if (_waiting)
        {
            if (game.isSpinning) return;
            _waiting = false;
            SpinsLeft--;
            ShowLeft();
            if ((AfterSpin(game) ?? (SpinsLeft == 0 ? AutoplayStop.Done : null)) is { } why)
            {
                Stop(why);
                return;
            }
        }
        // A dialog or a panel (a prompt after a spin, the player's own) ends the run.
        if (Runtime.Clock.Frame != _beganFrame && OverlayKeys.Topmost(Runtime) != null)
        {
            Stop(AutoplayStop.Overlay);
            return;
        }
        // A run chosen during a spin begins once that spin has ended.
        if (game.isSpinning) return;
        if (game._credit < 1 || game._credit < game._bet)
        {
            Stop(AutoplayStop.Credits);
            game.creditsNote?.BetRefused();
            return;
        }
        game.spinButton.Press();
        if (game.isSpinning) _waiting = true;
        else Stop(AutoplayStop.Credits);
    }

    /// <summary>The stop condition that holds after a spin, or null to play on.</summary>
    AutoplayStop? AfterSpin(Game game)
    {
        if (StopOnWin > 0 && game._win >= StopOnWin) return AutoplayStop.Win;
        if (StopOnBonus && (game.FreeBonusesDue & ~_bonusesAtStart) != 0) return AutoplayStop.Bonus;
        if (StopBelowCredits > 0 && game._credit < StopBelowCredits) return AutoplayStop.Credits;
        return null;
    }

    void ShowLeft()
    {
        if (_caption is { IsDestroyed: false } c) c.Text = IsRunning ? "STOP " + SpinsLeft : "AUTO";
    }

    // ---- the chooser ----

    void OpenChooser()
    {
        var game = _game!;
        if (IsChoosing) return;
        var popup = game.OverlayCard(out var bg, new Vector2(540, 600));
        _chooser = bg;

        var title = Game.CreateLabel("AutoTitle", Game.COMMON_FONT, "AUTOPLAY", 45, Color.White, new Vector2(400, 80), TextAnchor.MiddleCenter, 1);
        title.SetParent(popup);
        title.LocalPosition = new Vector3(0, 235, 0);
        var keys = Game.PanelClose(bg!, popup, 250, CloseChooser);

        var bet = Game.CreateLabel("AutoBet", Game.COMMON_FONT, "Spins at a bet of " + game._bet, 28, game.TEXT_COLOR, new Vector2(460, 50), TextAnchor.MiddleCenter, 1);
        bet.SetParent(popup);
        bet.LocalPosition = new Vector3(0, 170, 0);

        ChoiceRow(popup, "AutoWin", "Stop on a win of at least", 90, () => StopOnWin == 0 ? "OFF" : Number.Format(StopOnWin),
            () => StopOnWin = NextOf(WIN_LIMITS, StopOnWin));
        ChoiceRow(popup, "AutoBonus", "Stop when a free bonus is ready", 10, () => StopOnBonus ? "ON" : "OFF",
            () => StopOnBonus = !StopOnBonus);
        ChoiceRow(popup, "AutoCredits", "Stop when credits fall below", -70, () => StopBelowCredits == 0 ? "OFF" : Number.Format(StopBelowCredits),
            () => StopBelowCredits = NextOf(CREDIT_LIMITS, StopBelowCredits));

        var start = Game.CreateLabel("AutoStart", Game.COMMON_FONT, "START", 30, game.TEXT_COLOR, new Vector2(460, 50), TextAnchor.MiddleCenter, 1);
        start.SetParent(popup);
        start.LocalPosition = new Vector3(0, -150, 0);
        for (int i = 0; i < COUNTS.Length; i++)
        {
            int count = COUNTS[i];
            var b = Game.DialogButton(popup, "Auto" + count, "Images/bt_green", new Vector2(110, 70), new Vector2(-180 + 120 * i, -215), count.ToString(),
                () =>
                {
                    game.PlaySound(game.buttonSound, 1, 0);
                    _chosenCount = count;
                    Begin(count);
                });
            if (count == _chosenCount) keys.Accept = b;
        }
    }

    /// <summary>A stop condition: its text on the left, a button on the right that steps through its choices.</summary>
    void ChoiceRow(GameObject popup, string name, string text, float y, Func<string> value, Action next)
    {
        var game = _game!;
        var label = Game.CreateLabel(name + "Text", Game.COMMON_FONT, text, 28, game.TEXT_COLOR, new Vector2(340, 60), TextAnchor.MiddleLeft, 1);
        label.SetParent(popup);
        label.LocalPosition = new Vector3(-70, y, 0);
        Label? caption = null;
        var button = Game.DialogButton(popup, name, "Images/bt_blue", new Vector2(130, 60), new Vector2(170, y), value(), () =>
        {
            game.PlaySound(game.buttonSound, 1, 0);
            next();
            if (caption != null) caption.Text = value();
        });
        caption = button.GameObject.FindInChildren(name + "Label")?.GetComponent<Label>();
        if (caption != null) caption.FontSize = 30;
    }

    static int NextOf(int[] choices, int current)
    {
        int at = Array.IndexOf(choices, current);
        return choices[(at + 1) % choices.Length];
    }

    void CloseChooser()
    {
        if (_chooser == null) return;
        Runtime.Destroy(_chooser);
        _chooser = null;
    }
}
