/*
 * Checks when the review prompt comes up, what it is built of and what its answers do. Direct
 * tests call ShowReview and inspect the children of bannerView, which is empty while no prompt is
 * open. Spin tests go through MachineRig with scripted random draws and a seeded store, click
 * Spin, let the machine settle and look for the Popup object. An accepted review is stored under
 * isReview and stops later offers after spins, while a dismissal stores nothing.
 */
using System.Numerics;
using Glimmora.Engine;
using Glimmora.Tests.Machine;
using static Glimmora.Tests.Element;

namespace Glimmora.Tests;

public class ReviewTests
{
    [Fact]
    public void The_prompt_is_built_as_its_element_tree_and_only_when_asked()
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        game.ShowReview(false);
        Assert.Empty(game.bannerView!.Children);

        game.ShowReview(true);
        // The star's expected size comes from its own sprite, so the live object is needed before
        // the list can be written.
        var star = game.bannerView.Children[0].FindInChildren("Star")!;
        var expected = new List<Element>
        {
            new("BG", "BannerView", "", game.WIN_SIZE, Vector2.Zero, $"Sliced {new Color(0, 0, 0, 0.5f)}"),
            new("Popup", "BG", "popup_empty", new(540, 420), new(0, game.BANNER_HEIGHT * 0.5f), $"Sliced {Color.White}"),
            new("Title", "Popup", "REVIEW", new(500, 100), new(0, 140), Caption(43, Color.White)),
            new("Body", "Popup", "Are you enjoying GLIMMORA? Please rate and review GLIMMORA!", new(450, 120), new(0, 50), Caption(30, Yellow)),
        };
        // Five stars stand 50 apart, listed from right to left because the comparison depends on
        // order.
        foreach (var x in new[] { 100, 50, 0, -50, -100 })
            expected.Add(new("Star", "Popup", "star", star.GetComponent<Image>()!.Sprite!.Width * Vector2.UnitX + star.GetComponent<Image>()!.Sprite!.Height * Vector2.UnitY, new(x, -30), $"Simple {Color.White}"));
        expected.AddRange(
        [
            new("Ok", "Popup", "bt_blue", new(200, 80), new(120, -130), $"Sliced {Color.White} ColorTint"),
            new("OkLabel", "Ok", "Review", new(200, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
            new("Cancel", "Popup", "bt_green", new(200, 80), new(-120, -130), $"Sliced {Color.White} ColorTint"),
            new("CancelLabel", "Cancel", "Later", new(200, 100), Vector2.Zero, Caption(35, Color.White) + BlackOutline),
        ]);
        Assert.Equal(expected, Element.Tree(game.bannerView.Children[0]));
        // The expected size above was read from the same sprite, so a zero width would match
        // itself; this rules that out.
        Assert.True(star.Size.X > 0);
    }

    [Fact]
    public void Review_is_remembered_across_a_restart_and_opens_the_store_page()
    {
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host);
            game.ShowReview(true);
            host.Click("Ok");
            Assert.True(game.isReview);
            Assert.Equal("True", SecurityPlayerPrefs.GetString("isReview", ""));
            Assert.Equal(["market://details?id=com.glimmora.vorn"], host.Urls.Opened);
            Assert.Empty(game.bannerView!.Children);
        }
        // A second host on the same folder has to find the answer in the store, as the first game
        // is gone.
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host);
            Assert.True(game.isReview);
        }
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void The_keys_answer_the_prompt(Key key)
    {
        using var host = TestRun.Host(null);
        var game = TestRun.Launch(host);
        game.ShowReview(true);
        host.PressKey(key);
        host.RunFrame();
        Assert.Empty(game.bannerView!.Children);
        Assert.Equal(key == Key.Enter, game.isReview);
        Assert.Equal(key == Key.Enter ? 1 : 0, host.Urls.Opened.Count);
        // Enter must be used up by the prompt and not start a spin as well.
        Assert.False(game.isSpinning);
    }

    /// <summary>Plays one spin of <paramref name="script"/> after <paramref name="played"/> earlier spins and says whether the prompt came.</summary>
    static bool PromptAfterSpin(int played, int[] script, int bet = 1, bool reviewed = false)
    {
        using var rig = new MachineRig(new ScriptedRandom(script), seed: () =>
        {
            // The count is the one before the spin, so 28 makes the spin below the 29th.
            SecurityPlayerPrefs.SetInt("PlayCount", played);
            SecurityPlayerPrefs.SetInt("Bet", bet);
            if (reviewed) SecurityPlayerPrefs.SetString("isReview", "True");
        });
        rig.Host.Click("Spin");
        rig.Settle();
        return rig.Host.TryFind("Popup") != null;
    }

    [Theory]
    [InlineData(28, true)]   // the 29th spin
    [InlineData(128, true)]
    [InlineData(228, true)]
    [InlineData(27, false)]
    [InlineData(29, false)]
    public void A_settled_spin_offers_the_prompt_on_the_29th_spin_of_each_hundred(int played, bool offered)
    {
        // NoWin keeps the rule for large wins out of play, leaving the spin count as the reason
        // for a prompt.
        Assert.Equal(offered, PromptAfterSpin(played, SpinTests.NoWin));
    }

    [Fact]
    public void A_win_above_30_offers_it_on_an_even_chance_and_a_win_of_exactly_30_never()
    {
        // Multiplier, seven, seven: 500 kept by the damping draw 99; then the suspense and the review chance.
        int[] bigWin = [999, 0, 8, 4, 99, 0, 10, 2, 2, 20];
        // With no earlier spins the count rule cannot apply, so the last draw decides: 49 offers
        // the prompt and 50 does not.
        Assert.True(PromptAfterSpin(0, [.. bigWin, 49]));
        Assert.False(PromptAfterSpin(0, [.. bigWin, 50]));
        // Three cherries at bet 3 pay exactly 30: no chance is even drawn.
        using var rig = new MachineRig(new ScriptedRandom(999, 2, 10, 6, 0, 10, 2, 2), seed: () => SecurityPlayerPrefs.SetInt("Bet", 3));
        rig.Host.Click("Spin");
        rig.Settle();
        // Confirms that the win sits right on the limit; the two checks below prove the boundary
        // only if it is exactly 30.
        Assert.Equal(30, rig.Game._win);
        Assert.DoesNotContain(rig.Random.Draws, d => d.StartsWith("0..100="));
        Assert.Null(rig.Host.TryFind("Popup"));
    }

    [Fact]
    public void After_a_review_no_spin_offers_it_and_after_later_the_next_moment_does()
    {
        // The same 28 earlier spins do bring the prompt when no review is stored.
        Assert.False(PromptAfterSpin(28, SpinTests.NoWin, reviewed: true));

        using var rig = new MachineRig(new ScriptedRandom(SpinTests.NoWin), seed: () => SecurityPlayerPrefs.SetInt("PlayCount", 28));
        rig.Host.Click("Spin");
        rig.Settle();
        rig.Host.Click("Cancel");
        Assert.Null(rig.Host.TryFind("Popup"));
        Assert.False(rig.Game.isReview);
        // The empty default coming back shows that Later left no answer in the store.
        Assert.Equal("", SecurityPlayerPrefs.GetString("isReview", ""));
        rig.Game.ShowReview(true);
        Assert.NotNull(rig.Host.TryFind("Popup"));
    }

    [Fact]
    public void Autoplay_answers_the_prompts_with_their_dismissing_button_and_plays_on()
    {
        using var dir = new TempFolder();
        using var host = TestRun.Host(dir.Path);
        host.Runtime.MakeCurrent();
        // Six spins from 25 end at 31 and so pass the 29th, where the prompt is due.
        SecurityPlayerPrefs.SetInt("PlayCount", 25);
        SecurityPlayerPrefs.SetLong("Credit", 10_000);
        // Built directly and not through TestRun.Launch, so that the autoplay option can be
        // passed.
        var game = GameScene.Build(host.Runtime, new Glimmora.Desktop.Options { Autoplay = 6 });
        bool prompted = false;
        Assert.True(host.RunUntil(() =>
        {
            // Looked up on each poll and remembered, because the popup has to be closed again
            // before autoplay can go on to its last spin.
            prompted |= host.TryFind("Popup") != null;
            return host.Runtime.QuitRequested;
        }, 600));
        Assert.True(prompted);
        Assert.Equal(31, SecurityPlayerPrefs.GetInt("PlayCount", 0));
        Assert.False(game.isReview);           // "Later"
        Assert.Empty(host.Urls.Opened);
        // The request for notifications is likewise turned down.
        Assert.Equal(Glimmora.Services.PermissionStatus.Denied, ((Glimmora.Services.DesktopNotificationService)game.notifications!).Permission);
    }
}
