/*
 * Plays whole spins in a headless host and checks what the player sees, what is saved and what is
 * heard. MachineRig builds the game on a temporary data folder with a scripted random source; a
 * test presses buttons or keys, runs frames until the spin settles, then reads game fields,
 * labels, saved preferences, history lines and audio events. The script is consumed strictly in
 * the order the game draws, so an added, dropped or moved draw shifts the meaning of the numbers
 * after it. The screen tests need no script and launch the game on a plain host instead.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Tests.Machine;

namespace Glimmora.Tests.Play;

/// <summary>The whole game in the headless host, with a scripted random source and a data folder.</summary>
sealed class MachineRig : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly ScriptedRandom Random;
    public readonly HeadlessHost Host;
    public readonly Game Game;

    /// <summary>
    /// The seed action runs after the runtime is made current and before the game is built.
    /// Preferences are reached through static calls, so they need the current runtime, and the
    /// credit or bet stored here must already be there when the game starts from them.
    /// </summary>
    public MachineRig(ScriptedRandom? random = null, Action? seed = null, Options? options = null)
    {
        Random = random ?? new ScriptedRandom();
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = Dir.Path,
            ResourceRoot = DataFolder.Resources,
            Culture = CultureInfo.InvariantCulture,
            LocalZone = TimeZoneInfo.Utc,
            UtcNow = TestRun.Start,
            Random = Random,
        });
        Host.Runtime.MakeCurrent();
        seed?.Invoke();
        // The start-up's draws (the greetings' times) come before the script, which steers the spins.
        Random.Paused = true;
        Game = GameScene.Build(Host.Runtime, options);
        TestRun.SkipConsentForm(Game);
        Host.RunFrame();
        TestRun.AnswerPrompts(Host);
        Random.Paused = false;
    }

    /// <summary>
    /// Filters by event kind but returns clip names, and the two must not be confused: an event of
    /// kind "stop" is dropped, while the clip named "stop", heard when a reel lands, stays in the
    /// list. A start time leaves out what was played earlier, such as the spin's own click.
    /// </summary>
    public IEnumerable<string> Sounds(double from = 0) =>
        Host.Audio.Events.Where(e => e.Time >= from && e.Kind != "stop").Select(e => Path.GetFileName(e.Clip));

    /// <summary>
    /// Reads the file afresh on each access, so a test sees the lines written up to that moment.
    /// Before the first record there may be no file, which reads as an empty array.
    /// </summary>
    public string[] History => File.Exists(Dir.File("history.jsonl")) ? File.ReadAllLines(Dir.File("history.jsonl")) : [];

    /// <summary>Runs until the spin in progress has ended.</summary>
    public void Settle(double maxSeconds = 60) => Assert.True(Host.RunUntil(() => !Game.isSpinning, maxSeconds), "the spin did not end");

    public void Dispose()
    {
        // Closing is a pause, which draws the greetings' times again: those draws are not the script's.
        Random.Paused = true;
        // The host closes before its data folder is deleted, because closing still runs game code
        // that may use the folder.
        Host.Dispose();
        Dir.Dispose();
    }
}

public class SpinTests
{
    // Draws of a spin at 300 credits: the streak chance, three strip positions, then (for an empty
    // line) the rescue chance; the reel sound, reel 0's stop delay, and the two later stop delays.
    internal static readonly int[] NoWin = [999, 1, 3, 5, 99, 0, 10, 2, 2];

    [Fact]
    public void A_spin_takes_the_bet_runs_the_reels_to_the_drawn_positions_and_saves_the_settlement()
    {
        using var rig = new MachineRig(new ScriptedRandom(NoWin));
        var game = rig.Game;
        rig.Host.Click("Spin");
        Assert.True(game.isSpinning);
        Assert.Equal(299L, game._credit);
        Assert.Equal("299", rig.Host.LabelText("CreditNumber"));
        Assert.Equal("0", rig.Host.LabelText("WinNumber"));
        Assert.Equal(1, game._play_count);

        rig.Settle();
        Assert.Equal([1, 3, 5], game.__reels.Select(r => r.PayLineItem.Index));
        // Each entry holds the range asked for and the number given. Comparing the whole list
        // fixes the order and the ranges of the draws, which the scripts in the other tests depend
        // on; the number of entries also shows that this spin made no suspense or review draw.
        Assert.Equal(["0..1000=999", "0..40=1", "0..40=3", "0..40=5", "0..100=99", "0..4=0", "10..20=10", "2..5=2", "2..5=2"], rig.Random.Draws);
        Assert.Equal(299L, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(0L, SecurityPlayerPrefs.GetLong("WinAll", -1));
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("Bet", 0));
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("PlayCount", 0));
        Assert.Equal("1|3|5", SecurityPlayerPrefs.GetString("Reel", ""));

        var line = Assert.Single(rig.History);
        using var json = JsonDocument.Parse(line);
        var r = json.RootElement;
        // The first 18 characters end after the tens digit of the seconds, so the record may be
        // written at any moment in the first ten seconds after the start time.
        Assert.Equal("2026-01-01T12:00:0", r.GetProperty("time").GetString()![..18]);
        Assert.Equal((1, 0, 0, 299L), (r.GetProperty("bet").GetInt32(), r.GetProperty("win").GetInt32(), r.GetProperty("winType").GetInt32(), r.GetProperty("credit").GetInt64()));
        Assert.Equal([1, 3, 5], r.GetProperty("positions").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([0, 0, 0], r.GetProperty("symbols").EnumerateArray().Select(e => e.GetInt32()));

        // Sounds: the click, the reel loop, three stops; no win sound.
        Assert.Equal(["button", "reel_0", "stop", "stop", "stop"], rig.Sounds());
    }

    [Fact]
    public void The_reels_get_their_targets_one_after_another_and_the_settlement_follows_the_last_stop()
    {
        using var rig = new MachineRig(new ScriptedRandom(NoWin));
        var reels = rig.Game.__reels;
        double start = rig.Host.Runtime.Clock.Time;
        // Zero stands for "not seen yet" in these arrays and in settledAt, so each moment is noted
        // once, on the first frame it is observed.
        var targetAt = new double[3];
        var stoppedAt = new double[3];
        double settledAt = 0;
        rig.Host.Click("Spin", holdFrames: 1);
        rig.Host.RunUntil(() =>
        {
            double t = rig.Host.Runtime.Clock.Time - start;
            for (int i = 0; i < 3; i++)
            {
                // A StopAt of zero or more means that the reel has been given its target. The stop
                // is looked for only after that, because a reel that has not started yet also
                // reports that it is not spinning.
                if (targetAt[i] == 0 && reels[i].StopAt >= 0) targetAt[i] = t;
                if (targetAt[i] > 0 && stoppedAt[i] == 0 && !reels[i].IsSpinning) stoppedAt[i] = t;
            }
            if (!rig.Game.isSpinning && settledAt == 0) settledAt = t;
            return settledAt > 0;
        });
        // The host is watched once per frame, so a moment can be seen a little late. The windows
        // below allow one frame early and two late.
        const double frame = 1 / 60.0;
        // Reel 0 gets its target 10 positions' time after the spin started (0.3 s).
        Assert.InRange(targetAt[0], 0.3 - frame, 0.3 + 2 * frame);
        // The script gives the two later reels a delay of 2 each, so their targets must come
        // strictly after one another and not in the same frame.
        Assert.True(targetAt[0] < targetAt[1] && targetAt[1] < targetAt[2], string.Join(" ", targetAt.Concat(stoppedAt)));
        // The settlement comes 0.3 s after the last reel stopped.
        Assert.InRange(settledAt - stoppedAt.Max(), 0.3 - frame, 0.3 + 2 * frame);
    }

    [Fact]
    public void A_promising_start_keeps_the_last_reel_spinning_longer()
    {
        // Reel 0 a seven (10), reel 1 a multiplier (0), reel 2 a blank: no win, but suspense.
        using var rig = new MachineRig(new ScriptedRandom(999, 10, 0, 1, 0, 10, 2, 2, 20));
        rig.Host.Click("Spin");
        rig.Settle();
        Assert.Contains("20..80=20", rig.Random.Draws);
        Assert.Equal([10, 0, 1], rig.Game._reel_index);

        // Without it the extra draw is never made.
        using var plain = new MachineRig(new ScriptedRandom(NoWin));
        plain.Host.Click("Spin");
        plain.Settle();
        Assert.DoesNotContain(plain.Random.Draws, d => d.StartsWith("20..80"));
    }

    [Fact]
    public void A_win_is_celebrated_and_the_spin_ends_only_when_the_credits_have_counted_it_in()
    {
        // Multiplier, seven, seven: 500 at bet 1, kept by the damping draw 99; the suspense adds 20
        // positions to reel 2's delay; the review draw comes last.
        using var rig = new MachineRig(new ScriptedRandom(999, 0, 8, 4, 99, 0, 10, 2, 2, 20, 99));
        var game = rig.Game;
        rig.Host.Click("Spin");
        // The reels must be at rest and the win effect running, which marks the settlement. The
        // time taken here later separates the counting sounds from those heard before it.
        Assert.True(rig.Host.RunUntil(() => game.__reels.All(r => !r.IsSpinning) && game.isRunEffect, 10));
        double settledAt = rig.Host.Runtime.Clock.Time;

        Assert.Equal((500, 2), (game._win, game._winType));
        Assert.Equal("500", rig.Host.LabelText("WinNumber"));
        Assert.Contains("win", rig.Sounds());
        Assert.All(game.__reels, r => Assert.True(r.PayLineItem.IsRunningEffect));
        Assert.All(game.__covers, c => Assert.True(c.IsRunningEffect));
        var banner = game.gameView!.Children.Single(c => c.Name != "BG");
        Assert.Equal("txt_triple", Path.GetFileName(banner.GetComponent<Image>()!.Sprite!.Name));
        // Saved at once, while the display still counts.
        Assert.Equal(799L, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(500L, SecurityPlayerPrefs.GetLong("WinAll", 0));
        Assert.True(game.isSpinning);

        rig.Host.RunSeconds(0.5);
        Assert.Equal(1f, banner.LocalScale.X); // grown to full size in a third of a second
        Assert.True(game.isSpinning);
        Assert.True(rig.Host.RunUntil(() => !game.isSpinning, 10));
        Assert.Equal(799L, game.creditNumber_main!.Current);
        Assert.Equal("799", rig.Host.LabelText("CreditNumber"));
        Assert.All(game.__covers, c => Assert.False(c.IsRunningEffect));
        Assert.True("0..100=99" == rig.Random.Draws[^1], string.Join(" ", rig.Random.Draws)); // the review chance of a win of 31 or more
        int steps = rig.Sounds(settledAt).Count(s => s == "credit");
        // Works out the expected number of counting steps: starting from 500, each round takes off
        // Number.Step of what is left and adds one to the count until nothing remains. The limit
        // of 100 rounds only has to be larger than the steps needed. One "credit" sound is
        // expected per step.
        Assert.Equal(Enumerable.Range(0, 100).Aggregate((d: 500L, n: 0), (a, _) => a.d > 0 ? (a.d - Number.Step(a.d), a.n + 1) : a).n, steps);

        rig.Host.RunSeconds(2.5);
        Assert.DoesNotContain(game.gameView.Children, c => c.Name != "BG");
        Assert.False(game.isRunEffect);
    }

    /// <summary>
    /// Both wins have the same type, 6, so the type alone cannot decide whether the covers flash;
    /// the amount must. At bet 1 the two cases pay 10 and 5.
    /// </summary>
    [Fact]
    public void A_win_of_ten_bets_flashes_the_covers_and_a_smaller_one_does_not()
    {
        // Three cherries (reel 0 at 2, reel 1 at 10, reel 2 at 6) pay ten bets and flash; two cherries
        // (five bets) highlight their two symbols only.
        using (var rig = new MachineRig(new ScriptedRandom(999, 2, 10, 6, 0, 10, 2, 2)))
        {
            rig.Host.Click("Spin");
            Assert.True(rig.Host.RunUntil(() => rig.Game._win > 0 && rig.Game.__reels.All(r => !r.IsSpinning) && rig.Game.__covers[0].IsRunningEffect, 10));
            Assert.Equal((10, 6), (rig.Game._win, rig.Game._winType));
            Assert.DoesNotContain(rig.Game.gameView!.Children, c => c.Name != "BG");
        }
        using (var rig = new MachineRig(new ScriptedRandom(999, 2, 10, 5, 0, 10, 2, 2)))
        {
            rig.Host.Click("Spin");
            rig.Settle();
            Assert.Equal((5, 6), (rig.Game._win, rig.Game._winType));
            Assert.All(rig.Game.__covers, c => Assert.False(c.IsRunningEffect));
            Assert.Equal([true, true, false], rig.Game.__reels.Select(r => r.PayLineItem.IsRunningEffect));
        }
    }

    [Fact]
    public void A_nudge_plays_its_sound_raises_the_reel_and_saves_the_position_it_brought_onto_the_line()
    {
        using var rig = new MachineRig(new ScriptedRandom(999, 10, 3, 5, 0, 10, 2, 2));
        // Reel 0 is drawn to stop at 10, and the changed symbol at position 9, just beside it, is
        // what brings about the nudge. The adjustment of 1 moves the pay line from 10 to 9, and it
        // is 9 that must reach the saved reel and the history. The strip has to be changed before
        // the spin, since the spin's result is worked out from it.
        rig.Game._reel[0][9] = 32;
        rig.Host.Click("Spin");
        rig.Settle();
        Assert.Equal([1, 0, 0], rig.Game._reel_adjust);
        Assert.Contains("adjust", rig.Sounds());
        Assert.Equal(9, rig.Game.__reels[0].PayLineItem.Index);
        Assert.Equal("9|3|5", SecurityPlayerPrefs.GetString("Reel", ""));
        Assert.Contains("\"positions\":[9,3,5],\"symbols\":[32,0,0]", rig.History[0]);
    }
}

public class ButtonGuardTests
{
    static void StoreCredit(long credit) => SecurityPlayerPrefs.SetLong("Credit", credit);

    [Fact]
    public void Without_credits_max_bet_spins_nothing_and_bet_one_still_cycles_and_is_kept()
    {
        using var rig = new MachineRig(seed: () => StoreCredit(0));
        rig.Host.Click("MaxBet");
        Assert.False(rig.Game.isSpinning);
        Assert.Equal((1, 0L), (rig.Game._bet, rig.Game._credit));
        Assert.Equal(["button"], rig.Sounds()); // the refused press; at 0 credits it opens the free credits at once
        Assert.True(rig.Game.isFreeView);
        TestRun.AnswerPrompts(rig.Host);

        // Setting the bet to 3 directly makes the first click wrap round to 1, so three clicks
        // pass through the whole cycle.
        rig.Game._bet = 3;
        var shown = new List<string>();
        var kept = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            rig.Host.Click("BetOne");
            shown.Add(rig.Host.LabelText("BetNumber"));
            kept.Add(SecurityPlayerPrefs.GetInt("Bet", 0));
        }
        Assert.Equal(["1", "2", "3"], shown);
        Assert.Equal([1, 2, 3], kept); // each change is kept at once, not only by a settlement
        Assert.False(rig.Game.isSpinning);
    }

    [Fact]
    public void Max_bet_bets_what_the_credits_allow_and_spins()
    {
        // With 2 credits the largest bet of 3 is out of reach, so the bet becomes 2 and the spin
        // uses up both credits.
        using var rig = new MachineRig(new ScriptedRandom(7, 1, 3, 5, 99, 0, 10, 2, 2), seed: () => StoreCredit(2));
        rig.Host.Click("MaxBet");
        Assert.True(rig.Game.isSpinning);
        Assert.Equal((2, 0L), (rig.Game._bet, rig.Game._credit));
        Assert.Equal("2", rig.Host.LabelText("BetNumber"));
        Assert.Equal(["button", "button"], rig.Sounds().Take(2)); // the max-bet click and the spin's

        // While the reels spin, the bet buttons and the spin do nothing.
        rig.Host.Click("BetOne");
        rig.Host.Click("MaxBet");
        rig.Host.Click("Spin");
        Assert.Equal(2, rig.Sounds().Count(s => s == "button"));
        Assert.Equal(2, rig.Game._bet);
        rig.Settle();
        Assert.Equal(2, SecurityPlayerPrefs.GetInt("Bet", 0));
    }

    [Fact]
    public void The_credits_must_cover_the_bet_and_a_spin_may_use_the_last_of_them()
    {
        using var rig = new MachineRig(new ScriptedRandom(7, 1, 3, 5, 99, 0, 10, 2, 2), seed: () => { StoreCredit(2); SecurityPlayerPrefs.SetInt("Bet", 3); });
        rig.Host.Click("Spin");
        Assert.False(rig.Game.isSpinning);
        Assert.Equal(2L, rig.Game._credit);
        Assert.Equal(["button"], rig.Sounds()); // refused, and said so on the machine
        Assert.Equal(CreditsNote.TEXT, rig.Host.LabelText("CreditsNoteText"));
        Assert.False(rig.Game.isFreeView); // with credits left the panel waits for the player
        // The refused press has taken nothing, so the 2 credits are still there. Once the bet has
        // gone from 3 by way of 1 to 2, it equals the credits, and an equal bet must be accepted.
        rig.Host.Click("BetOne"); // 3 -> 1
        rig.Host.Click("BetOne"); // 1 -> 2
        rig.Host.Click("Spin");
        Assert.True(rig.Game.isSpinning);
        Assert.Equal(0L, rig.Game._credit);
    }

    /// <summary>
    /// Spending follows the keys: B raises the bet to 2, the spin leaves 298, and M after the
    /// settlement bets 3 and leaves 295. B and M pressed during the spin change nothing. The four
    /// clicks heard are B, the spin key, and two for M, which sounds once for the bet and once for
    /// its spin.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void The_keys_work_as_the_buttons(Key spinKey)
    {
        using var rig = new MachineRig(new ScriptedRandom(SpinTests.NoWin));
        rig.Host.PressKey(Key.B);
        rig.Host.RunFrame();
        Assert.Equal("2", rig.Host.LabelText("BetNumber"));
        Assert.True(rig.Game.betOneButton!.LooksPressed);
        rig.Host.PressKey(spinKey);
        rig.Host.RunFrame();
        Assert.True(rig.Game.isSpinning);
        Assert.Equal(298L, rig.Game._credit);
        rig.Host.PressKey(Key.B);
        rig.Host.PressKey(Key.M);
        rig.Host.RunFrame();
        Assert.Equal(2, rig.Game._bet);
        rig.Settle();
        rig.Host.PressKey(Key.M);
        rig.Host.RunFrame();
        Assert.Equal((3, 295L), (rig.Game._bet, rig.Game._credit));
        Assert.Equal(["button", "button", "button", "button"], rig.Sounds().Where(s => s == "button"));
    }

    [Fact]
    public void A_panel_laid_over_the_machine_holds_off_the_keys_as_it_holds_off_the_pointer()
    {
        using var rig = new MachineRig(new ScriptedRandom(SpinTests.NoWin));
        // The image is half transparent and has no handler, yet it covers the whole window, and
        // that alone must hold off input. The empty sound list shows that the presses did not even
        // reach the buttons.
        var dim = Game.CreateImage("Dim", "", rig.Game.WIN_SIZE, new Color(0, 0, 0, 0.5f), ImageDrawMode.Simple);
        rig.Host.PressKey(Key.Space);
        rig.Host.PressKey(Key.B);
        rig.Host.Click("Spin");
        Assert.False(rig.Game.isSpinning);
        Assert.Equal(1, rig.Game._bet);
        Assert.Empty(rig.Sounds());

        rig.Host.Runtime.Destroy(dim);
        rig.Host.RunFrame();
        // No frame is run between this press and the check, so a key press takes effect at once.
        // The refusals above were therefore not just presses still waiting for a frame.
        rig.Host.PressKey(Key.Space);
        Assert.True(rig.Game.isSpinning);
    }
}

public class ScreenTests
{
    /// <summary>
    /// Positions are local, so the expected numbers are relative to the object's parent and not to
    /// the screen. They are compared to three decimals because the layout is worked out in floats.
    /// </summary>
    static void AssertAt(HeadlessHost host, string name, float x, float y)
    {
        var p = host.Find(name).LocalPosition;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void The_design_screen_places_the_machine_and_its_rows()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        var machine = host.Find("Machine");
        Assert.Equal(new Vector2(640, 1136), machine.Size);
        AssertAt(host, "Machine", 0, 0);
        AssertAt(host, "Box", 0, -94.75f);
        AssertAt(host, "Stat Box", 0, -302.5f);
        AssertAt(host, "Button Box", 0, -407.75f);
        AssertAt(host, "Setting", 280, 528);
        Assert.Equal(new Vector2(640, 1136), host.Find("BG").Size);

        var panels = host.Scene.FindAll("Panel");
        Assert.Equal([-200f, 0f, 200f], panels.Select(p => p.LocalPosition.X));
        Assert.All(panels, p => Assert.NotNull(p.GetComponent<Mask>()));
        Assert.Equal(["Reel_0", "Reel_1", "Reel_2"], panels.Select(p => p.Children.Single().Name));
        // The game's reel array must run from left to right like the panels, since positions,
        // covers and saved stops are matched to reels by index.
        Assert.Equal(game.__reels, panels.Select(p => p.Children.Single().GetComponent<Reel>()!));
        Assert.Equal([-200f, 0f, 200f], Enumerable.Range(0, 3).Select(i => host.Find("ReelCover_" + i).LocalPosition.X));

        var box = host.Find("Box");
        Assert.Equal(["Panel", "Panel", "Panel", "ReelCover_0", "ReelCover_1", "ReelCover_2", "Line0"], box.Children.Select(c => c.Name));
        Assert.Equal(["Spin", "MaxBet", "BetOne", "Leaderboard", "FreeCredit"], host.Find("Button Box").Children.Select(c => c.Name));
        Assert.Equal([220f, 100f, -10f, -120f, -230f], host.Find("Button Box").Children.Select(c => c.LocalPosition.X));
        // The names are sorted on both sides, so the order of these three boxes is left free. The
        // lists for the box, the buttons and the credit display are compared as they stand, and
        // changing their child order fails the test.
        Assert.Equal(new[] { "Credit", "Win", "Bet" }.Order(), host.Find("Stat Box").Children.Select(c => c.Name).Order());
        Assert.Equal(["CreditShadow", "CreditNumber", "CreditLabel"], host.Find("Credit").Children.Select(c => c.Name));
        Assert.Equal(("300", "0", "1"), (host.LabelText("CreditNumber"), host.LabelText("WinNumber"), host.LabelText("BetNumber")));
        Assert.Equal(("CREDITS", "WINNINGS", "BET"), (host.LabelText("CreditLabel"), host.LabelText("WinLabel"), host.LabelText("BetLabel")));
        Assert.NotNull(host.Find("FreeCredit").GetComponent<Blink>());
        Assert.NotNull(host.Find("CreditNumber").GetComponent<Outline>());
    }

    [Fact]
    public void A_tall_phone_stretches_the_machine_and_spreads_the_rows()
    {
        using var host = TestRun.Host(null, screen: new ScreenInfo(1080, 2400, new RectF(0, 0, 1080, 2280), 420));
        TestRun.Launch(host);
        var machine = host.Find("Machine");
        // At a design width of 640 the scale is 1080 / 640 = 1.6875, which makes the screen
        // 1422.22 units high and the safe area 1351.11. The safe area has 215.11 units more than
        // the design height of 1136, and the machine takes half of them: 1136 + 107.56 = 1243.56.
        // Its centre at -89.33 puts its lower edge at -711.11, the bottom of the screen.
        Assert.Equal(1243.5555f, machine.Size.Y, 3);
        AssertAt(host, "Machine", 0, -89.33337f);
        AssertAt(host, "Box", 0, -147.19449f);
        AssertAt(host, "Stat Box", 0, -371.83337f);
        AssertAt(host, "Button Box", 0, -493.97226f);
    }
}
