/*
 * Tests the Number counter and the Timer countdown on a label in a headless host. CounterRig puts
 * both components on one object, and each test uses just one of them, because they would write to
 * the same label. Time passes as the tests run frames, so step counts, intervals and the second at
 * which a text changes can be checked exactly. Callbacks are counted or recorded, often for a
 * further second, to show that nothing fires twice.
 */
using Glimmora.Engine;

namespace Glimmora.Tests.Play;

/// <summary>A label with a counter and a countdown on it in a headless scene.</summary>
sealed class CounterRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Label Label;
    public readonly Number Number;
    public readonly Timer Timer;

    /// <summary>
    /// Only the timer tests pass a start time; the counter tests depend on elapsed time alone.
    /// </summary>
    public CounterRig(DateTimeOffset? now = null)
    {
        Host = TestRun.Host(null, utcNow: now);
        // The new GameObject is given no runtime, so this host's runtime has to be the current one
        // before it is created.
        Host.Runtime.MakeCurrent();
        var o = new GameObject("Counter");
        Label = o.AddComponent<Label>();
        Number = o.AddComponent<Number>();
        Timer = o.AddComponent<Timer>();
        // One frame lets the new components start before a test uses them. It also moves the clock
        // a little past the start time.
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}

public class NumberTests
{
    // Rise, steps to count it at one step per sixth frame.
    [Theory]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    [InlineData(11, 9)]
    [InlineData(50, 22)]
    [InlineData(250, 30)]
    [InlineData(1000, 36)]
    [InlineData(5000, 48)]
    [InlineData(25000, 108)]
    public void A_count_takes_the_steps_of_its_table_and_ends_exactly_on_the_target(long rise, int steps)
    {
        using var rig = new CounterRig();
        // Starting from 1000 shows that the steps depend on the rise and not on the target.
        rig.Number.SetNumber(1000);
        int sounds = 0, done = 0;
        rig.Number.SetNumberWithAnimation(1000 + rise, () => done++, () => sounds++);
        // The longest case, 108 steps at ten a second, takes about 10.8 seconds, well within the
        // limit of 30.
        Assert.True(rig.Host.RunUntil(() => done == 1, 30));
        Assert.Equal(steps, sounds);
        Assert.Equal(1000 + rise, rig.Number.Current);
        Assert.Equal((1000 + rise).ToString("N0"), rig.Label.Text);
        rig.Host.RunSeconds(1);
        Assert.Equal((steps, 1), (sounds, done));
    }

    [Fact]
    public void Counting_to_5000_shows_each_step_and_ten_steps_a_second()
    {
        using var rig = new CounterRig();
        rig.Number.SetNumber(0);
        var shown = new List<(long value, double time)>();
        // The callback reads Current and already finds the new value, so it is called after the
        // step is made.
        rig.Number.SetNumberWithAnimation(5000, null, () => shown.Add((rig.Number.Current, rig.Host.Runtime.Clock.Time)));
        rig.Host.RunSeconds(6);
        Assert.Equal(Enumerable.Range(1, 13).Select(k => 321L * k), shown.Take(13).Select(s => s.value));
        // Index 17 is the 18th step: 13 steps of 321 make 4173 and five of 123 bring it to 4788.
        // The last 212 take the other 30 of the 48 steps.
        Assert.Equal(4173 + 5 * 123, shown[17].value);
        Assert.Equal(5000, shown[^1].value);
        Assert.Equal(48, shown.Count);
        Assert.Equal(0.1, shown[1].time - shown[0].time, 6);
    }

    [Fact]
    public void A_target_not_above_the_value_shown_is_shown_at_once_with_its_completion()
    {
        using var rig = new CounterRig();
        rig.Number.SetNumber(500);
        int sounds = 0, done = 0;
        rig.Number.SetNumberWithAnimation(500, () => done++, () => sounds++);
        // No frame has run since the call, so the completion came from within it.
        Assert.Equal((0, 1), (sounds, done));
        rig.Number.SetNumberWithAnimation(20, () => done++, () => sounds++);
        Assert.Equal((0, 2), (sounds, done));
        Assert.Equal("20", rig.Label.Text);
        rig.Host.RunSeconds(1);
        Assert.Equal((0, 2), (sounds, done));
    }

    [Fact]
    public void Setting_the_number_during_a_count_ends_it_and_still_completes_it_once()
    {
        using var rig = new CounterRig();
        rig.Number.SetNumber(0);
        int done = 0;
        rig.Number.SetNumberWithAnimation(1000, () => done++, null);
        // A rise of 1000 takes 36 steps, about 3.6 seconds, so the count is still under way here.
        rig.Host.RunSeconds(0.5);
        Assert.Equal(0, done);
        rig.Number.SetNumber(42);
        Assert.Equal(1, done);
        Assert.Equal("42", rig.Label.Text);
        // No count is left to end, so this call must not complete the old one again.
        rig.Number.SetNumber(43);
        rig.Host.RunSeconds(1);
        Assert.Equal(1, done);
        Assert.Equal(43, rig.Number.Current);
    }

    [Fact]
    public void The_display_uses_group_separators()
    {
        using var rig = new CounterRig();
        rig.Number.SetNumber(1234567);
        Assert.Equal("1,234,567", rig.Label.Text);
        // This value is beyond the 32-bit range, so it would come out wrong if the counter kept an
        // int.
        rig.Number.SetNumber(5_000_000_000);
        Assert.Equal("5,000,000,000", rig.Label.Text);
    }
}

public class TimerTests
{
    /// <summary>
    /// The quarter second keeps the start off a whole second, which tells ticks on UTC seconds from
    /// ticks counted from the start.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 3, 1, 8, 0, 0, 250, TimeSpan.Zero);

    /// <summary>
    /// Fractions are cut, not rounded, and the largest field takes the overflow: 3 days and 5 hours
    /// show as 77 hours, and 3725 seconds in minutes as 62:05.
    /// </summary>
    [Theory]
    [InlineData(90.5, @"mm\:ss", "Next Ad in ", "Next Ad in 01:30")]
    [InlineData(26 * 3600.0, @"hh\:mm\:ss", "", "26:00:00")]
    [InlineData(3 * 86400 + 5 * 3600 + 7 * 60 + 9.9, @"hh\:mm\:ss", "", "77:07:09")]
    [InlineData(23 * 3600 + 59 * 60 + 59.9, @"hh\:mm\:ss", "", "23:59:59")]
    [InlineData(59.999, @"hh\:mm\:ss", "", "00:00:59")]
    [InlineData(3725.0, @"mm\:ss", "Next Ad in ", "Next Ad in 62:05")]
    [InlineData(86400 + 61.0, @"mm\:ss", "", "1441:01")]
    public void The_time_left_is_shown_whole_in_the_largest_field_and_without_fractions(double seconds, string format, string prefix, string shown)
    {
        using var rig = new CounterRig(Now);
        // The target counts from the runtime's clock, which the rig's first frame has moved past
        // Now; from Now, 3725 seconds would already show as 62:04.
        rig.Timer.SetTimer(rig.Host.Runtime.UtcNow.AddSeconds(seconds), rig.Label, null, prefix, format);
        Assert.Equal(shown, rig.Label.Text);
    }

    [Fact]
    public void The_countdown_moves_on_each_whole_utc_second_and_empties_the_label_before_calling_back()
    {
        using var rig = new CounterRig(Now);
        var texts = new List<string>();
        // The target is 8:00:02.75. The callback records the label as it finds it, so a bare
        // "done:" proves that the label was emptied first.
        rig.Timer.SetTimer(Now.UtcDateTime.AddSeconds(2.5), rig.Label, () => texts.Add("done:" + rig.Label.Text), "", @"mm\:ss");
        Assert.Equal(1, rig.Timer.Status);
        string last = rig.Label.Text;
        texts.Add(last);
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            rig.Host.RunFrame();
            if (rig.Label.Text != last) texts.Add(last = rig.Label.Text);
        }
        // 8:00:00.25 -> 00:02; the first whole second (8:00:01) -> 00:01; 8:00:02 -> 00:00; 8:00:03 -> past.
        Assert.Equal(["00:02", "00:01", "00:00", "done:", ""], texts);
        // Status is 1 while counting, -1 once finished and 0 for a timer never set.
        Assert.Equal(-1, rig.Timer.Status);
    }

    [Fact]
    public void A_past_target_calls_back_at_once_and_leaves_the_label_alone()
    {
        using var rig = new CounterRig(Now);
        rig.Label.Text = "ready";
        int calls = 0;
        rig.Timer.SetTimer(Now.UtcDateTime.AddSeconds(-1), rig.Label, () => calls++, "", @"mm\:ss");
        Assert.Equal((1, -1, "ready"), (calls, rig.Timer.Status, rig.Label.Text));

        // A finished timer restarts on reset; one never set does not.
        rig.Timer.Reset(rig.Host.Runtime.UtcNow.AddMinutes(5));
        // Reset was given only a time, so the label, prefix and format come from the earlier
        // SetTimer.
        Assert.Equal((1, "05:00"), (rig.Timer.Status, rig.Label.Text));
        var other = rig.Label.GameObject.AddComponent<Timer>();
        other.Reset(Now.UtcDateTime.AddMinutes(5));
        Assert.Equal(0, other.Status);
    }
}
