/*
 * Checks the two overlays that fade an image over a game object: a glow that pulses until it is
 * paused, and a flash that runs once and removes itself. Each object test makes a headless host's
 * runtime current, builds an object through the static Game factory, adds the component and then
 * steps frames, so game time moves only as the test asks. Brightness is read from the cover
 * image's alpha.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Tests.Play;

public class BlinkTests
{
    /// <summary>
    /// Alpha is a triangle wave with a period of one second: it climbs to 1 at the half second and
    /// falls back. Only the fraction of the time matters, so 7.5 gives the same 1 as 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.25, 0.5)]
    [InlineData(0.5, 1)]
    [InlineData(0.75, 0.5)]
    [InlineData(1, 0)]
    [InlineData(7.5, 1)]
    public void The_glow_pulses_with_the_game_clock_once_a_second(double time, float alpha) =>
        Assert.Equal(alpha, Blink.Alpha(time), 4);

    [Fact]
    public void The_glow_starts_once_hides_while_pressed_and_returns_in_step_with_the_clock()
    {
        using var host = TestRun.Host(null);
        host.Runtime.MakeCurrent();
        var button = Game.CreateButton("FreeCredit", "Images/bt_free", Vector2.Zero, null);
        var blink = button.AddComponent<Blink>();
        blink.PauseBlink(); // nothing blinks yet: nothing happens
        Assert.False(blink.IsPaused);

        blink.StartBlink("Images/bt_free_fire");
        // The second start must not add another cover, which the single child below proves.
        blink.StartBlink("Images/bt_free_fire");
        Assert.Single(button.Children);
        var glow = blink.Cover!.GetComponent<Image>()!;
        Assert.Equal(0, glow.Color.A);

        host.RunFrames(15); // 0.25 s of game clock
        Assert.Equal(0.5f, glow.Color.A, 2);

        host.PointerDown(HeadlessHost.Center(button));
        host.RunFrame();
        Assert.True(blink.IsPaused);
        Assert.Equal(0, glow.Color.A);
        host.RunFrames(5);
        Assert.Equal(0, glow.Color.A);

        host.PointerUp(HeadlessHost.Center(button));
        host.RunFrame();
        Assert.False(blink.IsPaused);
        Assert.Equal(Blink.Alpha(host.Runtime.Clock.Time), glow.Color.A, 4);
    }
}

public class EffectTests
{
    [Fact]
    public void A_flash_fades_in_and_out_over_two_seconds_and_removes_its_cover()
    {
        using var host = TestRun.Host(null);
        host.Runtime.MakeCurrent();
        var host_ = Game.CreateImage("ReelCover_0", "Images/reel_cover", Vector2.Zero, ImageDrawMode.Sliced);
        var effect = host_.AddComponent<Effect>();
        host.RunFrame();

        effect.RunEffect("Images/reel_cover_on");
        var cover = effect.Cover!;
        Assert.Equal(("Cover", 0f), (cover.Name, cover.GetComponent<Image>()!.Color.A));
        var alphas = new List<float>();
        // Frames 30, 60 and 90 fall at 0.5, 1.0 and 1.5 seconds, so the samples catch the way up,
        // the peak and the way down.
        for (int frame = 1; frame <= 90; frame++)
        {
            host.RunFrame();
            if (frame % 30 == 0) alphas.Add(cover.GetComponent<Image>()!.Color.A);
        }
        Assert.Equal([0.5f, 1f, 0.5f], alphas.Select(a => MathF.Round(a, 2)));
        Assert.True(host.RunUntil(() => !cover.Exists(), 1));
        Assert.InRange(effect.Elapsed, 0, 0);
        Assert.False(effect.IsRunningEffect);
        Assert.InRange(host.Runtime.Clock.Time, 2.0, 2.1);

        effect.StopEffect(); // nothing runs: nothing changes
        Assert.Empty(host_.Children);
    }

    [Fact]
    public void Stopping_a_flash_removes_its_cover_at_once()
    {
        using var host = TestRun.Host(null);
        host.Runtime.MakeCurrent();
        var o = Game.CreateImage("ReelCover_1", "Images/reel_cover", Vector2.Zero, ImageDrawMode.Sliced);
        var effect = o.AddComponent<Effect>();
        effect.RunEffect("Images/reel_cover_on");
        host.RunSeconds(0.5);
        effect.StopEffect();
        Assert.Empty(o.Children);
        Assert.False(effect.IsRunningEffect);
    }
}
