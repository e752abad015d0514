using Glimmora.Engine;
using Glimmora.Tests.Machine;

namespace Glimmora.Tests.Play;

/// <summary>A spin the credits cannot pay: the machine says so and offers the free credits.</summary>
public class OutOfCreditsTests
{
    static readonly DateTime Noon = TestRun.Start.UtcDateTime;

    static void Ask(MachineRig rig, string how)
    {
        switch (how)
        {
            case "Space": rig.Host.PressKey(Key.Space); rig.Host.RunFrame(); break;
            case "Enter": rig.Host.PressKey(Key.Enter); rig.Host.RunFrame(); break;
            default: rig.Host.Click(how); break;
        }
    }

    /// <summary>Closes the free-credits panel (and the interstitial its closing shows).</summary>
    static void ClosePanel(MachineRig rig)
    {
        TestRun.AnswerPrompts(rig.Host);
        Assert.True(rig.Host.RunUntil(() =>
        {
            TestRun.AnswerPrompts(rig.Host);
            if (rig.Host.TryFind("AdClose") is { } close && close.GetComponent<Button>() is { Interactable: true }) rig.Host.Click("AdClose");
            return !rig.Game.isFreeView;
        }, 20), "the panel did not close");
        TestRun.AnswerPrompts(rig.Host);
    }

    [Theory]
    [InlineData("Spin")]
    [InlineData("MaxBet")]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void At_0_credits_the_first_ask_for_a_spin_says_so_and_opens_the_free_credits_and_later_asks_only_say_so(string how)
    {
        using var rig = new MachineRig(seed: () => SecurityPlayerPrefs.SetLong("Credit", 0));
        Ask(rig, how);
        Assert.False(rig.Game.isSpinning);
        Assert.True(rig.Game.isFreeView);
        Assert.Equal(CreditsNote.TEXT, rig.Host.LabelText("CreditsNoteText"));
        Assert.Equal(CreditsNote.OFFER, rig.Host.LabelText("CreditsNoteOfferLabel"));
        ClosePanel(rig);

        Ask(rig, how);
        Assert.False(rig.Game.isFreeView); // no second opening unasked
        Assert.True(rig.Game.creditsNote!.IsShown);

        // The way forward: the note's button, and F.
        rig.Host.Click("CreditsNoteOffer");
        Assert.True(rig.Game.isFreeView);
        ClosePanel(rig);
        rig.Host.PressKey(Key.F);
        rig.Host.RunFrame();
        Assert.True(rig.Game.isFreeView);
    }

    [Fact]
    public void A_collected_bonus_takes_the_note_away_and_the_spin_then_plays()
    {
        using var rig = new MachineRig(new ScriptedRandom(), seed: () => SecurityPlayerPrefs.SetLong("Credit", 0));
        rig.Host.Time.SetUtcNow(new DateTimeOffset(Noon.AddMinutes(15), TimeSpan.Zero)); // the hourly bonus is due
        rig.Host.Click("Spin");
        Assert.True(rig.Game.isFreeView);
        rig.Host.Click("HourlyButton"); // the first of that name: the hourly one
        Assert.Equal(50L, rig.Game._credit);
        ClosePanel(rig);
        rig.Host.RunFrame();
        Assert.False(rig.Game.creditsNote!.IsShown);
        Assert.Null(rig.Host.TryFind("CreditsNote"));
        rig.Host.Click("Spin");
        Assert.True(rig.Game.isSpinning);
        Assert.Equal(49L, rig.Game._credit);
    }

    [Fact]
    public void A_bet_above_the_credits_is_said_so_at_once_and_the_note_goes_when_the_bet_fits_again()
    {
        using var rig = new MachineRig(seed: () => { SecurityPlayerPrefs.SetLong("Credit", 2); SecurityPlayerPrefs.SetInt("Bet", 2); });
        rig.Host.Click("BetOne"); // 2 -> 3, above the 2 credits
        Assert.True(rig.Game.creditsNote!.IsShown);
        Assert.False(rig.Game.isFreeView);
        rig.Host.Click("BetOne"); // 3 -> 1
        rig.Host.RunFrame();
        Assert.False(rig.Game.creditsNote.IsShown);
        // Nothing of the machine changed for it: the note was its only addition, and it is gone.
        Assert.Null(rig.Host.TryFind("CreditsNote"));
    }
}
