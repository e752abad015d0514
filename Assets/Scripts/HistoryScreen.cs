/*
 * Shows a feed of played spins as a fixed set of ten rows under a three-column totals table, with
 * the machine's exact figures worked out in the background. OnCreate builds the labels, buttons
 * and row slots once, starts the calculation, polls the feed and fills the screen through Refresh.
 * From then on OnFrame drives it: it collects the finished calculation, polls the feed at
 * intervals, handles keys and calls Refresh when the drawn version is out of date. Scrolling moves
 * no objects; it changes Scroll, and Refresh then puts other spins into the same rows. Controller
 * and Card must be set before OnCreate runs, while a missing Feed is allowed and gets its own
 * message.
 */
using System.Globalization;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The game recall and statistics: the totals of this session and of all time from <c>history.jsonl</c>
/// beside the machine's exact figures, and the latest spins, newest first, ten at a time and scrollable
/// back to the last <see cref="HistoryFeed.KEPT"/>: each with its local time, bet, the pay line's symbols
/// as the reels draw them, the win and the credits after. It follows the file while open. It lives on its
/// dim background under "BannerView"; Esc, H or its cross close it.
/// </summary>
public sealed class HistoryScreen : Component
{
    /// <summary>
    /// Positions on the card count from its centre with y upwards, so the top right corner is at
    /// (270, 435).
    /// </summary>
    public static readonly Vector2 CARD_SIZE = new(540, 870);
    /// <summary>Spins shown at once.</summary>
    public const int VISIBLE = 10;
    /// <summary>
    /// Row i stands at ROW_TOP - ROW_STEP * i, so ten rows run from 62 down to -280. Totals row r
    /// stands at TOTALS_TOP - TOTALS_STEP * (r + 1), from 308 down to 173.
    /// </summary>
    const float ROW_TOP = 62, ROW_STEP = 38, TOTALS_TOP = 335, TOTALS_STEP = 27;
    // A text's box is taller than its row: a line of the font stands higher than the row's step, while its letters fit.
    const float CELL_HEIGHT = 34;
    static readonly float[] TOTALS_X = [8, 110, 206];
    /// <summary>
    /// One place per reel, from left to right; the middle one also places the PAY LINE heading.
    /// </summary>
    static readonly float[] SYMBOL_X = [-72, -16, 40];
    static readonly Vector2 SYMBOL_SIZE = new(52, 27);
    const float TIME_X = -196, BET_X = -124, WIN_X = 112, CREDIT_X = 200;
    /// <summary>How often the file is looked at for new lines while the screen is open, seconds.</summary>
    const double FOLLOW_EVERY = 0.5;

    static readonly Color NOTE_COLOR = new(1, 1, 1, 0.7f);
    static readonly Color ROW_SHADE = new(0, 0, 0, 0.18f);
    static readonly Color UNKNOWN_COLOR = new(0.35f, 0.2f, 0.45f, 1);

    public Game? Controller { get; set; }
    public GameObject? Card { get; set; }
    /// <summary>The history followed; kept by the controller from one opening to the next.</summary>
    public HistoryFeed? Feed { get; set; }

    /// <summary>The working out of the exact figures while it runs, for a caller that must wait for it.</summary>
    internal Task? PendingExact => _exactTask;

    /// <summary>How many of the newest spins are scrolled past.</summary>
    public int Scroll { get; private set; }
    /// <summary>The exact figures at the current bet and credits once computed; null until then or without an analysis.</summary>
    public MachineFigures? Exact { get; private set; }

    /// <summary>
    /// The parts of one row, built once and refilled by ShowRow. Symbols and Unknown run in
    /// parallel by reel: after a fill, one of each pair is active, the picture or the question
    /// mark.
    /// </summary>
    sealed class RowSlot
    {
        public required GameObject Root;
        public required Label Time, Bet, Win, Credit;
        public required Image[] Symbols;
        public required Label[] Unknown;
    }

    RowSlot[] _rows = [];
    Label[][] _totals = []; // by row: session, all time, machine
    Label? _status, _position, _empty;
    Button? _newer, _older;
    OverlayKeys? _keys;
    /// <summary>
    /// Set only while the result is still to be collected; Refresh reads it to tell "still working"
    /// from "no figures".
    /// </summary>
    Task<MachineFigures>? _exactTask;
    /// <summary>
    /// The feed version last drawn. It is set to -1 to ask for a redraw when something other than
    /// the feed has changed, such as Scroll or Exact.
    /// </summary>
    int _shownVersion = -1;
    double _nextFollow;
    /// <summary>
    /// Bet and credits as they stood at opening. The exact figures and the note that names them
    /// both use these, so they agree even if the game's own values change later.
    /// </summary>
    int _bet;
    long _credit;
    Color _textColor = Color.White;
    /// <summary>
    /// Sprites by art code. A code without art is stored as null, so it is not looked up again.
    /// </summary>
    readonly Dictionary<int, Sprite?> _sprites = [];

    public override void OnCreate()
    {
        var game = Controller ?? throw new InvalidOperationException("the history screen needs its controller");
        var card = Card ?? throw new InvalidOperationException("the history screen needs its card");
        _textColor = game.TEXT_COLOR;
        // A bet outside 1 to 3 is brought to the nearest end, so 0 is treated as 1.
        _bet = Math.Clamp(game._bet, 1, 3);
        _credit = game._credit;

        Text(card, "HistoryTitle", "HISTORY", 43, Color.White, new Vector2(420, 70), new Vector2(0, CARD_SIZE.Y * 0.5f - 52));
        var close = Game.CreateButton("Close", "Images/bt_close", Vector2.Zero, Close);
        close.SetParent(card);
        close.LocalPosition = new Vector3(CARD_SIZE.X * 0.5f - 5, CARD_SIZE.Y * 0.5f - 5, 0);
        // Kept so that HandleKeys can tell whether this screen is the topmost overlay; its cancel
        // action is the close button.
        _keys = GameObject.AddComponent<OverlayKeys>(k => k.Cancel = close.GetComponent<Button>());

        // Must follow the reading of bet and credits, because the note under the totals prints
        // them. Both builders must run before Refresh, which writes into their labels.
        BuildTotals(card);
        BuildRows(card);

        // Gives -330, below the last row at -280; the status line follows 50 lower.
        float scrollY = ROW_TOP - ROW_STEP * VISIBLE - 12;
        _newer = ScrollButton(card, "HistoryNewer", "NEWER", new Vector2(-180, scrollY), () => ScrollBy(-VISIBLE));
        _older = ScrollButton(card, "HistoryOlder", "OLDER", new Vector2(180, scrollY), () => ScrollBy(VISIBLE));
        _position = Text(card, "HistoryPosition", "", 23, _textColor, new Vector2(200, 40), new Vector2(0, scrollY));
        _status = Text(card, "HistoryStatus", "", 21, NOTE_COLOR, new Vector2(500, 50), new Vector2(0, scrollY - 50));

        if (game.analysis is { } analysis)
        {
            // Locals are captured so that the background work uses fixed values and does not read
            // this component's fields from another thread.
            int bet = _bet;
            long credit = _credit;
            _exactTask = Task.Run(() => analysis.Exact(bet, credit));
        }
        // Polled before the first fill, so that lines the feed can already deliver show at once.
        Feed?.Poll();
        Refresh();
    }

    void BuildTotals(GameObject card)
    {
        string[] columns = ["SESSION", "ALL TIME", "MACHINE"];
        for (int c = 0; c < 3; c++)
            Text(card, "HistoryTotalsHead", columns[c], 20, PaytableScreen.GOLD, new Vector2(92, CELL_HEIGHT), new Vector2(TOTALS_X[c], TOTALS_TOP), TextAnchor.MiddleRight);
        string[] rows = ["Spins", "Credits bet", "Credits won", "Biggest win", "Hit rate", "Return"];
        // The order of the names is fixed by number elsewhere: ShowTotals writes rows 0 to 5, and
        // Refresh writes the machine's hit rate to row 4 and return to row 5.
        _totals = new Label[rows.Length][];
        for (int r = 0; r < rows.Length; r++)
        {
            float y = TOTALS_TOP - TOTALS_STEP * (r + 1);
            if (r % 2 == 0) Shade(card, new Vector2(CARD_SIZE.X - 36, TOTALS_STEP), new Vector2(-2, y));
            Text(card, "HistoryTotalsRow", rows[r], 23, _textColor, new Vector2(150, CELL_HEIGHT), new Vector2(-165, y), TextAnchor.MiddleLeft);
            _totals[r] = new Label[3];
            for (int c = 0; c < 3; c++)
                _totals[r][c] = Text(card, $"Total_{r}_{c}", "", 23, Color.White, new Vector2(92, CELL_HEIGHT), new Vector2(TOTALS_X[c], y), TextAnchor.MiddleRight);
        }
        // Written once, since bet and credits stay fixed while the screen is open. It stands at
        // 142, one step and a little more below the last totals row.
        Text(card, "HistoryExactNote", string.Format(CultureInfo.InvariantCulture,
                "MACHINE: the exact long-run figures at bet {0} and {1} credits.", _bet, Number.Format(_credit)),
            19, NOTE_COLOR, new Vector2(500, CELL_HEIGHT), new Vector2(0, TOTALS_TOP - TOTALS_STEP * 7 - 4));
    }

    void BuildRows(GameObject card)
    {
        float headY = ROW_TOP + 34;
        Text(card, "HistoryHeadTime", "TIME", 20, PaytableScreen.GOLD, new Vector2(110, 28), new Vector2(TIME_X, headY));
        Text(card, "HistoryHeadBet", "BET", 20, PaytableScreen.GOLD, new Vector2(40, 28), new Vector2(BET_X, headY));
        Text(card, "HistoryHeadLine", "PAY LINE", 20, PaytableScreen.GOLD, new Vector2(160, 28), new Vector2(SYMBOL_X[1], headY));
        Text(card, "HistoryHeadWin", "WIN", 20, PaytableScreen.GOLD, new Vector2(80, 28), new Vector2(WIN_X, headY), TextAnchor.MiddleRight);
        Text(card, "HistoryHeadCredit", "CREDITS", 20, PaytableScreen.GOLD, new Vector2(92, 28), new Vector2(CREDIT_X, headY), TextAnchor.MiddleRight);

        _rows = new RowSlot[VISIBLE];
        for (int i = 0; i < VISIBLE; i++)
        {
            float y = ROW_TOP - ROW_STEP * i;
            var root = new GameObject("HistoryRow_" + i);
            root.SetParent(card);
            // The root stays at x 0, so the cells can use the same x values as the headings on the
            // card.
            root.LocalPosition = new Vector3(0, y, 0);
            if (i % 2 == 0) Shade(root, new Vector2(CARD_SIZE.X - 36, ROW_STEP), new Vector2(-2, 0));
            var symbols = new Image[3];
            var unknown = new Label[3];
            for (int s = 0; s < 3; s++)
            {
                // A small reel window behind each symbol, as the machine shows its pay line.
                var window = Game.CreateImage("HistoryReel_" + s, "Images/reel", new Vector2(SYMBOL_SIZE.X + 2, ROW_STEP - 6), Color.White, ImageDrawMode.Simple);
                window.SetParent(root);
                window.LocalPosition = new Vector3(SYMBOL_X[s], 0, 0);
                window.GetComponent<Image>()!.RaycastTarget = false;
                // The cast picks the overload that takes a sprite, not a path; ShowRow sets the
                // sprite when a spin is shown.
                var image = Game.CreateImage("HistorySymbol_" + s, (Sprite?)null, SYMBOL_SIZE, Color.White, ImageDrawMode.Simple);
                image.SetParent(root);
                image.LocalPosition = new Vector3(SYMBOL_X[s], 0, 0);
                symbols[s] = image.GetComponent<Image>()!;
                symbols[s].RaycastTarget = false;
                unknown[s] = Text(root, "HistoryUnknown_" + s, "?", 22, UNKNOWN_COLOR, new Vector2(SYMBOL_SIZE.X, CELL_HEIGHT), new Vector2(SYMBOL_X[s], 0));
            }
            _rows[i] = new RowSlot
            {
                Root = root,
                Time = Text(root, "HistoryTime", "", 22, _textColor, new Vector2(110, ROW_STEP), new Vector2(TIME_X, 0)),
                Bet = Text(root, "HistoryBet", "", 22, Color.White, new Vector2(40, ROW_STEP), new Vector2(BET_X, 0)),
                Win = Text(root, "HistoryWin", "", 22, Color.White, new Vector2(80, ROW_STEP), new Vector2(WIN_X, 0), TextAnchor.MiddleRight),
                Credit = Text(root, "HistoryCredit", "", 22, Color.White, new Vector2(92, ROW_STEP), new Vector2(CREDIT_X, 0), TextAnchor.MiddleRight),
                Symbols = symbols,
                Unknown = unknown,
            };
        }
        // Stands at the height of the third row, in the space left free while the rows are hidden.
        _empty = Text(card, "HistoryEmpty", "", 28, _textColor, new Vector2(480, 120), new Vector2(0, ROW_TOP - ROW_STEP * 2));
    }

    static void Shade(GameObject parent, Vector2 size, Vector2 at)
    {
        var shade = Game.CreateImage("HistoryShade", "", size, ROW_SHADE, ImageDrawMode.Sliced);
        shade.SetParent(parent);
        shade.LocalPosition = new Vector3(at, 0);
    }

    static Button ScrollButton(GameObject card, string name, string caption, Vector2 at, Action onClick)
    {
        var button = Game.CreateButton(name, "Images/bt_gray", new Vector2(150, 52), onClick);
        button.SetParent(card);
        button.LocalPosition = new Vector3(at, 0);
        Game.OutlinedLabel(button, name + "Label", caption, 26, new Vector2(140, 48), new Vector2(0, 2));
        return button.GetComponent<Button>()!;
    }

    static Label Text(GameObject parent, string name, string text, int size, Color color, Vector2 box, Vector2 at, TextAnchor anchor = TextAnchor.MiddleCenter) =>
        Game.PlacedLabel(parent, name, text, size, color, box, at, anchor);

    public override void OnFrame()
    {
        // The result is collected on the frame tick, so Exact and the labels are not touched from
        // the background thread. Reading Result cannot block here because the task has ended; a
        // failed or cancelled one gives null, and the machine column then goes blank.
        if (_exactTask is { IsCompleted: true } task)
        {
            _exactTask = null;
            Exact = task.IsCompletedSuccessfully ? task.Result : null;
            _shownVersion = -1;
        }
        if (Feed != null && Runtime.Clock.Time >= _nextFollow)
        {
            _nextFollow = Runtime.Clock.Time + FOLLOW_EVERY;
            Feed.Poll();
        }
        // Keys come before the redraw check, so a scroll shows in the same frame.
        HandleKeys();
        // Without a feed there is no version to compare, so the screen is refilled on each frame;
        // this is also how the exact figures appear then.
        if (Feed == null || Feed.Version != _shownVersion) Refresh();
    }

    void HandleKeys()
    {
        var input = Runtime.Input;
        bool any = input.Wheel != 0 || input.WasPressed(Key.H) || input.WasPressed(Key.Up) || input.WasPressed(Key.Down)
            || input.WasPressed(Key.PageUp) || input.WasPressed(Key.PageDown);
        // Keys and wheel are left alone while another overlay lies on top.
        if (!any || OverlayKeys.Topmost(Runtime) != _keys) return;
        if (input.WasPressed(Key.H))
        {
            input.Consume(Key.H);
            Close();
            return;
        }
        // A positive wheel value goes to newer spins, three rows per unit: 1 gives -3, while 0.1
        // rounds to 0 and does nothing. Keys pressed in the same frame add to it, so Down with
        // PageDown gives 11.
        int by = -(int)Math.Round(input.Wheel * 3);
        if (input.WasPressed(Key.Up)) by -= 1;
        if (input.WasPressed(Key.Down)) by += 1;
        if (input.WasPressed(Key.PageUp)) by -= VISIBLE;
        if (input.WasPressed(Key.PageDown)) by += VISIBLE;
        if (by != 0) ScrollBy(by, sound: false);
    }

    /// <summary>Scrolls by <paramref name="rows"/>: positive goes back to older spins.</summary>
    public void ScrollBy(int rows) => ScrollBy(rows, sound: true);

    void ScrollBy(int rows, bool sound)
    {
        int count = Feed?.Latest.Count ?? 0;
        // The limit keeps the last page full: with 25 spins Scroll ends at 15, so a page down from
        // 10 moves five rows. With ten spins or fewer it stays 0.
        int scroll = Math.Clamp(Scroll + rows, 0, Math.Max(0, count - VISIBLE));
        // Comes before the check for a change, so a click sounds even when the list is already at
        // its end.
        if (sound) Controller?.PlaySound(Controller.buttonSound, 1, 0);
        if (scroll == Scroll) return;
        Scroll = scroll;
        _shownVersion = -1;
    }

    /// <summary>The spin shown in row <paramref name="row"/> (0 the top one), or null for an empty row.</summary>
    public HistorySpin? Shown(int row)
    {
        var latest = Feed?.Latest;
        if (latest == null) return null;
        // Latest holds the newest spin last, so rows count back from its end. With 25 spins and
        // Scroll 10, row 0 shows index 14 and row 9 index 5; with 3 spins, row 3 gives -1 and
        // stays empty.
        int index = latest.Count - 1 - Scroll - row;
        return index >= 0 && index < latest.Count ? latest[index] : null;
    }

    void Refresh()
    {
        var feed = Feed;
        _shownVersion = feed?.Version ?? 0;
        int count = feed?.Latest.Count ?? 0;
        // Limited again because the feed may hold fewer spins than at the last fill. Scroll counts
        // from the newest spin, so a view scrolled back shifts by one row when a spin is added.
        Scroll = Math.Clamp(Scroll, 0, Math.Max(0, count - VISIBLE));

        ShowTotals(0, feed?.Session);
        ShowTotals(1, feed?.AllTime);
        // The machine has no counts or sums of its own, so its column is cleared and only hit rate
        // and return are filled below.
        for (int r = 0; r < _totals.Length; r++) _totals[r][2].Text = "";
        if (Exact is { } exact)
        {
            _totals[4][2].Text = PaytableScreen.OneIn(exact.HitFrequency);
            _totals[5][2].Text = PaytableScreen.Percent(exact.Return);
        }
        else if (_exactTask != null)
        {
            // Marks figures still being worked out; with no analysis or a failed one the cells
            // stay blank.
            _totals[4][2].Text = "...";
            _totals[5][2].Text = "...";
        }

        for (int i = 0; i < VISIBLE; i++) ShowRow(_rows[i], Shown(i));
        // A read error leaves this message blank before the feed is ready, because the status line
        // below reports it.
        if (_empty != null)
            _empty.Text = feed == null ? "This game keeps no history."
                : !feed.Ready ? (feed.Error != null ? "" : "Reading the history...")
                : count == 0 ? "No spins yet. Your spins will show here." : "";
        // Counts from 1: Scroll 10 of 25 spins reads "11-20 of 25", and three spins read "1-3 of
        // 3".
        if (_position != null)
            _position.Text = count == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "{0}-{1} of {2}",
                Scroll + 1, Math.Min(count, Scroll + VISIBLE), count);
        if (_newer != null) _newer.Interactable = Scroll > 0;
        // At Scroll 15 of 25 spins, 15 + 10 is not below 25, so there is nothing older to show.
        if (_older != null) _older.Interactable = Scroll + VISIBLE < count;
        // An error takes precedence over the count of damaged lines.
        if (_status != null)
            _status.Text = feed?.Error is { } error ? "The history cannot be read: " + error
                : feed is { Skipped: > 0 } ? string.Format(CultureInfo.InvariantCulture,
                    feed.Skipped == 1 ? "{0} damaged line of the history was skipped." : "{0} damaged lines of the history were skipped.", feed.Skipped)
                : "";
    }

    void ShowTotals(int column, HistoryTotals? t)
    {
        _totals[0][column].Text = t == null ? "" : Number.Format(t.Spins);
        _totals[1][column].Text = t == null ? "" : Number.Format(t.Bet);
        _totals[2][column].Text = t == null ? "" : Number.Format(t.Won);
        _totals[3][column].Text = t == null ? "" : Number.Format(t.BiggestWin);
        // Rates need at least one spin, so both missing totals and zero spins show a dash, while
        // the sums above go blank only when the totals are missing.
        _totals[4][column].Text = t is not { Spins: > 0 } ? "-" : PaytableScreen.OneIn(t.HitRate);
        _totals[5][column].Text = t is not { Spins: > 0 } ? "-" : PaytableScreen.Percent(t.Return);
    }

    void ShowRow(RowSlot slot, HistorySpin? spin)
    {
        // An empty row is hidden whole; its old texts stay in place unseen until the next spin
        // fills it.
        slot.Root.SetActive(spin != null);
        if (spin is not { } s) return;
        slot.Time.Text = LocalTime(s.Utc);
        slot.Bet.Text = s.Bet.ToString(CultureInfo.InvariantCulture);
        slot.Win.Text = Number.Format(s.Win);
        slot.Credit.Text = Number.Format(s.Credit);
        ReadOnlySpan<int> codes = [s.Symbol0, s.Symbol1, s.Symbol2];
        for (int i = 0; i < 3; i++)
        {
            var sprite = SymbolSprite(codes[i]);
            slot.Symbols[i].Sprite = sprite;
            slot.Symbols[i].GameObject.SetActive(sprite != null);
            slot.Unknown[i].GameObject.SetActive(sprite == null);
        }
    }

    /// <summary>The time of a spin in the local zone: the time of day for today's, else the date too.</summary>
    string LocalTime(DateTime utc)
    {
        // Both the spin and the present moment are converted to the same zone before their dates
        // are compared: at two hours ahead of UTC, a spin at 23:30 UTC belongs to the next local
        // day. The conversion throws for a DateTime marked as local, so the spin's time must not
        // be one.
        var zone = Runtime.Services.Time.LocalTimeZone;
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        var today = TimeZoneInfo.ConvertTimeFromUtc(Runtime.UtcNow, zone).Date;
        return local.Date == today
            ? local.ToString("HH:mm:ss", CultureInfo.InvariantCulture)
            : local.ToString("MMM d HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The reel art of a code (a bar family's first code stands for the family); null for a code no reel carries.</summary>
    Sprite? SymbolSprite(int code)
    {
        // Codes 30 to 59 drop their last digit, so 47 becomes 40; others are kept as they are.
        int art = code is >= 30 and <= 59 ? code / 10 * 10 : code;
        if (!_sprites.TryGetValue(art, out var sprite))
        {
            // Only the listed codes reach the loader; any other gives null, which ShowRow turns
            // into a question mark.
            sprite = art is Game.SYMBOL_BLANK or Game.SYMBOL_MULTIPLIER or Game.SYMBOL_SEVEN or Game.SYMBOL_CHERRY or Game.SYMBOL_3BAR or Game.SYMBOL_2BAR or Game.SYMBOL_1BAR
                ? Runtime.Resources.LoadSprite("Images/item_" + art)
                : null;
            _sprites[art] = sprite;
        }
        return sprite;
    }

    void Close()
    {
        Controller?.PlaySound(Controller.buttonSound, 1, 0);
        Runtime.Destroy(GameObject);
    }
}
