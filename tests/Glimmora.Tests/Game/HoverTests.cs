/*
 * Moves a pointer over the machine in the headless host and compares two results that must agree:
 * the button the runtime reports as hovered, and the colour its image is drawn with. Both must
 * change when the pointer leaves, when the button cannot be clicked, and when a panel covers it.
 */
using System.Numerics;
using Glimmora.Engine;
using Glimmora.Tests.Machine;
using Glimmora.Tests.Play;

namespace Glimmora.Tests;

/// <summary>The pointer over a button: the engine tells which button a click would work, and that button lightens.</summary>
public class HoverTests
{
    /// <summary>
    /// The event is only queued; the frames that follow deliver it.
    /// </summary>
    static void MoveTo(MachineRig rig, Vector2 point)
    {
        rig.Host.Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, point));
        rig.Host.RunFrames(10); // past the tint's cross-fade
    }

    /// <summary>
    /// An untouched button has red at 1 or below, so a value above 1 can only come from the hover
    /// tint.
    /// </summary>
    static bool Lightened(GameObject o) => o.GetComponent<Image>()!.EffectiveColor.R > 1;

    [Theory]
    [InlineData("Spin")] // swaps sprites when pressed
    [InlineData("Setting")] // tints
    [InlineData("Auto")]
    public void A_button_under_the_pointer_is_the_hovered_one_and_lightens_until_the_pointer_leaves(string name)
    {
        using var rig = new MachineRig();
        var button = rig.Host.Find(name);
        Assert.Null(rig.Host.Runtime.HoveredButton);
        Assert.False(Lightened(button));

        MoveTo(rig, HeadlessHost.Center(button));
        Assert.Same(button.GetComponent<Button>(), rig.Host.Runtime.HoveredButton);
        Assert.True(Lightened(button));

        MoveTo(rig, HeadlessHost.Center(rig.Host.Find("Reel_1"))); // the reels are not clickable
        Assert.Null(rig.Host.Runtime.HoveredButton);
        Assert.False(Lightened(button));
    }

    [Fact]
    public void A_button_that_cannot_be_clicked_neither_counts_as_hovered_nor_lightens()
    {
        using var rig = new MachineRig();
        var spin = rig.Host.Find("Spin");
        spin.GetComponent<Button>()!.Interactable = false;
        MoveTo(rig, HeadlessHost.Center(spin));
        Assert.Null(rig.Host.Runtime.HoveredButton);
        Assert.False(Lightened(spin));
    }

    /// <summary>
    /// No pointer event follows the key press, so the hover must be worked out again when the scene
    /// changes, not only on movement.
    /// </summary>
    [Fact]
    public void A_panel_opening_under_a_still_pointer_takes_the_hover_from_the_machine()
    {
        using var rig = new MachineRig();
        var spin = rig.Host.Find("Spin");
        MoveTo(rig, HeadlessHost.Center(spin));
        Assert.True(Lightened(spin));
        rig.Host.PressKey(Key.F); // the free-credits panel, over the machine
        rig.Host.RunFrames(10);
        Assert.True(rig.Game.isFreeView);
        // Not compared with null, because a button of the panel may now lie under the pointer.
        Assert.NotSame(spin.GetComponent<Button>(), rig.Host.Runtime.HoveredButton);
        Assert.False(Lightened(spin));
    }
}
