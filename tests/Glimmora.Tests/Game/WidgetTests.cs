/*
 * Checks what Game.CreateImage, CreateButton and CreateLabel build from a given sprite, size, mode
 * or font, by reading the components of the returned objects. The constructor writes a small
 * resource folder and starts a headless host on it, so the sprite sizes are known numbers and a
 * missing resource is missing on purpose. xUnit makes a new instance for each test, so the tests
 * share neither folder nor host, and Dispose releases both.
 */
using System.Buffers.Binary;
using System.Numerics;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests;

public sealed class WidgetTests : IDisposable
{
    readonly TempFolder _resources = new();
    readonly HeadlessHost _host;

    public WidgetTests()
    {
        Directory.CreateDirectory(Path.Combine(_resources.Path, "Images"));
        Directory.CreateDirectory(Path.Combine(_resources.Path, "Fonts"));
        Png("btn", 120, 60);
        Png("btn_on", 120, 60);
        Png("btn_off", 120, 60);
        File.Copy(Path.Combine(DataFolder.Resources, "Fonts", "Rambla-Bold.ttf"), Path.Combine(_resources.Path, "Fonts", "Rambla-Bold.ttf"));
        _host = TestRun.Host(null, resourceRoot: _resources.Path);
    }

    /// <summary>
    /// The host goes first, since it works from the resource folder. TempFolder swallows an
    /// IOException, so a failed delete leaves the folder behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    // Just the PNG signature and header chunk: the headless host reads only the size.
    void Png(string name, int w, int h)
    {
        // 33 bytes are the signature (8), the chunk's length (4) and type (4), its data (13) and
        // its checksum (4). Width and height open the data, hence offsets 16 and 20, and PNG
        // stores them big-endian: 120 is 00 00 00 78. The rest stays zero, so a full decoder would
        // refuse the file.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        File.WriteAllBytes(Path.Combine(_resources.Path, "Images", name + ".png"), b);
    }

    [Fact]
    public void Images_take_the_asked_size_and_mode_or_the_sprites_native_size()
    {
        var tint = new Color(0, 0, 0, 0.5f);
        var sized = Game.CreateImage("Dim", "Images/btn", new Vector2(300, 40), tint, ImageDrawMode.Tiled);
        // A zero size takes the sprite's own 120 x 60 and turns the asked Sliced into Simple; the
        // empty name becomes DefaultName.
        var native = Game.CreateImage("", "Images/btn", Vector2.Zero, ImageDrawMode.Sliced);
        // An empty path and a path without a file both leave the sprite null instead of throwing,
        // and the object is still made.
        var rect = Game.CreateImage("Rect", "", new Vector2(640, 1136), tint, ImageDrawMode.Simple);
        var missing = Game.CreateImage("Missing", "Images/nothing", new Vector2(10, 10), ImageDrawMode.Simple);

        Assert.Equal(("Dim", new Vector2(300, 40), ImageDrawMode.Tiled, tint), Describe(sized));
        Assert.Equal((GameObject.DefaultName, new Vector2(120, 60), ImageDrawMode.Simple, Color.White), Describe(native));
        Assert.Null(rect.GetComponent<Image>()!.Sprite);
        Assert.Null(missing.GetComponent<Image>()!.Sprite);
        Assert.True(rect.GetComponent<Image>()!.RaycastTarget);
        Assert.All(new[] { sized, native, rect, missing }, o => Assert.Null(o.Parent));

        // The overload that takes a loaded sprite must follow the same zero-size rule, so Tiled
        // ends as Simple here too.
        var sprite = _host.Runtime.Resources.LoadSprite("Images/btn");
        var fromSprite = Game.CreateImage("Art", sprite, Vector2.Zero, tint, ImageDrawMode.Tiled);
        Assert.Same(sprite, fromSprite.GetComponent<Image>()!.Sprite);
        Assert.Equal(("Art", new Vector2(120, 60), ImageDrawMode.Simple, tint), Describe(fromSprite));
    }

    static (string, Vector2, ImageDrawMode, Color) Describe(GameObject o)
    {
        var i = o.GetComponent<Image>()!;
        return (o.Name, o.Size, i.DrawMode, i.Color);
    }

    [Fact]
    public void Buttons_slice_to_a_size_tint_by_default_and_swap_sprites_when_given_them()
    {
        int clicks = 0;
        var tint = Game.CreateButton("Tint", "Images/btn", new Vector2(200, 80), () => clicks++, "", "");
        // No size again means native size and Simple, where the sized button above is Sliced; the
        // null click handler is accepted.
        var native = Game.CreateButton("Native", "Images/btn", Vector2.Zero, null, "", "");
        // One sprite path, here the pressed one, is enough to switch the transition from ColorTint
        // to SpriteSwap; the empty path leaves its sprite null.
        var swap = Game.CreateButton("Swap", "Images/btn", new Vector2(200, 80), null, "Images/btn_on", "");

        var b = tint.GetComponent<Button>()!;
        Assert.Same(tint.GetComponent<Image>(), b.TargetGraphic);
        Assert.Equal(ButtonTransition.ColorTint, b.Transition);
        Assert.Equal(ImageDrawMode.Sliced, tint.GetComponent<Image>()!.DrawMode);
        b.Click();
        Assert.Equal(1, clicks);

        Assert.Equal(new Vector2(120, 60), native.Size);
        Assert.Equal(ImageDrawMode.Simple, native.GetComponent<Image>()!.DrawMode);

        var s = swap.GetComponent<Button>()!;
        Assert.Equal(ButtonTransition.SpriteSwap, s.Transition);
        Assert.Equal("btn_on", s.PressedSprite!.Name);
        Assert.Null(s.DisabledSprite);
        s.Interactable = false;
        Assert.Null(s.SwapSprite); // no disabled sprite: the normal one shows
    }

    [Fact]
    public void Labels_fit_their_box_and_never_catch_touches()
    {
        var o = Game.CreateLabel("CreditLabel", Game.COMMON_FONT, "FREE CREDITS", 36, new Color(1, 1, 0.5f), new Vector2(200, 50), TextAnchor.MiddleRight, 1);
        var l = o.GetComponent<Label>()!;
        Assert.Equal(("CreditLabel", "FREE CREDITS", 36, 36, true, TextAnchor.MiddleRight), (o.Name, l.Text, l.FontSize, l.MaxSize, l.BestFit, l.Alignment));
        Assert.Equal(new Vector2(200, 50), o.Size);
        Assert.NotNull(l.Font);
        Assert.False(l.RaycastTarget);

        // This call and the next both pass false, yet a font size of 0 gives 14 with a maximum of
        // 40 and BestFit on, while a size of 30 leaves BestFit off.
        var unsized = Game.CreateLabel("", Game.COMMON_FONT, "x", 0, Color.White, false, TextAnchor.MiddleCenter, 1).GetComponent<Label>()!;
        Assert.Equal((14, 40, true), (unsized.FontSize, unsized.MaxSize, unsized.BestFit));
        Assert.Equal(Game.DEFAULT_LABEL_SIZE, unsized.GameObject.Size);
        var fixedSize = Game.CreateLabel("", "Fonts/None", "x", 30, Color.White, false, TextAnchor.MiddleCenter, 1).GetComponent<Label>()!;
        Assert.False(fixedSize.BestFit);
        Assert.Null(fixedSize.Font);
    }
}
