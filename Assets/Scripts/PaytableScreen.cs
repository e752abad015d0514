using System.Globalization;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The paytable and rules: every paying combination with its pay at the three bets side by side (the
/// current bet's column lit), the x10's rule, the machine's exact return and hit rate at each bet for the
/// credits held, and a page of how to play. It lives on its dim background under "BannerView", which
/// catches every touch; Esc, F1 or its cross close it, H opens the history over it.
/// </summary>
public sealed class PaytableScreen : Component
{
    /// <summary>Size of the card, layout units.</summary>
    public static readonly Vector2 CARD_SIZE = new(540, 980);
    /// <summary>
    /// The bottom row's places on the card: the page switch, the history, and one kept free for a control
    /// of the machine's own (a 160 x 56 button fits), layout units.
    /// </summary>
    public static readonly Vector2 PAGE_BUTTON_PLACE = new(-170, -435), HISTORY_BUTTON_PLACE = new(0, -435), FREE_BUTTON_PLACE = new(170, -435);
    /// <summary>Where the three pay columns stand on the card, bets 1 to 3.</summary>
    static readonly float[] PAY_X = [62, 139, 216];
    static readonly float[] SYMBOL_X = [-216, -169, -122];
    const float NOTE_X = -42, ROW_TOP = 356, ROW_STEP = 27, PAY_WIDTH = 74;
    // A text's box is taller than its row: a line of the font stands higher than the row's step, while its letters fit.
    const float CELL_HEIGHT = 36;
    static readonly Vector2 SYMBOL_SIZE = new(44, 23);

    internal static readonly Color GOLD = new(1, 0.82f, 0.2f, 1);
    static readonly Color COLUMN_LIGHT = new(1, 0.8f, 0.15f, 0.22f);
    static readonly Color ROW_SHADE = new(0, 0, 0, 0.18f);
    static readonly Color NOTE_COLOR = new(1, 1, 1, 0.7f);

    /// <summary>The controller that opened the screen.</summary>
    public Game? Controller { get; set; }
    /// <summary>Where the pays come from; the game's own evaluation unless told otherwise.</summary>
    public PaytableRows.PayOfLine? Pay { get; set; }
    /// <summary>The card on the background, set by <see cref="Game.ShowPaytable"/>.</summary>
    public GameObject? Card { get; set; }

    /// <summary>The rows as shown.</summary>
    public IReadOnlyList<PaytableRows.Row> Rows { get; private set; } = [];
    /// <summary>The pay labels, by row and bet (0 to 2).</summary>
    internal Label[][] PayLabels { get; private set; } = [];
    /// <summary>The bet whose column is lit.</summary>
    public int Bet { get; private set; }
    /// <summary>The exact figures at bets 1 to 3 once computed; null until then or without an analysis.</summary>
    public MachineFigures[]? Figures { get; private set; }
    /// <summary>The working out of the exact figures while it runs, for a caller that must wait for it.</summary>
    internal Task? PendingFigures => _figuresTask;
    /// <summary>True while the page of how to play is shown instead of the table.</summary>
    public bool ShowsRules => _rules?.ActiveSelf == true;

    GameObject? _table, _rules, _close;
    Label? _title, _pageLabel, _returnText;
    Label[] _returnCells = [], _hitCells = [];
    Task<MachineFigures[]>? _figuresTask;
    OverlayKeys? _keys;
    long _credit;
    Color _textColor = Color.White;

    public override void OnCreate()
    {
        var game = Controller ?? throw new InvalidOperationException("the paytable screen needs its controller");
        var card = Card ?? throw new InvalidOperationException("the paytable screen needs its card");
        _textColor = game.TEXT_COLOR;
        Bet = Math.Clamp(game._bet, 1, 3);
        _credit = game._credit;
        var pay = Pay ?? PaytableRows.GameEvaluation();
        Rows = PaytableRows.Build(pay);

        _title = Text(card, "PaytableTitle", "PAYTABLE", 43, Color.White, new Vector2(420, 70), new Vector2(0, 438));
        _close = Game.CreateButton("Close", "Images/bt_close", Vector2.Zero, Close);
        _close.SetParent(card);
        _close.LocalPosition = new Vector3(CARD_SIZE.X * 0.5f - 5, CARD_SIZE.Y * 0.5f - 5, 0);
        _keys = GameObject.AddComponent<OverlayKeys>(k => k.Cancel = _close.GetComponent<Button>());

        _table = new GameObject("PaytableTable");
        _table.SetParent(card);
        _table.LocalPosition = Vector3.Zero;
        BuildTable(_table, pay);

        _rules = new GameObject("PaytableRules");
        _rules.SetParent(card);
        _rules.LocalPosition = Vector3.Zero;
        BuildRules(_rules);
        _rules.SetActive(false);

        // The bottom row: the other page, the history, and a place kept free for one more button.
        var page = Game.CreateButton("PaytablePage", "Images/bt_blue", new Vector2(160, 56), TogglePage);
        page.SetParent(card);
        page.LocalPosition = new Vector3(PAGE_BUTTON_PLACE, 0);
        _pageLabel = Game.OutlinedLabel(page, "PaytablePageLabel", "HOW TO PLAY", 26, new Vector2(148, 50), new Vector2(0, 2));
        var history = Game.CreateButton("PaytableHistory", "Images/bt_green", new Vector2(160, 56), OpenHistory);
        history.SetParent(card);
        history.LocalPosition = new Vector3(HISTORY_BUTTON_PLACE, 0);
        Game.OutlinedLabel(history, "PaytableHistoryLabel", "HISTORY", 26, new Vector2(148, 50), new Vector2(0, 2));

        if (game.analysis is { } analysis)
        {
            long credit = _credit;
            _figuresTask = Task.Run(() => new[] { analysis.Exact(1, credit), analysis.Exact(2, credit), analysis.Exact(3, credit) });
        }
        else ShowFigures(null);
    }

    void BuildTable(GameObject table, PaytableRows.PayOfLine pay)
    {
        // The lit column of the current bet, behind its header and its pays.
        int rows = Rows.Count;
        float top = ROW_TOP + 48, bottom = ROW_TOP - ROW_STEP * (rows + 1) - 22;
        var light = Game.CreateImage("PaytableBetColumn", "", new Vector2(PAY_WIDTH, top - bottom), COLUMN_LIGHT, ImageDrawMode.Sliced);
        light.SetParent(table);
        light.LocalPosition = new Vector3(PAY_X[Bet - 1], (top + bottom) * 0.5f, 0);

        Text(table, "PaytableLineHeader", "ON THE PAY LINE", 21, _textColor, new Vector2(172, 30), new Vector2(-169, ROW_TOP + 32));
        for (int b = 0; b < 3; b++)
            Text(table, "PaytableBet" + (b + 1), "BET " + (b + 1), 24, b + 1 == Bet ? GOLD : Color.White, new Vector2(PAY_WIDTH, 30),
                new Vector2(PAY_X[b], ROW_TOP + 32));

        PayLabels = new Label[rows][];
        for (int i = 0; i < rows; i++)
        {
            var row = Rows[i];
            float y = ROW_TOP - ROW_STEP * i;
            if (i % 2 == 1)
            {
                var shade = Game.CreateImage("PaytableShade", "", new Vector2(CARD_SIZE.X - 36, ROW_STEP), ROW_SHADE, ImageDrawMode.Sliced);
                shade.SetParent(table);
                shade.LocalPosition = new Vector3(-2, y, 0);
            }
            for (int s = 0; s < 3; s++) Symbol(table, row.Symbols[s], new Vector2(SYMBOL_X[s], y));
            if (row.Note.Length > 0) Text(table, "PaytableNote", row.Note, 20, NOTE_COLOR, new Vector2(96, CELL_HEIGHT), new Vector2(NOTE_X, y));
            PayLabels[i] = new Label[3];
            for (int b = 0; b < 3; b++)
                PayLabels[i][b] = Text(table, $"Pay_{i}_{b + 1}", Number.Format(row.Pays[b]), 24, b + 1 == Bet ? GOLD : Color.White,
                    new Vector2(PAY_WIDTH - 4, CELL_HEIGHT), new Vector2(PAY_X[b], y), TextAnchor.MiddleRight);
        }

        // The exact figures, one row each, under the pays.
        float figuresY = ROW_TOP - ROW_STEP * rows - 8;
        Text(table, "PaytableReturnHeader", "PAYS BACK", 22, _textColor, new Vector2(150, CELL_HEIGHT), new Vector2(-169, figuresY));
        Text(table, "PaytableHitHeader", "WINS", 22, _textColor, new Vector2(150, CELL_HEIGHT), new Vector2(-169, figuresY - ROW_STEP));
        _returnCells = new Label[3];
        _hitCells = new Label[3];
        for (int b = 0; b < 3; b++)
        {
            _returnCells[b] = Text(table, "Return_" + (b + 1), "...", 21, b + 1 == Bet ? GOLD : Color.White, new Vector2(PAY_WIDTH + 2, CELL_HEIGHT),
                new Vector2(PAY_X[b], figuresY), TextAnchor.MiddleRight);
            _hitCells[b] = Text(table, "Hit_" + (b + 1), "...", 21, b + 1 == Bet ? GOLD : Color.White, new Vector2(PAY_WIDTH + 2, CELL_HEIGHT),
                new Vector2(PAY_X[b], figuresY - ROW_STEP), TextAnchor.MiddleRight);
        }

        var (one, two) = PaytableRows.MultiplierFactors(pay);
        string rule = one > 0
            ? $"An x10 stands in for a missing symbol: one pays {Factor(one)} times, two pay {Factor(two)} times the line they complete."
            : "The x10 pays only as the table shows.";
        // The rule as tall as its lines; the return's sentence, still to come, room for three.
        float at = figuresY - ROW_STEP - 20;
        var ruleLabel = Text(table, "PaytableRule", rule, 21, _textColor, new Vector2(490, 1000), Vector2.Zero);
        float ruleHeight = MathF.Ceiling(Math.Max(1, ruleLabel.Layout.LineCount) * ruleLabel.Layout.LineHeight) + 4;
        ruleLabel.GameObject.Size = new Vector2(490, ruleHeight);
        ruleLabel.GameObject.LocalPosition = new Vector3(0, at - ruleHeight * 0.5f, 0);
        at -= ruleHeight + 4;
        const float returnHeight = 80;
        _returnText = Text(table, "PaytableReturn", "Working out what this machine pays back...", 21, Color.White, new Vector2(490, returnHeight),
            new Vector2(0, at - returnHeight * 0.5f));
    }

    static string Factor(double f) => f == Math.Floor(f) ? f.ToString("N0", CultureInfo.InvariantCulture) : f.ToString("0.##", CultureInfo.InvariantCulture);

    void BuildRules(GameObject rules)
    {
        (string head, string body)[] sections =
        [
            ("THE PAY LINE", "Only the three symbols on the red line across the reels pay, in any order."),
            ("BETS", "Bet 1 to 3 credits a spin. BET ONE (key B) steps the bet; MAX BET (key M) bets as much as your credits allow, up to 3, and spins; SPIN (Space or Enter) spins at the bet shown."),
            ("KEYS AND BUTTONS", "F1 or ? opens this screen, H the last spins and your totals, A (or AUTO) plays a run of spins by itself; Esc closes a screen, F11 switches full screen. TOP shows the leaderboard, the gear the settings."),
            ("FREE CREDITS", string.Format(CultureInfo.InvariantCulture,
                "Low on credits? FREE (key F) gives {0} every hour, {1} every day and {2} for a video watched to its end; it glows when one is ready.",
                Game.HOURLY_REWARD, Game.DAILY_REWARD, Game.AD_REWARD)),
            ("WHAT THE FIGURES MEAN", "The return and the wins are the machine's exact long-run figures, worked out from its rules, not a promise for one sitting. They depend on the bet and on your credits: the luck rules help more while credits are low, may draw a blank line again, and may draw an x10 of a win again."),
        ];
        // Each body is as tall as its lines, measured at the full font size.
        const float width = 490, headHeight = 36, gap = 14;
        float y = 392;
        foreach (var (head, body) in sections)
        {
            Text(rules, "RulesHead", head, 28, GOLD, new Vector2(width, headHeight), new Vector2(0, y - headHeight * 0.5f));
            y -= headHeight;
            var label = Text(rules, "RulesBody", body, 23, _textColor, new Vector2(width, 1000), Vector2.Zero);
            var layout = label.Layout;
            float height = MathF.Ceiling(Math.Max(1, layout.LineCount) * layout.LineHeight) + 4;
            label.GameObject.Size = new Vector2(width, height);
            label.GameObject.LocalPosition = new Vector3(0, y - height * 0.5f, 0);
            y -= height + gap;
        }
    }

    /// <summary>A symbol as the reels draw it, or the word "any" for a free slot.</summary>
    static void Symbol(GameObject parent, int code, Vector2 at)
    {
        if (code == PaytableRows.ANY)
        {
            Text(parent, "PaytableAny", "any", 20, NOTE_COLOR, new Vector2(SYMBOL_SIZE.X + 4, CELL_HEIGHT), at);
            return;
        }
        var image = Game.CreateImage("PaytableSymbol", "Images/item_" + code, SYMBOL_SIZE, Color.White, ImageDrawMode.Simple);
        image.GetComponent<Image>()!.RaycastTarget = false;
        image.SetParent(parent);
        image.LocalPosition = new Vector3(at, 0);
    }

    static Label Text(GameObject parent, string name, string text, int size, Color color, Vector2 box, Vector2 at, TextAnchor anchor = TextAnchor.MiddleCenter) =>
        Game.PlacedLabel(parent, name, text, size, color, box, at, anchor);

    public override void OnFrame()
    {
        if (_figuresTask is { IsCompleted: true } task)
        {
            _figuresTask = null;
            ShowFigures(task.IsCompletedSuccessfully ? task.Result : null);
        }
        var input = Runtime.Input;
        if (!input.WasPressed(Key.F1) && !input.WasPressed(Key.H)) return;
        if (OverlayKeys.Topmost(Runtime) != _keys) return;
        if (input.WasPressed(Key.H))
        {
            input.Consume(Key.H);
            OpenHistory();
        }
        else
        {
            input.Consume(Key.F1);
            Close();
        }
    }

    void ShowFigures(MachineFigures[]? figures)
    {
        Figures = figures;
        for (int b = 0; b < 3; b++)
        {
            _returnCells[b].Text = figures == null ? "-" : Percent(figures[b].Return);
            _hitCells[b].Text = figures == null ? "-" : OneIn(figures[b].HitFrequency);
        }
        if (_returnText == null) return;
        if (figures == null)
        {
            _returnText.Text = "The machine's return cannot be worked out here.";
            return;
        }
        var f = figures[Bet - 1];
        _returnText.Text = string.Format(CultureInfo.InvariantCulture,
            "Over many spins this machine pays back {0} of what is bet at your bet of {1} and {2} credits, and one spin in {3} wins something.",
            Percent(f.Return), Bet, Number.Format(_credit), OneInNumber(f.HitFrequency));
    }

    /// <summary>A share as a percentage with one decimal, "95.3 %".</summary>
    public static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>A chance as "1 in 3.4"; "never" for none.</summary>
    public static string OneIn(double chance) => chance > 0 ? "1 in " + OneInNumber(chance) : "never";

    static string OneInNumber(double chance) => chance > 0 ? (1 / chance).ToString("0.0", CultureInfo.InvariantCulture) : "-";

    void TogglePage()
    {
        Controller?.PlaySound(Controller.buttonSound, 1, 0);
        bool rules = !ShowsRules;
        _rules?.SetActive(rules);
        _table?.SetActive(!rules);
        if (_title != null) _title.Text = rules ? "HOW TO PLAY" : "PAYTABLE";
        if (_pageLabel != null) _pageLabel.Text = rules ? "PAYTABLE" : "HOW TO PLAY";
    }

    void OpenHistory()
    {
        if (Controller == null) return;
        Controller.PlaySound(Controller.buttonSound, 1, 0);
        Controller.ShowHistory();
    }

    void Close()
    {
        Controller?.PlaySound(Controller.buttonSound, 1, 0);
        Runtime.Destroy(GameObject);
    }
}
