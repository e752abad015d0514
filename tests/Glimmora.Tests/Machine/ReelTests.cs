/*
 * Drives one reel and its symbol items in a headless scene. The rig builds the host and the reel,
 * records the reel's three callbacks as text, and notes which strip positions cross the pay line
 * while frames run. A test gives the reel a command, runs frames until a report arrives or a time
 * has passed, and compares the reports, the positions passed and the layout of the chain. At rest
 * the item at index 1 of the chain lies on the pay line; after a nudge it is the item at index 0.
 */
using System.Numerics;
using Glimmora.Engine;
using Glimmora.Machine;

namespace Glimmora.Tests.Machine;

/// <summary>One reel on its own in a headless scene, with its reports recorded.</summary>
sealed class ReelRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Reel Reel;
    public readonly List<string> Reports = new();
    /// <summary>Strip positions that passed the pay line, in order.</summary>
    public readonly List<int> Passed = new();

    public ReelRig(int shift, int[]? strip = null)
    {
        Host = TestRun.Host(null);
        Host.Runtime.MakeCurrent();
        Host.Runtime.Clock.FixedStep = 0.005f;
        var o = new GameObject("Reel_0") { Size = new Vector2(200, 200) };
        Reel = o.AddComponent<Reel>();
        Reel.InitReel(0, strip ?? Game.BuildReelStrips()[0], shift);
        Reel.SetCallback((gap, i) => Reports.Add($"broken {gap} {i}"), i => Reports.Add($"adjusted {i}"), i => Reports.Add($"stopped {i}"));
        Host.RunFrame();
    }

    /// <summary>Runs frames, noting each new strip position on the pay line, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        // The starting position is the baseline and is not recorded; only changes are. One look
        // per frame misses nothing at full speed: 3000 units a second is 50 units in a frame of
        // 1/60 second, less than the item height of 90.
        int last = Reel.Items[1].Index;
        return Host.RunUntil(() =>
        {
            int now = Reel.Items[1].Index;
            if (now != last) Passed.Add(now);
            last = now;
            return condition();
        }, maxSeconds);
    }

    /// <summary>
    /// Item 1 belongs at height 0 and item 0 one item height below it; with an adjust of 1 each
    /// item sits one place higher. The comparison is exact, so a reel must snap to its place, not
    /// just come near it.
    /// </summary>
    public void AssertAtRest(int adjust = 0)
    {
        for (int i = 0; i < Reel.Items.Count; i++)
            Assert.Equal(new Vector3(0, (i + adjust - 1) * Reel.ITEM_HEIGHT, 0), Reel.Items[i].GameObject.LocalPosition);
    }

    public void Dispose() => Host.Dispose();
}

public class ReelTests
{
    [Fact]
    public void The_chain_is_laid_out_around_the_pay_line_from_the_given_position()
    {
        using var rig = new ReelRig(shift: 0);
        var items = rig.Reel.Items;
        Assert.Equal(40, items.Count);
        // The item below the line precedes position 0, so it wraps round to 39.
        Assert.Equal((39, 0, 1), (items[0].Index, items[1].Index, items[2].Index));
        // Item 39 lies 38 places above the line, and 38 * 90 = 3420.
        Assert.Equal(3420, items[39].GameObject.LocalPosition.Y);
        Assert.Equal("Reel_0_0", items[1].GameObject.Name);
        Assert.Equal(ReelStrips.Shipped[0][0], items[1].Type);
        rig.AssertAtRest();
    }

    // The target is given while the reel still stands, so the gap is exactly the distance ahead.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(39)]
    public void A_spin_stops_exactly_on_its_target_after_passing_only_the_positions_ahead(int ahead)
    {
        const int shift = 7;
        // With 39 ahead the target is (7 + 39) % 40 = 6, the longest way round; with 0 ahead the
        // reel is already there and must not make a full turn.
        int target = (shift + ahead) % 40;
        using var rig = new ReelRig(shift);
        rig.Reel.SpinReel(0.5f);
        rig.Reel.StopReel(0, target);
        Assert.True(rig.RunUntil(() => rig.Reports.Contains("stopped 0")), "the reel did not stop");

        // The full list fixes the order too: the braking report with its gap comes first, then the
        // stop, each once.
        Assert.Equal([$"broken {ahead} 0", "stopped 0"], rig.Reports);
        Assert.Equal(Enumerable.Range(1, ahead).Select(k => (shift + k) % 40), rig.Passed);
        Assert.Equal(target, rig.Reel.Items[1].Index);
        Assert.False(rig.Reel.IsSpinning);
        Assert.Equal(-1, rig.Reel.StopAt);
        rig.AssertAtRest();
    }

    [Fact]
    public void A_spin_kicks_back_upward_without_wrapping_then_falls_to_full_speed()
    {
        using var rig = new ReelRig(shift: 3);
        // Wrapping the chain would put another item at index 0, so the same item staying there
        // shows that the kick did not wrap it.
        var first = rig.Reel.Items[0];
        rig.Reel.SpinReel(0);
        float highest = 0;
        for (int frame = 0; frame < 6; frame++) // the first 0.1 s
        {
            rig.Host.RunFrame();
            highest = Math.Max(highest, rig.Reel.Items[1].GameObject.LocalPosition.Y);
            Assert.Same(first, rig.Reel.Items[0]);
        }
        Assert.InRange(highest, 25, 31); // about 28.5 units up
        rig.Host.RunSeconds(0.6);
        Assert.Equal(3000, rig.Reel.Speed);
        // The condition never holds, so this only records the positions passed during 0.3 seconds.
        rig.RunUntil(() => false, 0.3);
        // At full speed a position passes every 0.03 s: ten in 0.3 s.
        Assert.InRange(rig.Passed.Count, 9, 11);
    }

    [Fact]
    public void A_nudge_raises_the_chain_one_position_in_a_third_of_a_second()
    {
        var strip = Game.BuildReelStrips()[0];
        // Position 9 lies just below the line when the reel stands at 10, so raising the chain by
        // one place brings this symbol onto it.
        strip[9] = 32;
        using var rig = new ReelRig(shift: 10, strip);
        rig.Reel.StartAdjust(1);
        double start = rig.Host.Runtime.Clock.Time;
        Assert.True(rig.RunUntil(() => rig.Reports.Contains("adjusted 0"), 1));
        Assert.InRange(rig.Host.Runtime.Clock.Time - start, 0.29, 0.34);
        Assert.Equal(0, rig.Reel.Items[0].GameObject.LocalPosition.Y);
        rig.AssertAtRest(adjust: 1);
        // The pay-line item has to follow the nudge to index 0; index 1 now holds position 10, one
        // place above the line.
        Assert.Equal((9, 32), (rig.Reel.PayLineItem.Index, rig.Reel.PayLineItem.Type));

        // The highlight goes to the symbol the nudge brought onto the line.
        rig.Reel.RunEffect();
        Assert.True(rig.Reel.Items[0].IsRunningEffect);
    }

    [Fact]
    public void A_spinning_reel_ignores_nudges_and_highlights()
    {
        using var rig = new ReelRig(shift: 0);
        rig.Reel.SpinReel(0);
        // Three frames are 0.05 seconds, so the nudge and the highlight are asked for while the
        // reel is still in its opening kick.
        rig.Host.RunFrames(3);
        rig.Reel.StartAdjust(1);
        rig.Reel.RunEffect();
        rig.Reel.StopReel(0, 20);
        Assert.True(rig.RunUntil(() => rig.Reports.Contains("stopped 0")));
        // Longer than the third of a second a nudge takes, so one that was merely put off until
        // the stop would have reported by now.
        rig.Host.RunSeconds(0.5);
        Assert.DoesNotContain("adjusted 0", rig.Reports);
        Assert.False(rig.Reel.IsAdjusting);
        Assert.All(rig.Reel.Items, item => Assert.False(item.IsRunningEffect));
        rig.AssertAtRest();
    }
}

public class ItemTests
{
    /// <summary>
    /// The alpha rises for 0.3 seconds and falls for 0.3, so 0.15 gives 0.15 / 0.3 = 0.5. At 0.9
    /// the second pulse is at its peak, which shows that the pattern repeats.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.15, 0.5)]
    [InlineData(0.3, 1)]
    [InlineData(0.45, 0.5)]
    [InlineData(0.6, 0)]
    [InlineData(0.9, 1)]
    public void The_highlight_pulses_in_a_triangle_of_six_tenths_of_a_second(float seconds, float alpha) =>
        Assert.Equal(alpha, Item.Pulse(seconds), 4);

    [Fact]
    public void A_highlight_asked_to_stop_shows_three_pulses_and_a_second_stop_ends_it_at_once()
    {
        using var rig = new ReelRig(shift: 0);
        var item = rig.Reel.PayLineItem;
        item.StopEffect(); // nothing runs: nothing happens
        Assert.False(item.IsRunningEffect);

        item.RunEffect();
        var cover = item.Cover!;
        Assert.Equal("effect", cover.Name);
        Assert.Same(cover, item.GameObject.Children[0]);
        // The first stop only lets the highlight run out its three pulses, 3 * 0.6 = 1.8 seconds,
        // so it is still running after one second.
        item.StopEffect();
        rig.Host.RunSeconds(1.0);
        Assert.True(item.IsRunningEffect);
        Assert.True(rig.Host.RunUntil(() => !item.IsRunningEffect, 1.5));
        // This is time since the host started, not since the highlight began, so the rig's set-up
        // frame is included in the margin above 1.8.
        Assert.InRange(rig.Host.Runtime.Clock.Time, 1.8, 1.9);
        Assert.False(cover.Exists());
        Assert.Equal(Vector3.One, item.GameObject.LocalScale);

        item.RunEffect();
        rig.Host.RunFrames(9); // 0.15 s: half way up the first pulse
        Assert.Equal(0.5f, item.Cover!.GetComponent<Image>()!.Color.A, 1);
        Assert.Equal(1.025f, item.GameObject.LocalScale.X, 2);
        // Two stops in a row: the first asks for an end after the pulses, the second removes the
        // cover at once, in the middle of a pulse.
        item.StopEffect();
        item.StopEffect();
        Assert.False(item.IsRunningEffect);
        Assert.Null(item.Cover);
    }
}
