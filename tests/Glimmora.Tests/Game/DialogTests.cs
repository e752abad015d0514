/*
 * Checks the confirmation and alert dialogs: how they are built, where they stand, and how they
 * answer clicks and keys. Element turns a subtree of game objects into a flat list of records that
 * compare by value, so one Assert.Equal covers names, parents, contents, sizes, positions, styles
 * and drawing order. The DialogTests methods start a game with Start, open dialogs on it, and look
 * at the children of bannerView, where the newest overlay comes last.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Tests;

/// <summary>What an element of an overlay looks like: its place in the tree and how it is drawn.</summary>
readonly record struct Element(string Name, string Parent, string Content, Vector2 Size, Vector2 Position, string Style)
{
    /// <summary>
    /// Describes one object by its label or, failing that, by its image; an object with both is
    /// described as a label, and one with neither gets empty content and style. Outlines are noted
    /// for labels and transitions for images that are buttons. Positions are rounded to three
    /// decimals because the records compare exactly and float noise would make them differ. The
    /// size is taken unrounded.
    /// </summary>
    public static Element Of(GameObject o)
    {
        string content = "", style = "";
        var p = new Vector2(o.LocalPosition.X, o.LocalPosition.Y);
        p = new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3));
        if (o.GetComponent<Label>() is { } l)
        {
            content = l.Text;
            style = $"{l.FontSize} {l.Color} {l.Alignment}" + (o.GetComponent<Outline>() is { } outline ? $" outline {outline.EffectColor}" : "");
        }
        else if (o.GetComponent<Image>() is { } i)
        {
            content = i.Sprite?.Name ?? "";
            style = $"{i.DrawMode} {i.Color}" + (o.GetComponent<Button>() is { } b ? $" {b.Transition}" : "");
        }
        return new Element(o.Name, o.Parent?.Name ?? "", content, o.Size, p, style);
    }

    /// <summary>The subtree of <paramref name="root"/> in creation (drawing) order.</summary>
    public static List<Element> Tree(GameObject root)
    {
        var list = new List<Element>();
        // A parent is added before its children, and a child's whole subtree before the next
        // sibling. Expected lists must follow that order.
        void Walk(GameObject o)
        {
            list.Add(Of(o));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(root);
        return list;
    }
}

public class DialogTests
{
    static readonly Color Dim = new(0, 0, 0, 0.5f);
    static readonly Color Yellow = new(1, 1, 0.5f, 1);
    /// <summary>
    /// Begins with a space because Element.Of appends the outline to the style in that form; the
    /// two texts have to match exactly.
    /// </summary>
    static readonly string Outline = $" outline {new Color(0, 0, 0, 1)}";

    /// <summary>
    /// Builds the style text that Element.Of gives a centred label, without an outline.
    /// </summary>
    static string Caption(int size, Color c) => $"{size} {c} {TextAnchor.MiddleCenter}";

    /// <summary>
    /// The host is returned along with the game because the caller must dispose it; the tests do so
    /// with a discard-like using variable.
    /// </summary>
    static (HeadlessHost host, Game game) Start(ScreenInfo? screen = null)
    {
        var host = TestRun.Host(null, screen: screen);
        return (host, TestRun.Launch(host));
    }

    /// <summary>
    /// The newest overlay is the last child, as children are kept in drawing order. With no overlay
    /// open the index throws.
    /// </summary>
    static GameObject Overlay(Game game) => game.bannerView!.Children[^1];

    [Theory]
    [InlineData("Images/icon_alarm")]
    [InlineData("")]
    public void A_confirmation_is_built_as_its_element_tree(string icon)
    {
        var (host, game) = Start();
        using var _ = host;
        game.ShowConfirm("Free Credits Alarm<i>!</i>", "You can get notified when the next Free Credits are available.", "TURN ON", "CLOSE", null, true, icon);

        var expected = new List<Element>
        {
            new("BG", "BannerView", "", game.WIN_SIZE, Vector2.Zero, $"Sliced {Dim}"),
            new("Popup", "BG", "popup_empty", new(540, 400), new(0, game.BANNER_HEIGHT * 0.5f), $"Sliced {Color.White}"),
            new("Title", "Popup", "Free Credits Alarm<i>!</i>", new(500, 100), new(0, 130), Caption(43, Color.White)),
            new("Body", "Popup", "You can get notified when the next Free Credits are available.", new(450, 200), new(0, icon == "" ? 0 : -35), Caption(30, Yellow)),
        };
        // The icon comes between the body and the buttons in creation order, so it has to be added
        // at this point. With it the body moves from 0 down to -35 to make room. The expected
        // content is the sprite's name, without the folder of its path.
        if (icon != "") expected.Add(new("Icon", "Popup", "icon_alarm", new(90, 90), new(0, 50), $"Sliced {Color.White}"));
        expected.AddRange(
        [
            new("Ok", "Popup", "bt_blue", new(220, 70), new(120, -125), $"Sliced {Color.White} ColorTint"),
            new("OkLabel", "Ok", "TURN ON", new(220, 100), Vector2.Zero, Caption(35, Color.White) + Outline),
            new("Cancel", "Popup", "bt_gray", new(220, 70), new(-120, -125), $"Sliced {Color.White} ColorTint"),
            new("CancelLabel", "Cancel", "CLOSE", new(220, 100), Vector2.Zero, Caption(35, Color.White) + Outline),
        ]);
        Assert.Equal(expected, Element.Tree(Overlay(game)));
        // BestFit is not part of Element, so it is checked apart. Children[0] is the card, and its
        // direct labels are the title and the body; the button captions sit one level deeper and
        // are not covered.
        Assert.All(Overlay(game).Children[0].Children.Select(c => c.GetComponent<Label>()).OfType<Label>(), l => Assert.True(l.BestFit));
    }

    [Theory]
    [InlineData("Images/icon_cherry")]
    [InlineData("")]
    public void An_alert_is_built_as_its_element_tree(string icon)
    {
        var (host, game) = Start();
        using var _ = host;
        game.ShowAlert("CREDITS<i>!</i>", "You've earned 30 credits.", "COLLECT", null, true, icon);

        var expected = new List<Element>
        {
            new("BG", "BannerView", "", game.WIN_SIZE, Vector2.Zero, $"Sliced {Dim}"),
            new("Popup", "BG", "popup_empty", new(540, 400), new(0, game.BANNER_HEIGHT * 0.5f), $"Sliced {Color.White}"),
            new("Title", "Popup", "CREDITS<i>!</i>", new(500, 100), new(0, 130), Caption(43, Color.White)),
            new("Body", "Popup", "You've earned 30 credits.", new(500, 200), new(0, icon == "" ? 0 : -30), Caption(30, Yellow)),
        };
        if (icon != "") expected.Add(new("Icon", "Popup", "icon_cherry", new(90, 90), new(0, 50), $"Sliced {Color.White}"));
        // A single button stands in the middle and is 200 wide, where the confirmation has two of
        // 220 at 120 to either side.
        expected.Add(new("Ok", "Popup", "bt_blue", new(200, 70), new(0, -125), $"Sliced {Color.White} ColorTint"));
        expected.Add(new("OkLabel", "Ok", "COLLECT", new(200, 100), Vector2.Zero, Caption(35, Color.White) + Outline));
        Assert.Equal(expected, Element.Tree(Overlay(game)));
    }

    [Theory]
    [InlineData("Ok", true)]
    [InlineData("Cancel", false)]
    public void A_confirmation_reports_the_button_pressed_and_then_closes(string button, bool answer)
    {
        var (host, game) = Start();
        using var _ = host;
        var answers = new List<bool>();
        bool openWhileCalled = false;
        // The callback looks for the card while it runs, which records the order of callback and
        // closing as well as the answer.
        game.ShowConfirm("T", "B", "OK", "NO", a => { answers.Add(a); openWhileCalled = host.TryFind("Popup") != null; }, true, "");
        host.Click(button);
        Assert.Equal([answer], answers);
        Assert.True(openWhileCalled); // the callback runs before the dialog goes
        Assert.Null(host.TryFind("Popup"));
        Assert.Empty(game.bannerView!.Children);
    }

    [Fact]
    public void Dialogs_without_a_callback_still_close_and_without_auto_destroy_stay()
    {
        var (host, game) = Start();
        using var _ = host;
        game.ShowConfirm("T", "B", "OK", "NO", null, true, "");
        host.Click("Cancel");
        game.ShowAlert("T", "B", "OK", null, true, "");
        host.Click("Ok");
        Assert.Empty(game.bannerView!.Children);

        int calls = 0;
        // With false for closing by itself, the dialog outlives its button: two clicks give two
        // calls and the overlay is still there.
        game.ShowAlert("T", "B", "OK", () => calls++, false, "");
        host.Click("Ok");
        host.Click("Ok");
        Assert.Equal(2, calls);
        Assert.Single(game.bannerView.Children);
    }

    [Fact]
    public void Touches_on_the_dim_layer_neither_close_the_dialog_nor_reach_the_machine()
    {
        var (host, game) = Start();
        using var _ = host;
        int calls = 0;
        game.ShowConfirm("T", "B", "OK", "NO", _ => calls++, true, "");
        var credit = game._credit;
        host.Click("Spin");        // under the dim layer, below the card
        // The card is 400 high and centred half a banner above the middle, so its top edge is well
        // below 500 and this point meets the dim layer alone.
        host.ClickAt(new Vector2(0, 500));
        host.PressKey(Key.Space);
        host.PressKey(Key.M);
        Assert.Equal(0, calls);
        Assert.False(game.isSpinning);
        Assert.Equal(credit, game._credit);
        Assert.NotNull(host.TryFind("Popup"));
        // A press that reached a button would have left its sound among the audio events, even if
        // nothing else had changed.
        Assert.DoesNotContain("button", host.Audio.Events.Select(e => Path.GetFileName(e.Clip)));
    }

    [Fact]
    public void The_card_stands_at_the_safe_areas_centre_raised_by_half_the_banner()
    {
        // 1080 x 2400 at 420 dpi with 120 pixels cut off at the top: safe centre (0, -35.5556), banner 140.
        var (host, game) = Start(new ScreenInfo(1080, 2400, new RectF(0, 0, 1080, 2280), 420));
        using var _ = host;
        // Cutting 120 pixels off the top lowers the centre by 60 pixels, and 60 x 640 / 1080 =
        // 35.5556 units.
        Assert.Equal(-35.5556f, game.SAFE_POSITION.Y, 3);
        Assert.Equal(140f, game.BANNER_HEIGHT, 3);
        game.ShowAlert("T", "B", "OK", null, true, "");
        game.ShowConfirm("T", "B", "OK", "NO", null, true, "");
        // The alert and the confirmation are both still open, one over the other, so the loop
        // checks the two kinds against the same place.
        foreach (var bg in game.bannerView!.Children)
        {
            var popup = bg.FindInChildren("Popup")!;
            Assert.Equal(0f, popup.WorldPosition.X, 3);
            // The safe centre plus half the banner: -35.5556 + 140 / 2 = 34.4444.
            Assert.Equal(34.4444f, popup.WorldPosition.Y, 3);
        }
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    public void Enter_and_Esc_answer_only_the_topmost_dialog(Key key, bool answer)
    {
        var (host, game) = Start();
        using var _ = host;
        var under = new List<bool>();
        var top = new List<bool>();
        game.ShowConfirm("Under", "B", "OK", "NO", under.Add, true, "");
        game.ShowConfirm("Top", "B", "OK", "NO", top.Add, true, "");
        host.PressKey(key);
        Assert.Equal([answer], top);
        Assert.Empty(under);
        // Gives the answered dialog a frame to leave the tree, so that the count below finds the
        // lower one alone.
        host.RunFrame();
        Assert.Single(game.bannerView!.Children);
        Assert.False(game.isSpinning); // the key went to the dialog, not to the machine
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void An_alerts_one_button_answers_both_keys(Key key)
    {
        var (host, game) = Start();
        using var _ = host;
        int calls = 0;
        // An alert has no Cancel, so Escape falls to the same button as Enter and runs the
        // callback as well.
        game.ShowAlert("Not Ready", "Video Ads not ready yet. Please try a little later.", "OK", () => calls++, true, "");
        host.PressKey(key);
        host.RunFrame();
        Assert.Equal(1, calls);
        Assert.Empty(game.bannerView!.Children);
    }
}
