/*
 * Plays the paytable screen in a headless host through keys and clicks, and compares its labels
 * with figures worked out apart from it: pays from a separate Game's EvaluateWin, returns from the
 * JSON report of a Simulator run. Most tests launch a game, open the screen with F1, fetch the
 * live component through Screen and read labels by object name. The return figures are computed
 * off the frame thread, so a test must wait for PendingFigures and then run a frame before reading
 * them. The layout tests turn objects into world rectangles with Box, compare them with Overlap
 * and gather a card's contents with Descendants.
 */
using System.Globalization;
using System.Text.Json;
using Glimmora.Desktop.Simulation;
using Glimmora.Engine;

namespace Glimmora.Tests;

/// <summary>The paytable and rules screen, played in the headless host.</summary>
public class PaytableScreenTests
{
    /// <summary>
    /// SingleOrDefault throws when two live screens exist, so each look-up also proves that the
    /// screen was not opened twice. A screen whose object is destroyed counts as closed, even while
    /// its component is still listed.
    /// </summary>
    static PaytableScreen? Screen(HeadlessHost host) =>
        host.Runtime.LiveComponents.OfType<PaytableScreen>().SingleOrDefault(s => !s.GameObject.IsDestroyed);

    static string Text(HeadlessHost host, string name) => host.LabelText(name);

    /// <summary>
    /// Two ways to open times three ways to close, each pair played as a case of its own.
    /// </summary>
    public static TheoryData<string, string> OpenAndClose() => new()
    {
        { "F1", "F1" }, { "F1", "Escape" }, { "F1", "Close" },
        { "Help", "F1" }, { "Help", "Escape" }, { "Help", "Close" },
    };

    [Theory]
    [MemberData(nameof(OpenAndClose))]
    public void F1_or_the_help_button_opens_it_over_an_inert_machine_and_F1_Esc_or_its_cross_close_it(string open, string close)
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        if (open == "F1") host.PressKey(Key.F1);
        else host.Click("Help");
        host.RunFrame();
        Assert.NotNull(Screen(host));
        Assert.Equal("PAYTABLE", Text(host, "PaytableTitle"));

        // The machine under it takes neither keys nor clicks.
        long credit = game._credit;
        host.PressKey(Key.Space);
        host.PressKey(Key.M);
        // The click goes to a position and not to the button by name, so whatever lies over the
        // Spin button there can take it.
        host.ClickAt(HeadlessHost.Center(host.Find("Spin")));
        Assert.False(game.isSpinning);
        Assert.Equal(credit, game._credit);

        switch (close)
        {
            case "F1": host.PressKey(Key.F1); break;
            case "Escape": host.PressKey(Key.Escape); break;
            default: host.Click("Close"); break;
        }
        // The close is given a frame to take effect before the objects are looked for.
        host.RunFrame();
        Assert.Null(Screen(host));
        Assert.Null(host.TryFind("PaytableBG"));

        // The machine plays again, and F1 opens the screen once more.
        host.PressKey(Key.Space);
        Assert.True(game.isSpinning);
        // The spin is played out first, so that F1 meets an idle machine as it did at the start.
        Assert.True(host.RunUntil(() => !game.isSpinning));
        host.PressKey(Key.F1);
        Assert.NotNull(Screen(host));
    }

    /// <summary>
    /// Checks both directions: each row's labels against the evaluation, then each paying line
    /// against the rows. The first alone would miss a row left out, the second alone a wrong label.
    /// </summary>
    [Fact]
    public void Every_pay_shown_is_the_games_evaluation_of_its_line_and_every_paying_line_has_its_row()
    {
        using var host = TestRun.Host(null);
        TestRun.Launch(host);
        host.PressKey(Key.F1);
        var screen = Screen(host)!;

        // A Game of its own does the judging, so evaluating lines does not touch the win fields of
        // the launched machine.
        var judge = new Game();
        for (int i = 0; i < screen.Rows.Count; i++)
        {
            // ANY is no reel code, so a blank takes its place: it adds no pay, and the line pays
            // only for the symbols the row names.
            var codes = screen.Rows[i].Symbols.Select(s => s == PaytableRows.ANY ? Game.SYMBOL_BLANK : s).ToArray();
            // Each bet is checked by itself because pays do not always grow in step with the bet:
            // three multipliers pay 5,000, 10,000 and 25,000.
            for (int bet = 1; bet <= 3; bet++)
                Assert.Equal(judge.EvaluateWin(codes[0], codes[1], codes[2], bet).ToString("N0", CultureInfo.InvariantCulture),
                    Text(host, $"Pay_{i}_{bet}"));
        }

        // Every line the strips' symbols can make that pays is paid as one of the rows pays.
        int[] symbols = [0, 1, 2, 6, 30, 40, 50];
        // Rows are compared by their pays, joined like "5000,10000,25000", and not by symbols,
        // since one row can stand for many lines.
        var shown = screen.Rows.Select(r => string.Join(",", r.Pays)).ToHashSet();
        foreach (int a in symbols)
            foreach (int b in symbols)
                foreach (int c in symbols)
                {
                    // Seven symbols on three reels make 343 lines, each evaluated at the three
                    // bets.
                    var pays = Enumerable.Range(1, 3).Select(bet => judge.EvaluateWin(a, b, c, bet)).ToArray();
                    if (pays.Any(p => p > 0)) Assert.Contains(string.Join(",", pays), shown);
                }
        // Three sevens pay 50 at bet 1; with one multiplier in the line that is 500, with two it
        // is 5,000.
        Assert.Contains("one pays 10 times", Text(host, "PaytableRule"));
        Assert.Contains("two pay 100 times", Text(host, "PaytableRule"));
    }

    [Fact]
    public void A_changed_paytable_shows_its_own_numbers_and_rule()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        // The changed table scales lines with one multiplier by 6 and the others by 3. One
        // multiplier is then worth 10 * 6 / 3 = 20 times the plain line, while two stay at 100
        // times, so the rule text passes only if it is derived from the table in use.
        var real = PaytableRows.GameEvaluation();
        // A table that pays three times as much and nothing for a single cherry.
        PaytableRows.PayOfLine changed = (a, b, c, bet) =>
            new[] { a, b, c }.Count(x => x == Game.SYMBOL_CHERRY) == 1 && !new[] { a, b, c }.Contains(Game.SYMBOL_MULTIPLIER) ? 0
            : new[] { a, b, c }.Count(x => x == Game.SYMBOL_MULTIPLIER) == 1 ? real(a, b, c, bet) * 6 : real(a, b, c, bet) * 3;

        // The screen is put together by hand instead of with F1, so that Pay can be set to the
        // changed table.
        var card = game.OverlayCard(out var bg, PaytableScreen.CARD_SIZE);
        var screen = bg!.AddComponent<PaytableScreen>(s =>
        {
            s.Controller = game;
            s.Card = card;
            s.Pay = changed;
        });
        host.RunFrame();

        Assert.Equal("15,000", Text(host, "Pay_0_1"));   // three x10 at bet 1
        // The real pay at bet 3 is 25,000, five times that of bet 1, and tripled it gives 75,000.
        Assert.Equal("75,000", Text(host, "Pay_0_3"));
        Assert.Equal("150", Text(host, "Pay_13_1"));     // three sevens
        // The single cherry's row is gone: the last row is now two cherries.
        Assert.Equal([Game.SYMBOL_CHERRY, Game.SYMBOL_CHERRY, PaytableRows.ANY], screen.Rows[^1].Symbols);
        Assert.Contains("one pays 20 times", Text(host, "PaytableRule"));
        Assert.Contains("two pay 100 times", Text(host, "PaytableRule"));
    }

    /// <summary>
    /// B is pressed until the wanted bet is reached, before the screen opens, because the machine
    /// under it takes no keys.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_current_bets_column_is_lit(int bet)
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        while (game._bet != bet) host.PressKey(Key.B);
        host.PressKey(Key.F1);

        // Local positions agree only if the lit column and the pay labels measure X from the same
        // origin.
        Assert.Equal(host.Find($"Pay_0_{bet}").LocalPosition.X, host.Find("PaytableBetColumn").LocalPosition.X);
        // Row 3 is the sample: its label must be gold at the current bet and must not be gold at
        // the other two.
        for (int b = 1; b <= 3; b++)
            Assert.Equal(b == bet, host.Find($"Pay_3_{b}").GetComponent<Label>()!.Color == PaytableScreen.GOLD);
    }

    [Theory]
    [InlineData(0L, 1)]
    [InlineData(300L, 2)]
    [InlineData(2_000_000L, 3)]
    public void It_shows_the_simulators_exact_return_and_hit_frequency_at_the_credits_held(long credit, int bet)
    {
        using var dir = new TempFolder();
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        // The credit is set before the screen opens, since the figures depend on the credits held.
        game._credit = credit;
        while (game._bet != bet) host.PressKey(Key.B);
        host.PressKey(Key.F1);
        var screen = Screen(host)!;
        // Worked out off the frame thread: the test waits for it as a player's eye would.
        screen.PendingFigures?.Wait();
        // A frame after the wait lets the screen take up the finished figures and write its
        // labels.
        host.RunFrame();
        Assert.NotNull(screen.Figures);

        for (int b = 1; b <= 3; b++)
        {
            var json = dir.File($"exact{b}.json");
            // A result of 0 means the run succeeded. The spin count can stay small because only
            // the report's exact section is read below.
            Assert.Equal(0, Simulator.Run(new SimulationOptions { Spins = 1000, Bet = b, Credit = credit, Json = json, Threads = 1 },
                TextWriter.Null, TextWriter.Null, progressBar: false));
            using var report = JsonDocument.Parse(File.ReadAllText(json));
            var exact = report.RootElement.GetProperty("exact");
            double rtp = exact.GetProperty("rtp").GetDouble(), hit = exact.GetProperty("hit_frequency").GetDouble();
            // The report gives fractions: an rtp of 0.95 reads "95.0 %", and a hit frequency of
            // 0.125 reads "1 in 8.0".
            Assert.Equal((rtp * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %", Text(host, "Return_" + b));
            Assert.Equal("1 in " + (1 / hit).ToString("0.0", CultureInfo.InvariantCulture), Text(host, "Hit_" + b));
            // The table has a return for each bet, but the sentence speaks only of the current
            // one.
            if (b == bet)
                Assert.Equal(string.Format(CultureInfo.InvariantCulture,
                    "Over many spins this machine pays back {0:0.0} % of what is bet at your bet of {1} and {2:N0} credits, and one spin in {3:0.0} wins something.",
                    rtp * 100, bet, credit, 1 / hit), Text(host, "PaytableReturn"));
        }
    }

    [Fact]
    public void The_rules_page_tells_the_keys_and_the_free_credits_and_H_opens_the_history_over_the_paytable()
    {
        using var host = TestRun.Host(null);
        TestRun.Launch(host);
        host.PressKey(Key.F1);
        host.Click("PaytablePage");
        var screen = Screen(host)!;
        Assert.True(screen.ShowsRules);
        Assert.Equal("HOW TO PLAY", Text(host, "PaytableTitle"));
        // A child without a label yields an empty text, so the searches below can run over all
        // children.
        var rules = host.Find("PaytableRules").Children.Select(c => c.GetComponent<Label>()?.Text ?? "").ToArray();
        Assert.Contains(rules, t => t.Contains("F1") && t.Contains("Esc") && t.Contains("AUTO"));
        Assert.Contains(rules, t => t.Contains(Game.HOURLY_REWARD + " every hour") && t.Contains(Game.DAILY_REWARD + " every day"));
        host.Click("PaytablePage");
        Assert.False(screen.ShowsRules);

        host.PressKey(Key.H);
        Assert.NotNull(host.TryFind("HistoryBG"));
        // Escape closes only the topmost screen: the history goes and the paytable under it stays.
        host.PressKey(Key.Escape);
        host.RunFrame();
        Assert.Null(host.TryFind("HistoryBG"));
        Assert.NotNull(Screen(host));
        host.Click("PaytableHistory");
        Assert.NotNull(host.TryFind("HistoryBG"));
    }

    public static TheoryData<string, int, int> ScreensAndSizes() => new()
    {
        { "paytable", 640, 1136 }, { "rules", 640, 1136 }, { "history", 640, 1136 },
        { "paytable", 320, 568 }, { "rules", 320, 568 }, { "history", 320, 568 },
        { "paytable", 1536, 2048 }, { "history", 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_text_fits_its_box_at_its_full_size_and_the_card_stays_inside_the_window_above_the_banner(string which, int width, int height)
    {
        using var dir = new TempFolder();
        using var host = TestRun.Host(dir.Path, screen: ScreenInfo.Full(width, height, 160));
        var game = TestRun.Launch(host);
        // Three finished spins give the history screen entries to lay out.
        for (int i = 0; i < 3; i++)
        {
            host.PressKey(Key.Space);
            Assert.True(host.RunUntil(() => !game.isSpinning));
        }
        host.PressKey(which == "history" ? Key.H : Key.F1);
        if (which == "rules") host.Click("PaytablePage");
        // With the history open there is no paytable screen, and the null checks make this line do
        // nothing.
        host.Runtime.LiveComponents.OfType<PaytableScreen>().SingleOrDefault()?.PendingFigures?.Wait();
        if (host.Runtime.LiveComponents.OfType<HistoryScreen>().SingleOrDefault() is { } history)
        {
            history.Feed!.Settle();
            history.PendingExact?.Wait();
        }
        // Frames must run after the waits, so that the finished work is in the labels before they
        // are measured.
        host.RunSeconds(1);

        var bg = host.Find(which == "history" ? "HistoryBG" : "PaytableBG");
        var labels = Descendants(bg).Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.Text.Length > 0).ToArray();
        // Without this an empty list would let the loops below pass with nothing checked.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var layout = label.Layout;
            // A font size below MaxSize means the text was shrunk to fit its box.
            Assert.True(layout.FontSize == label.MaxSize, $"\"{label.Text}\" shrinks to {layout.FontSize} of {label.MaxSize}");
            Assert.True(layout.Width <= label.GameObject.Size.X + 0.5f, $"\"{label.Text}\" is wider than its box");
            // Two lines of height 20 need 40, so the box must be at least 39.5 high with the half
            // unit of tolerance.
            Assert.True(layout.LineCount * layout.LineHeight <= label.GameObject.Size.Y + 0.5f, $"\"{label.Text}\" is taller than its box");
        }

        // No text reaches over a button of the card that it does not belong to.
        var buttons = Descendants(bg).Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToArray();
        foreach (var label in labels)
            foreach (var button in buttons)
            {
                // A button's own caption lies inside it by design and is left out.
                if (Descendants(button).Contains(label.GameObject)) continue;
                Assert.False(Overlap(Box(label.GameObject), Box(button)), $"\"{label.Text}\" reaches over the button {button.Name}");
            }

        var card = host.Find("Popup");
        float half = card.Size.Y * 0.5f * card.WorldScale.Y;
        Assert.True(Box(host.Find("Close")).top <= game.SAFE_POSITION.Y + game.SAFE_SIZE.Y * 0.5f, "the cross reaches over the window's top");
        // With a safe area 1,000 high centred on 0 and a banner of 100, the card's lower edge may
        // not go below -400.
        Assert.True(card.WorldPosition.Y - half >= game.SAFE_POSITION.Y - game.SAFE_SIZE.Y * 0.5f + game.BANNER_HEIGHT,
            "the card reaches into the banner");
    }

    [Theory]
    [InlineData(640, 1136, 160)]
    [InlineData(320, 568, 160)]
    [InlineData(1080, 2400, 420)]
    [InlineData(1536, 2048, 320)]
    public void The_help_button_stands_inside_the_safe_area_clear_of_every_element_of_the_machine(int width, int height, int dpi)
    {
        using var host = TestRun.Host(null, screen: ScreenInfo.Full(width, height, dpi));
        var game = TestRun.Launch(host);
        var help = Box(host.Find("Help"));
        // Y grows upwards and SAFE_POSITION is the centre, so the top is the centre plus half the
        // height.
        float safeLeft = game.SAFE_POSITION.X - game.SAFE_SIZE.X * 0.5f, safeTop = game.SAFE_POSITION.Y + game.SAFE_SIZE.Y * 0.5f;
        Assert.True(help.left >= safeLeft && help.top <= safeTop, "the help button reaches out of the safe area");
        string[] elements = ["Setting", "Auto", "Box", "Bet", "Win", "Credit", "Spin", "MaxBet", "BetOne", "Leaderboard", "FreeCredit"];
        foreach (var name in elements)
            Assert.False(Overlap(help, Box(host.Find(name))), $"the help button covers {name}");
    }

    /// <summary>
    /// Takes WorldPosition as the centre and ignores rotation. A 100 by 40 object at (10, 20) with
    /// scale 0.5 gives left -15, bottom 10, right 35, top 30.
    /// </summary>
    static (float left, float bottom, float right, float top) Box(GameObject o)
    {
        var p = o.WorldPosition;
        var half = o.Size * 0.5f * new System.Numerics.Vector2(o.WorldScale.X, o.WorldScale.Y);
        return (p.X - half.X, p.Y - half.Y, p.X + half.X, p.Y + half.Y);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    static bool Overlap((float left, float bottom, float right, float top) a, (float left, float bottom, float right, float top) b) =>
        a.left < b.right && b.left < a.right && a.bottom < b.top && b.bottom < a.top;

    /// <summary>
    /// Yields the object itself first, then its tree depth first; the caption check relies on the
    /// whole subtree being included.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Descendants(c)) yield return d;
    }
}
