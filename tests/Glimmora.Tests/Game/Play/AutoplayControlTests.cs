using System.Numerics;
using Glimmora.Engine;
using Glimmora.Tests.Machine;

namespace Glimmora.Tests.Play;

/// <summary>Autoplay started from the machine: its chooser, its spins through the spin button, and each way it stops.</summary>
public class AutoplayControlTests
{
    static readonly DateTime Noon = TestRun.Start.UtcDateTime;

    /// <summary>Opens the chooser with the A key and starts a run of <paramref name="count"/> spins.</summary>
    static void Start(MachineRig rig, int count)
    {
        rig.Host.PressKey(Key.A);
        rig.Host.RunFrame();
        Assert.True(rig.Game.autoplayControl!.IsChoosing);
        Assert.Equal("Spins at a bet of " + rig.Game._bet, rig.Host.LabelText("AutoBet"));
        rig.Host.Click("Auto" + count);
        Assert.True(rig.Game.autoplayControl.IsRunning);
    }

    /// <summary>Runs until the autoplay has stopped.</summary>
    static void RunOut(MachineRig rig, double seconds = 600) =>
        Assert.True(rig.Host.RunUntil(() => !rig.Game.autoplayControl!.IsRunning, seconds), "autoplay did not stop");

    [Fact]
    public void A_run_plays_its_spins_through_the_spin_button_shows_the_spins_left_and_stops_when_done_past_a_bonus_ready_before()
    {
        using var rig = new MachineRig(new ScriptedRandom());
        var auto = rig.Game.autoplayControl!;
        Assert.True(auto.StopOnBonus); // as the chooser offers it first
        // The hourly bonus is ready before the run: only one that comes due during it stops it.
        rig.Host.Time.SetUtcNow(new DateTimeOffset(Noon.AddMinutes(15), TimeSpan.Zero));
        Start(rig, 10);
        rig.Host.RunFrame();
        Assert.True(rig.Game.isSpinning);
        Assert.Equal("STOP 10", rig.Host.LabelText("AutoLabel"));
        Assert.True(rig.Host.RunUntil(() => auto.SpinsLeft == 9, 30));
        Assert.Equal("STOP 9", rig.Host.LabelText("AutoLabel"));
        RunOut(rig);
        Assert.Equal(AutoplayStop.Done, auto.LastStop);
        Assert.Equal(10, rig.History.Length);
        Assert.Equal("AUTO", rig.Host.LabelText("AutoLabel"));
        Assert.Equal(10, rig.Sounds().Count(s => s == "button") - 2); // the A key's press and the chooser's: then one a spin
    }

    [Fact]
    public void A_run_chosen_during_a_spin_begins_when_that_spin_has_ended_and_plays_all_of_its_own()
    {
        using var rig = new MachineRig(new ScriptedRandom());
        var auto = rig.Game.autoplayControl!;
        auto.StopOnBonus = false;
        rig.Host.Click("Spin");
        rig.Host.Click("Auto");
        rig.Host.Click("Auto10");
        Assert.True(rig.Game.isSpinning);
        Assert.Equal(10, auto.SpinsLeft); // the spin under way is not one of the run's
        RunOut(rig);
        Assert.Equal(AutoplayStop.Done, auto.LastStop);
        Assert.Equal(11, rig.History.Length);
    }

    public static TheoryData<string, AutoplayStop> Conditions => new()
    {
        { "win", AutoplayStop.Win },
        { "bonus", AutoplayStop.Bonus },
        { "credits below", AutoplayStop.Credits },
        { "credits gone", AutoplayStop.Credits },
        { "click", AutoplayStop.Player },
        { "key", AutoplayStop.Player },
        { "panel", AutoplayStop.Overlay },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_run_stops_on_each_of_its_conditions(string condition, AutoplayStop expected)
    {
        // With 3 credits at bet 3 the first spin is of a lucky streak: its length, then a line of blanks kept.
        bool gone = condition == "credits gone";
        using var rig = new MachineRig(gone ? new ScriptedRandom(7, 1, 3, 5, 99, 0, 10, 2, 2) : new ScriptedRandom(), seed: () =>
        {
            SecurityPlayerPrefs.SetLong("Credit", gone ? 3 : 300);
            SecurityPlayerPrefs.SetInt("Bet", gone ? 3 : 1);
        });
        var auto = rig.Game.autoplayControl!;
        auto.StopOnBonus = condition == "bonus";
        if (condition == "win") auto.StopOnWin = 1;
        if (condition == "credits below") auto.StopBelowCredits = 298;
        Start(rig, 100);
        if (condition == "bonus") rig.Host.Time.SetUtcNow(new DateTimeOffset(Noon.AddMinutes(11), TimeSpan.Zero));
        rig.Host.RunSeconds(0.5);
        Assert.True(rig.Game.isSpinning);
        switch (condition)
        {
            case "click":
                rig.Host.ClickAt(Vector2.Zero); // anywhere, here the reels
                break;
            case "key":
                rig.Host.PressKey(Key.Space);
                rig.Host.RunFrame();
                break;
            case "panel":
                rig.Game.OpenFreeCredits();
                rig.Host.RunFrame();
                break;
        }
        RunOut(rig);
        Assert.Equal(expected, auto.LastStop);
        rig.Settle();
        int played = rig.History.Length;
        switch (condition)
        {
            case "win": Assert.NotEqual(0, rig.Game._win); break;
            case "bonus": Assert.Equal(1, played); break;
            case "credits below":
                // Every spin before the last left 298 or more; the last left less.
                var credits = rig.History.Select(h => System.Text.Json.JsonDocument.Parse(h).RootElement.GetProperty("credit").GetInt64()).ToArray();
                Assert.All(credits[..^1], c => Assert.True(c >= 298));
                Assert.True(credits[^1] < 298);
                break;
            case "credits gone":
                Assert.Equal((1, 0L), (played, rig.Game._credit));
                Assert.True(rig.Game.creditsNote!.IsShown); // said why on the machine
                break;
            default: Assert.Equal(1, played); break;
        }
        if (condition is "click" or "key")
        {
            // The stopping press was used up: it neither stopped the reels early nor started a spin.
            rig.Host.RunSeconds(2);
            Assert.Single(rig.History);
            Assert.False(rig.Game.isSpinning);
        }
        rig.Host.RunSeconds(5);
        Assert.Equal(played, rig.History.Length); // nothing more is played
    }
}
