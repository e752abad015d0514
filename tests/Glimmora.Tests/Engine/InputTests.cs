/*
 * Drives pointer, keyboard and typed text through a headless host and checks which handler
 * answers. Each test builds its scene with EngineFixture.Box, sends input through the host or
 * queues it on the runtime, and reads lists that the listeners or probe components fill. Creation
 * order matters throughout: an object made later among its siblings, or as a later root, lies on
 * top and gets the input first.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

public class InputTests
{
    /// <summary>
    /// The button sits at (100, -200) under "root", and the tests aim at that point or lay other
    /// boxes over it. Each click appends "Spin" to the returned list, so the list shows the count
    /// as well as the order.
    /// </summary>
    static (HeadlessHost host, Button button, List<string> clicks) SceneWithButton()
    {
        var host = EngineFixture.NewHost();
        var root = EngineFixture.Box(host, "root", 640, 1136);
        var o = EngineFixture.Box(host, "Spin", 130, 92, root, 100, -200);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var clicks = new List<string>();
        button.AddListener(() => clicks.Add("Spin"));
        return (host, button, clicks);
    }

    [Fact]
    public void A_label_over_a_button_does_not_block_it()
    {
        var (host, _, clicks) = SceneWithButton();
        // Made after the button at the same place and larger than it, so the caption covers it
        // completely. The click is aimed at the caption and still has to reach the button.
        var caption = EngineFixture.Box(host, "Caption", 300, 300, host.Find("root"), 100, -200);
        caption.AddComponent<Label>().Text = "SPIN";

        host.Click("Caption");

        Assert.Equal(new[] { "Spin" }, clicks);
    }

    [Fact]
    public void A_full_window_dim_image_blocks_the_button_under_it()
    {
        var (host, _, clicks) = SceneWithButton();
        // Without a parent this is a second root, above the whole first one. It has no handler,
        // yet its image takes the touch, and half transparency makes no difference.
        var dim = EngineFixture.Box(host, "Dim", 640, 1136);
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);

        host.ClickAt(new Vector2(100, -200));
        Assert.Empty(clicks);

        // The immediate form removes the image without a frame in between, so the next click
        // already finds the button. A single entry afterwards also shows that the blocked click
        // was not delivered late.
        host.Runtime.DestroyImmediate(dim);
        host.ClickAt(new Vector2(100, -200));
        Assert.Single(clicks);
    }

    [Fact]
    public void The_topmost_hit_target_wins_and_presses_bubble_to_the_nearest_handler()
    {
        var (host, _, clicks) = SceneWithButton();
        // A glow image laid over the button, as its child: the touch lands on the glow and goes to the button.
        var glow = EngineFixture.Box(host, "Glow", 140, 100, host.Find("Spin"));
        glow.AddComponent<Image>();
        host.Click("Glow");
        Assert.Equal(new[] { "Spin" }, clicks);

        // A later sibling button overlapping the first takes the click instead.
        var other = EngineFixture.Box(host, "Other", 50, 50, host.Find("root"), 100, -200);
        other.AddComponent<Image>();
        other.AddComponent<Button>().AddListener(() => clicks.Add("Other"));
        host.ClickAt(new Vector2(100, -200));
        // The list still holds the "Spin" of the first click, so one new entry means that only the
        // upper button answered.
        Assert.Equal(new[] { "Spin", "Other" }, clicks);
    }

    [Fact]
    public void A_mask_rejects_points_outside_itself_and_a_release_elsewhere_is_no_click()
    {
        var (host, button, clicks) = SceneWithButton();
        var window = EngineFixture.Box(host, "Window", 100, 100, host.Find("root"), -200, 0);
        window.AddComponent<Image>();
        window.AddComponent<Mask>();
        // Inner reaches 200 to each side of the window's centre but the mask only 50. The point
        // (-100, 0) is 100 away from that centre, so it hits Inner's box and must still be
        // rejected.
        var inner = EngineFixture.Box(host, "Inner", 400, 400, window);
        inner.AddComponent<Image>();
        inner.AddComponent<Button>().AddListener(() => clicks.Add("Inner"));

        host.ClickAt(new Vector2(-100, 0)); // inside Inner's box, outside the mask
        Assert.Empty(clicks);
        host.ClickAt(new Vector2(-200, 0));
        Assert.Equal(new[] { "Inner" }, clicks);

        // Press and release are sent separately here, with frames between them, so that the held
        // state can be seen. The release lies 200 to the right of the button's centre, far beyond
        // its half width of 65, so it ends the press without a click.
        host.PointerDown(new Vector2(100, -200));
        host.RunFrames(2);
        Assert.True(button.IsPressed);
        host.PointerUp(new Vector2(300, 300));
        host.RunFrame();
        Assert.False(button.IsPressed);
        Assert.Equal(new[] { "Inner" }, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_fades_to_its_disabled_tint()
    {
        var (host, button, clicks) = SceneWithButton();
        button.Interactable = false;
        host.Click("Spin");
        Assert.Empty(clicks);
        // The comparison is exact, so the fade has to be finished, not just under way, within 0.2
        // s.
        host.RunSeconds(0.2);
        Assert.Equal(Button.DisabledTint, button.FeedbackTint);
    }

    /// <summary>
    /// Builds a full-window root with its own buttons and an OverlayKeys that ties Enter to Ok and
    /// Esc to Cancel. Presses are recorded as overlay name plus caption, such as "UpperOk", so a
    /// key answered by the wrong overlay shows up by name. Without a cancel button, Cancel stays
    /// null.
    /// </summary>
    static (GameObject root, List<string> presses) Overlay(HeadlessHost host, string name, bool withCancel = true)
    {
        var presses = new List<string>();
        var root = EngineFixture.Box(host, name, 640, 1136);
        root.AddComponent<Image>();
        Button MakeButton(string caption)
        {
            var o = EngineFixture.Box(host, name + caption, 100, 50, root);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.AddListener(() => presses.Add(name + caption));
            return b;
        }
        var ok = MakeButton("Ok");
        var cancel = withCancel ? MakeButton("Cancel") : null;
        root.AddComponent<OverlayKeys>(k => { k.Accept = ok; k.Cancel = cancel; });
        return (root, presses);
    }

    [Fact]
    public void Only_the_topmost_overlay_answers_Enter_and_Esc_and_each_key_once()
    {
        var host = EngineFixture.NewHost();
        var (_, lower) = Overlay(host, "Lower");
        // Created second, so it is the topmost one until it is destroyed below.
        var (upper, upperPresses) = Overlay(host, "Upper");
        host.RunFrame();

        host.PressKey(Key.Enter);
        host.PressKey(Key.Escape);
        Assert.Equal(new[] { "UpperOk", "UpperCancel" }, upperPresses);
        Assert.Empty(lower);
        Assert.Same(upper.GetComponent<OverlayKeys>(), OverlayKeys.Topmost(host.Runtime));

        host.Runtime.DestroyImmediate(upper);
        host.PressKey(Key.Escape);
        // With Upper gone, one Esc reaches Lower, and Lower's list holds just that press: the
        // earlier keys were not kept for it.
        Assert.Equal(new[] { "LowerCancel" }, lower);
        Assert.Equal(2, upperPresses.Count);
    }

    [Fact]
    public void An_overlay_without_a_cancel_button_is_dismissed_through_its_handler()
    {
        var host = EngineFixture.NewHost();
        var (root, presses) = Overlay(host, "Alert", withCancel: false);
        int dismissed = 0;
        // Counts both ways in: Esc gives the first call and Dismiss called directly gives the
        // second. The Ok button must not be pressed by either.
        root.GetComponent<OverlayKeys>()!.OnCancel = () => dismissed++;
        host.RunFrame();
        host.PressKey(Key.Escape);
        OverlayKeys.Topmost(host.Runtime)!.Dismiss();
        Assert.Equal(2, dismissed);
        Assert.Empty(presses);
    }

    /// <summary>Reads the typed text in every frame tick.</summary>
    sealed class TypedProbe : Component
    {
        public List<string> Seen = new();
        public override void OnFrame() => Seen.Add(Runtime.Input.TypedText);
    }

    [Fact]
    public void Typed_text_lasts_one_frame_in_order_and_without_control_characters()
    {
        var host = EngineFixture.NewHost();
        var probe = EngineFixture.Box(host, "Probe", 1, 1).AddComponent<TypedProbe>();
        host.RunFrame();
        host.Runtime.Input.QueueText("Jo");
        // Backspace and carriage return are dropped and the rest is joined to the text queued
        // before, giving "Joé " in one frame. The frames before and after read an empty string.
        host.Runtime.Input.QueueText("\b\ré ");
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(new[] { "", "Joé ", "" }, probe.Seen);
    }

    [Fact]
    public void Typed_letters_digits_and_spaces_press_their_keys_and_other_characters_a_key_without_a_name()
    {
        using var host = EngineFixture.NewHost();
        var seen = new List<Key>();
        // Replaces the probe's own list with the test's, so the keys can be read without keeping
        // the component.
        new GameObject(host.Runtime, "probe").AddComponent<KeyProbe>(p => p.Seen = seen);
        host.RunFrame();
        host.TypeText("b7 ë");
        // Other comes first although ë was typed last: the probe sees all four keys in the same
        // frame and lists them in the order of the enumeration.
        Assert.Equal([Key.Other, Key.B, Key.D7, Key.Space], seen);
    }

    /// <summary>Notes the named keys pressed in each frame, in the order of the enumeration.</summary>
    sealed class KeyProbe : Component
    {
        public List<Key> Seen = new();
        public override void OnFrame()
        {
            foreach (var k in Enum.GetValues<Key>())
                if (Runtime.Input.WasPressed(k)) Seen.Add(k);
        }
    }
}
