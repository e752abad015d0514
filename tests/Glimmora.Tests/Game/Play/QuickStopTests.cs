using System.Text.Json.Nodes;
using Glimmora.Engine;
using Glimmora.Tests.Machine;

namespace Glimmora.Tests.Play;

/// <summary>Spin pressed again during a spin: the reels stop at once, the count-up ends, and nothing of the result changes.</summary>
public class QuickStopTests
{
    /// <summary>What a run of spins leaves: every draw in order, the credits, the saved totals and the history without its times.</summary>
    sealed record RunResult(string[] Draws, long Credit, long WinAll, int PlayCount, string Reel, string[] History, double GameTime);

    /// <summary>
    /// Plays <paramref name="spins"/> spins on the same seed at bet 3; <paramref name="press"/>, when given, presses
    /// spin again during each spin at the moment it picks.
    /// </summary>
    static RunResult Play(int spins, Action<MachineRig>? press)
    {
        using var rig = new MachineRig(new ScriptedRandom(), seed: () => SecurityPlayerPrefs.SetInt("Bet", 3));
        for (int i = 0; i < spins; i++)
        {
            rig.Host.Click("Spin");
            Assert.True(rig.Game.isSpinning);
            press?.Invoke(rig);
            rig.Settle();
            TestRun.AnswerPrompts(rig.Host); // a review prompt after a spin
        }
        var history = rig.History.Select(line =>
        {
            var o = JsonNode.Parse(line)!.AsObject();
            o.Remove("time");
            return o.ToJsonString();
        }).ToArray();
        return new RunResult(rig.Random.Draws.ToArray(), rig.Game._credit, SecurityPlayerPrefs.GetLong("WinAll", -1),
            SecurityPlayerPrefs.GetInt("PlayCount", -1), SecurityPlayerPrefs.GetString("Reel", ""), history, rig.Host.Runtime.Clock.Time);
    }

    static void PressAfter(MachineRig rig, double seconds, Action<MachineRig> how)
    {
        rig.Host.RunSeconds(seconds);
        if (rig.Game.isSpinning) how(rig);
    }

    static void Click(MachineRig rig) => rig.Host.Click("Spin", holdFrames: 1);
    static void Space(MachineRig rig) { rig.Host.PressKey(Key.Space); rig.Host.RunFrame(); }
    static void Enter(MachineRig rig) { rig.Host.PressKey(Key.Enter); rig.Host.RunFrame(); }

    /// <summary>Presses once the win is counting into the credits (or not at all for a spin without a win).</summary>
    static void DuringCount(MachineRig rig, Action<MachineRig> how)
    {
        if (rig.Host.RunUntil(() => rig.Game.creditNumber_main!.IsCounting || !rig.Game.isSpinning, 30) && rig.Game.isSpinning) how(rig);
    }

    public static TheoryData<string> Moments => new() { "start", "reel 0 turning", "late", "reels at rest", "count-up", "every moment" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_seeded_run_with_quick_stops_ends_with_the_same_draws_credits_saves_and_history_as_without(string moment)
    {
        const int spins = 40;
        var plain = Play(spins, null);
        Action<MachineRig> press = moment switch
        {
            "start" => Click,
            "reel 0 turning" => rig => PressAfter(rig, 0.2, Space),
            "late" => rig => PressAfter(rig, 1.0, Enter),
            "reels at rest" => rig =>
            {
                if (rig.Host.RunUntil(() => rig.Game._reel_status.All(s => s == 0), 30) && rig.Game.isSpinning) Space(rig);
            },
            "count-up" => rig => DuringCount(rig, Click),
            _ => rig =>
            {
                Click(rig);
                Space(rig);
                DuringCount(rig, Enter);
            },
        };
        var quick = Play(spins, press);

        Assert.Equal(plain.Draws, quick.Draws);
        Assert.Equal(plain.History, quick.History);
        Assert.Equal((plain.Credit, plain.WinAll, plain.PlayCount, plain.Reel), (quick.Credit, quick.WinAll, quick.PlayCount, quick.Reel));
        Assert.Equal(spins, quick.History.Length);
        Assert.True(plain.History.Count(h => !h.Contains("\"win\":0,", StringComparison.Ordinal)) > 3, "the run should hold wins to count up");
        Assert.True(quick.GameTime < plain.GameTime, "the presses should have shortened the run");
    }

    [Fact]
    public void A_press_while_the_reels_turn_puts_every_reel_on_its_decided_stop_at_once()
    {
        using var rig = new MachineRig(new ScriptedRandom(SpinTests.NoWin));
        rig.Host.Click("Spin");
        rig.Host.RunSeconds(0.1); // reel 0 turning, reels 1 and 2 not yet started
        Assert.Contains(rig.Game.__reels, r => !r.IsSpinning);
        rig.Host.Click("Spin", holdFrames: 1);
        Assert.All(rig.Game.__reels, r => Assert.False(r.IsSpinning));
        Assert.Equal([1, 3, 5], rig.Game.__reels.Select(r => r.PayLineItem.Index));
        Assert.All(rig.Game.__reels, r => Assert.Equal(Enumerable.Range(0, r.Items.Count).Select(i => (i - 1) * Reel.ITEM_HEIGHT),
            r.Items.Select(item => item.GameObject.LocalPosition.Y)));
        Assert.Single(rig.Sounds(), s => s == "stop"); // the reels land together: one stop, not three on top of each other
        Assert.Equal(299L, rig.Game._credit); // the press took no second bet
        rig.Settle(1);
        Assert.Equal("1|3|5", SecurityPlayerPrefs.GetString("Reel", ""));

        // The next spin moves at its own pace again.
        rig.Host.Click("Spin");
        rig.Host.RunSeconds(0.45);
        Assert.All(rig.Game.__reels, r => Assert.True(r.IsSpinning));
    }

    [Fact]
    public void A_press_during_the_count_up_shows_the_final_amount_and_ends_the_spin()
    {
        // Multiplier, seven, seven: 500 at bet 1, counted in over some 40 steps.
        using var rig = new MachineRig(new ScriptedRandom(999, 0, 8, 4, 99, 0, 10, 2, 2, 20, 99));
        rig.Host.Click("Spin");
        Assert.True(rig.Host.RunUntil(() => rig.Game.creditNumber_main!.IsCounting, 10));
        long target = rig.Game._credit;
        Assert.True(target > 299 + 50, "a big win is counting");
        rig.Host.PressKey(Key.Space);
        rig.Host.RunFrame();
        Assert.Equal(Number.Format(target), rig.Host.LabelText("CreditNumber"));
        Assert.False(rig.Game.isSpinning);
        Assert.Equal(target, SecurityPlayerPrefs.GetLong("Credit", 0));
    }

    [Fact]
    public void A_press_in_the_wait_after_a_spin_without_a_win_leaves_the_next_count_up_alone()
    {
        using var rig = new MachineRig(new ScriptedRandom([.. SpinTests.NoWin, 999, 0, 8, 4, 99, 0, 10, 2, 2, 20, 99]));
        rig.Host.Click("Spin");
        Assert.True(rig.Host.RunUntil(() => rig.Game._reel_status.All(s => s == 0), 10));
        rig.Host.PressKey(Key.Space); // nothing to count: the press is used up by this spin
        rig.Settle(1);
        rig.Host.Click("Spin"); // 500 to count in
        Assert.True(rig.Host.RunUntil(() => rig.Game.creditNumber_main!.IsCounting || !rig.Game.isSpinning, 10));
        rig.Host.RunFrames(30);
        Assert.True(rig.Game.isSpinning);
        Assert.True(rig.Game.creditNumber_main!.IsCounting, "the count-up should run at its own pace");
    }

    [Fact]
    public void A_press_after_the_reels_stopped_but_before_the_count_up_began_ends_the_count_up_when_it_begins()
    {
        using var rig = new MachineRig(new ScriptedRandom(999, 0, 8, 4, 99, 0, 10, 2, 2, 20, 99));
        rig.Host.Click("Spin");
        Assert.True(rig.Host.RunUntil(() => rig.Game._reel_status.All(s => s == 0), 10));
        Assert.True(rig.Game.isSpinning); // the short wait before the settlement
        rig.Host.PressKey(Key.Enter);
        Assert.True(rig.Host.RunUntil(() => !rig.Game.isSpinning, 1));
        Assert.Equal(Number.Format(rig.Game._credit), rig.Host.LabelText("CreditNumber"));
        Assert.Equal(799L, rig.Game._credit);
    }
}
