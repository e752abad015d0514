using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The main screen: the machine with its reel panel, the bet, win and credit displays, the button row
// and the settings button, built once at start-up; its button handlers and keys.
public partial class Game
{
    /// <summary>Tint of the reel panel.</summary>
    static readonly Color PANEL_TINT = new(0.92941177f, 0.7607843f, 0, 1);
    /// <summary>Tint of the reel covers at rest.</summary>
    static readonly Color COVER_TINT = new(0.8f, 0.8f, 0.8f, 1);
    /// <summary>Colour of the counters' digits and of their outline, on the machine and on the free-credits panel.</summary>
    internal static readonly Color DIGIT_COLOR = new(1, 0, 0, 1);
    internal static readonly Color DIGIT_OUTLINE = new(0.5882353f, 0, 0, 1);

    /// <summary>Distance between the centres of two reel windows, layout units.</summary>
    const float REEL_SPACING = 200;

    /// <summary>The buttons of the main screen, by their names.</summary>
    internal Button? spinButton, maxBetButton, betOneButton, leaderboardButton, freeCreditButton, settingButton;

    /// <summary>Builds the whole main screen from the loaded state.</summary>
    void InitGameView()
    {
        var bg = CreateImage("BG", "Images/pattern", WIN_SIZE, Color.White, ImageDrawMode.Tiled);
        bg.SetParent(gameView);
        bg.LocalPosition = Vector3.Zero;

        // The machine art reaches from the bottom of the window to half the art's height above the
        // safe area's centre. Sizes are in layout units; without the art the design size stands in.
        var art = Runtime.Resources.LoadSprite("Images/bg");
        float H = (int)(art?.Height ?? DESIGN_HEIGHT) / 2;
        float Hm = WIN_SIZE.Y * 0.5f + SAFE_POSITION.Y + H;
        var machine = CreateImage("Machine", art, new Vector2(art?.Width ?? DESIGN_WIDTH, Hm), Color.White, ImageDrawMode.Sliced);
        machine.SetParent(bg);
        machine.LocalPosition = new Vector3(0, Hm * 0.5f - WIN_SIZE.Y * 0.5f, 0);

        var setting = CreateButton("Setting", "Images/bt_setting", Vector2.Zero, OnSetting);
        setting.SetParent(bg);
        setting.LocalPosition = new Vector3(SAFE_POSITION.X + SAFE_SIZE.X * 0.5f - 40, SAFE_POSITION.Y + SAFE_SIZE.Y * 0.5f - 40, 0);
        settingButton = setting.GetComponent<Button>();
        BuildHelpButton(bg);

        // The rows follow this art's own height; a later banner height moves them by the design's.
        var rows = RowHeights(H);

        panelBox = CreateImage("Box", "Images/box", Vector2.Zero, PANEL_TINT, ImageDrawMode.Sliced);
        panelBox.SetParent(bg);
        panelBox.LocalPosition = new Vector3(0, rows.panel, 0);

        __reels = new Reel[REEL_COUNT];
        for (int j = 0; j < REEL_COUNT; j++)
        {
            var panel = CreateImage("Panel", "Images/reel", Vector2.Zero, ImageDrawMode.Sliced);
            panel.AddComponent<Mask>(mask => mask.ShowGraphic = true);
            panel.SetParent(panelBox);
            panel.LocalPosition = new Vector3(REEL_SPACING * j - REEL_SPACING, 0, 0);
            var reelObject = new GameObject("Reel_" + j) { Size = new Vector2(200, 200) };
            reelObject.SetParent(panel);
            reelObject.LocalPosition = Vector3.Zero;
            var reel = reelObject.AddComponent<Reel>();
            __reels[j] = reel;
            reel.InitReel(j, _reel[j], _reel_index[j]);
            reel.SetCallback(OnReelBroken, OnReelAdjusted, OnReelStopped);
        }

        __covers = new Effect[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++)
        {
            var cover = CreateImage("ReelCover_" + i, "Images/reel_cover", Vector2.Zero, COVER_TINT, ImageDrawMode.Sliced);
            cover.SetParent(panelBox);
            cover.LocalPosition = new Vector3(REEL_SPACING * i - REEL_SPACING, 0, 0);
            __covers[i] = cover.AddComponent<Effect>();
        }

        var line = CreateImage("Line0", "Images/line_0", Vector2.Zero, ImageDrawMode.Sliced);
        line.SetParent(panelBox);
        line.LocalPosition = Vector3.Zero;

        statBox = new GameObject("Stat Box");
        statBox.SetParent(bg);
        statBox.LocalPosition = new Vector3(0, rows.stat, 0);

        betNumber = CounterWindow("Bet", new Vector2(74, 55), 240, new Vector2(40, 100), "8", "BET", Number.Format(_bet));
        winNumber = CounterWindow("Win", new Vector2(151, 55), 90, new Vector2(120, 100), "88,888", "WINNINGS", Number.Format(_win));
        var credit = CounterWindow("Credit", new Vector2(253, 55), -150, new Vector2(210, 100), "888,888,888", "CREDITS", "");
        creditNumber_main = credit.GameObject.AddComponent<Number>();
        creditNumber_main.SetNumber(_credit);
        creditNumber_main.SetAudio(OnCreditStep);

        buttonBox = new GameObject("Button Box");
        buttonBox.SetParent(bg);
        buttonBox.LocalPosition = new Vector3(0, rows.button, 0);

        spinButton = RowButton("Spin", "Images/bt_spin", 220, OnSpinButton);
        maxBetButton = RowButton("MaxBet", "Images/bt_betmax", 100, OnMaxBet);
        betOneButton = RowButton("BetOne", "Images/bt_betone", -10, OnBetOne);
        leaderboardButton = RowButton("Leaderboard", "Images/bt_leader", -120, OnLeaderBoard);
        freeCreditButton = RowButton("FreeCredit", "Images/bt_free", -230, OnFreeCredit);

        freeCreditBlink = freeCreditButton.GameObject.AddComponent<Blink>();
        freeCreditBlink.StartBlink("Images/bt_free_fire");

        InitPlayAids(bg);
    }

    /// <summary>
    /// One window of the statistics row: the digit window, the dim segments behind the digits, the red
    /// digits with their outline, and the caption above. Returns the digits' label. The segments and the
    /// digits are both aligned right, so that every lit digit stands on its dim "8".
    /// </summary>
    Label CounterWindow(string name, Vector2 size, float x, Vector2 digitsBox, string segments, string caption, string text)
    {
        var window = CreateImage(name, "Images/number_bg_s", size, Color.White, ImageDrawMode.Sliced);
        window.SetParent(statBox);
        window.LocalPosition = new Vector3(x, -12, 0);

        var shadow = CreateLabel(name + "Shadow", NUMBER_FONT, segments, 45, SHADOW_COLOR, digitsBox, TextAnchor.MiddleRight, 1);
        shadow.SetParent(window);
        shadow.LocalPosition = new Vector3(0, 5, 0);

        var digits = CreateLabel(name + "Number", NUMBER_FONT, text, 45, DIGIT_COLOR, digitsBox, TextAnchor.MiddleRight, 1);
        digits.AddComponent<Outline>(o => o.EffectColor = DIGIT_OUTLINE);
        digits.SetParent(window);
        digits.LocalPosition = new Vector3(0, 5, 0);

        var label = CreateLabel(name + "Label", COMMON_FONT, caption, 25, Color.White, new Vector2(200, 100), TextAnchor.MiddleCenter, 1);
        label.SetParent(window);
        label.LocalPosition = new Vector3(0, 40, 0);
        return digits.GetComponent<Label>()!;
    }

    /// <summary>A button of the bottom row, swapping to its pressed sprite while held.</summary>
    Button RowButton(string name, string sprite, float x, Action handler)
    {
        var o = CreateButton(name, sprite, Vector2.Zero, handler, sprite + "_on");
        o.SetParent(buttonBox);
        o.LocalPosition = new Vector3(x, 0, 0);
        return o.GetComponent<Button>()!;
    }

    // ---- handlers ----

    void OnSetting()
    {
        PlaySound(buttonSound, 1, 0);
        ShowInfoView();
    }

    /// <summary>Bets as much as the credits allow, up to 3, and spins; without credits it says so.</summary>
    void OnMaxBet()
    {
        if (isSpinning) return;
        if (_credit < 1)
        {
            PlaySound(buttonSound, 1, 0);
            creditsNote?.SpinRefused();
            return;
        }
        PlaySound(buttonSound, 1, 0);
        _bet = (int)Math.Min(3, _credit);
        if (betNumber != null) betNumber.Text = _bet.ToString();
        StoreBet();
        StartSpin();
    }

    /// <summary>Cycles the bet 1, 2, 3, 1 and keeps it; a bet the credits do not cover is said so.</summary>
    void OnBetOne()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        _bet = _bet % 3 + 1;
        if (betNumber != null) betNumber.Text = _bet.ToString();
        StoreBet();
        if (!CoversBet) creditsNote?.BetRefused();
    }

    internal void OnFreeCredit()
    {
        PlaySound(buttonSound, 1, 0);
        ShowFreeView();
    }

    // ---- frame tick ----

    public override void OnFrame()
    {
        // A settled spin that the store could not take yet goes to disk, and then to the history, once it can.
        if (_unsavedSettledLine != null) SettledSpinSaved();
        // The free-credits glow shows only while a bonus is ready.
        if (FreeCredits.NoneDue) freeCreditBlink?.PauseBlink();
        HandleKeys();
        OpenAdvertisedFeatureIfUncovered();
        HandleUnopenedLinks();
    }

    /// <summary>
    /// Space or Enter spins, B bets one, M bets the maximum, F opens the free credits, A autoplay, F1 the
    /// paytable and H the history: each as a press of its button, and only while a pointer could press it
    /// too, so that a panel laid over the machine also holds off its keys. While autoplay runs, any key
    /// only stops it.
    /// </summary>
    void HandleKeys()
    {
        var input = Runtime.Input;
        if (autoplayControl != null && autoplayControl.TakeKeys()) return;
        if (input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) PressIfReachable(spinButton);
        if (input.WasPressed(Key.B)) PressIfReachable(betOneButton);
        if (input.WasPressed(Key.M)) PressIfReachable(maxBetButton);
        if (input.WasPressed(Key.F)) PressIfReachable(freeCreditButton);
        if (input.WasPressed(Key.A)) PressIfReachable(autoplayControl?.Button);
        HandleHelpKeys(input);
    }

    /// <summary>Presses <paramref name="button"/> when a pointer could press it; true when it did.</summary>
    bool PressIfReachable(Button? button)
    {
        if (!IsReachable(button)) return false;
        button!.Press();
        return true;
    }

    /// <summary>True when a pointer at the button's centre would press it: nothing lies over it.</summary>
    bool IsReachable(Button? button)
    {
        if (button == null || button.IsDestroyed) return false;
        var centre = button.GameObject.WorldPosition;
        var hit = SceneWalker.HitTest(Runtime.Scene, new Vector2(centre.X, centre.Y))?.GameObject;
        for (var o = hit; o != null; o = o.Parent)
            if (o == button.GameObject) return true;
        return false;
    }
}
