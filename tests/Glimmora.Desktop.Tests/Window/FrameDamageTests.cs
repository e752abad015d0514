/*
 * Checks the frame renderer's shortcuts against a plain software painting of the same draw list.
 * Each test builds its own scene, changes it, has Record turn it into a DrawList, and lets Paint
 * turn that list into an array of pixels that serves as the reference. One group compares two
 * recordings through FrameDamage and looks for differing pixels outside its regions. The other
 * group paints a region by a shorter way, from its topmost cover, with shades folded in or cut
 * into pieces, and expects the pixels of the full painting. Random tests run from fixed seeds, so
 * a failure can be repeated.
 */
using System.Numerics;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Tests.Engine;

namespace Glimmora.Desktop.Tests.Window;

/// <summary>
/// The window's renderer draws again only the regions that changed between two frames. These tests record
/// frames of small scenes of plain rectangles, paint each frame's pixels by hand, and check that every
/// pixel that differs lies in a changed region, and that a change marks no more than it touched.
/// </summary>
public class FrameDamageTests
{
    const int Size = 400; // the window and the screen, one pixel per layout unit

    /// <summary>
    /// Builds the scene that the tests change. In x, "a" spans pixels 80 to 120 and the
    /// half-transparent "c" 90 to 130, so they share 30 columns and their drawing order shows in
    /// the result. "inner" lies wholly inside the masked "window", 20 units either side of its
    /// centre against the window's 50. The tests find these objects by name and count on their
    /// sizes, so a change here alters the expected areas too.
    /// </summary>
    static HeadlessHost Scene()
    {
        var host = EngineFixture.NewHost();
        // The camera size is half the height of the view: 200 units up and 200 down fill 400
        // pixels, which makes a unit one pixel and lets areas be worked out from layout sizes.
        host.Runtime.CameraOrthographicSize = Size / 2;
        var root = Rect(host, "root", Size, Size, null, 0, 0, new Color(0.1f, 0.1f, 0.2f));
        Rect(host, "a", 40, 40, root, -100, 100, new Color(1, 0, 0));
        Rect(host, "c", 40, 40, root, -90, 100, new Color(0, 0, 1, 0.5f));
        Rect(host, "b", 40, 40, root, 100, 100, new Color(0, 1, 0));
        var window = Rect(host, "window", 100, 100, root, 0, -100, new Color(0.5f, 0.5f, 0.5f));
        window.AddComponent<Mask>();
        Rect(host, "inner", 40, 40, window, 0, 0, new Color(1, 1, 0));
        return host;
    }

    /// <summary>
    /// Adds a box with an untextured image, so that its quads are plain colour. With a null parent
    /// the box stands outside "root", and the tests use that to lay something over the whole scene.
    /// </summary>
    static GameObject Rect(HeadlessHost host, string name, float w, float h, GameObject? parent, float x, float y, Color color)
    {
        var o = EngineFixture.Box(host, name, w, h, parent, x, y);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    /// <summary>
    /// Records into a new list at each call, so an earlier frame stays intact while a later one is
    /// compared with it.
    /// </summary>
    static DrawList Record(HeadlessHost host)
    {
        var list = new DrawList();
        list.Record(host.Runtime.Scene, Viewport.Fit(Size, Size, 1, Size / 2), Size, Size);
        return list;
    }

    /// <summary>The frame's pixels as the renderer would blend them: each quad fills the pixels whose centres it holds.</summary>
    static Vector4[] Paint(DrawList list, int from = 0, float[]? factors = null)
    {
        // The buffer starts as transparent black. A painting that starts above the lowest element
        // is therefore right only where that first element hides everything below it.
        var px = new Vector4[Size * Size];
        for (int i = from; i < list.Count; i++)
        {
            var e = list[i];
            // The factors count from the first element painted, not from the start of the list:
            // with from = 3, element 5 takes factors[2]. Without factors each element keeps its
            // full colour.
            float factor = factors?[i - from] ?? 1;
            // A negative factor marks an element to be left out, such as a shade whose darkening
            // is already in the factors of the elements below it.
            if (factor < 0) continue;
            // An element without a clip may paint the whole screen. The loops below also cut the
            // clip to the screen, so a rectangle reaching past an edge never indexes outside the
            // buffer.
            var clip = e.Clipped ? e.Clip : new PixelRect(0, 0, Size, Size);
            foreach (var q in list.QuadsOf(e))
            {
                // Only the colour is scaled, not the alpha, so a translucent element still lets
                // the same share of what is below it through. The division brings the tint from
                // 0–255 to 0–1.
                var c = new Vector4(q.Tint.R * factor, q.Tint.G * factor, q.Tint.B * factor, q.Tint.A) / 255f;
                for (int y = Math.Max(0, clip.Y); y < Math.Min(Size, clip.Bottom); y++)
                    for (int x = Math.Max(0, clip.X); x < Math.Min(Size, clip.Right); x++)
                    {
                        // The left and top edges count as inside and the right and bottom ones as
                        // outside, so two quads that share an edge never both fill a pixel. A quad
                        // from 10 to 12.5 fills pixels 10 and 11; the centre of pixel 12 lies on
                        // its right edge and is left out.
                        if (x + 0.5f < q.Dest.X || x + 0.5f >= q.Dest.X + q.Dest.Width || y + 0.5f < q.Dest.Y || y + 0.5f >= q.Dest.Y + q.Dest.Height) continue;
                        ref var p = ref px[y * Size + x];
                        // The alpha channel is blended by the same rule as the colour, so it can
                        // fall below 1 over an opaque background: a shade of alpha 0.5 over alpha
                        // 1 leaves 0.25 + 0.5 = 0.75.
                        p = c * c.W + p * (1 - c.W);
                    }
            }
        }
        return px;
    }

    /// <summary>
    /// Picks a region that is never empty and always inside the screen: from x = 398 the width can
    /// only be 1, and from x = 0 it is 1 to 399.
    /// </summary>
    static PixelRect RandomRegion(Random random)
    {
        int x = random.Next(Size - 1), y = random.Next(Size - 1);
        return new PixelRect(x, y, random.Next(1, Size - x), random.Next(1, Size - y));
    }

    /// <summary>Checks that two paintings agree in <paramref name="region"/>, exactly or, in the colour alone, within float rounding.</summary>
    static void AssertSamePixels(Vector4[] expected, Vector4[] actual, PixelRect region, bool colourOnly = false)
    {
        for (int py = region.Y; py < region.Bottom; py++)
            for (int px = region.X; px < region.Right; px++)
            {
                Vector4 e = expected[py * Size + px], a = actual[py * Size + px];
                // Exact equality is fair here because both paintings run the same arithmetic on
                // the same visible elements; only folded shades multiply in another order and need
                // the tolerance.
                if (!colourOnly) Assert.Equal(e, a);
                else
                {
                    var d = Vector4.Abs(e - a);
                    Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) < 1e-4f, $"pixel {px},{py}: {e} drawn as {a}");
                }
            }
    }

    /// <summary>Checks that the regions hold every changed pixel; returns the pixels they cover.</summary>
    static long AssertCovers(DrawList before, DrawList after, IReadOnlyList<PixelRect> regions)
    {
        // Both frames are painted in full, so the check relies on nothing that FrameDamage
        // computed except the regions under test.
        var a = Paint(before);
        var b = Paint(after);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (a[y * Size + x] != b[y * Size + x])
                    Assert.True(regions.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom), $"pixel {x},{y} changed outside every region");
        // The areas are simply added, so a pixel held by two regions counts twice, and overlapping
        // regions can push a test over its limit.
        return regions.Sum(r => r.Area);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the change, and the most pixels the regions
    /// may cover. Moving "a" by 10 joins columns 80–120 and 90–130 into 50 by 40. The masked child
    /// moved by 80 spans 60 to 100 from the window's centre, past its edge at 50, so only its old
    /// place changes. Taking the mask off alters no pixel of "inner", which was never cut, but its
    /// own 40 by 40 is allowed.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, long> Changes => new()
    {
        { "nothing", _ => { }, 0 },
        { "a moves right", h => h.Find("a")!.LocalPosition += new Vector3(10, 0, 0), 50 * 40 },
        { "b changes its tint", h => h.Find("b")!.GetComponent<Image>()!.Color = new Color(0, 0.5f, 0), 40 * 40 },
        { "b is hidden", h => h.Find("b")!.SetActive(false), 40 * 40 },
        { "an overlay comes on top", h => Rect(h, "dim", 60, 60, null, 100, 100, new Color(0, 0, 0, 0.5f)), 60 * 60 },
        { "a dialog opens over all of it", h => Rect(h, "dialog", Size, Size, null, 0, 0, new Color(0, 0, 0, 0.5f)), Size * Size },
        { "the masked child moves out of its window", h => h.Find("inner")!.LocalPosition = new Vector3(80, 0, 0), 40 * 40 },
        { "a and c swap places in the drawing order", h => h.Find("a")!.SetParent(h.Find("root")), 40 * 40 + 40 * 40 },
        { "the window's mask is taken off", h => h.Find("window")!.GetComponent<Mask>()!.Enabled = false, 40 * 40 },
    };

    /// <summary>
    /// Holds the damage between two bounds: AssertCovers fails if a changed pixel is missed, and
    /// the area limit fails if too much is marked. A row with an area above zero must also yield at
    /// least one region, while "nothing" must cover no pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_marks_the_pixels_it_touched_and_no_others(string change, Action<HeadlessHost> act, long area)
    {
        using var host = Scene();
        var before = Record(host);
        act(host);
        var after = Record(host);
        var damage = new FrameDamage();
        damage.Compare(before, after);
        long covered = AssertCovers(before, after, damage.Regions);
        Assert.True(covered <= area, $"{change}: {covered} pixels marked, at most {area} expected");
        if (area > 0) Assert.NotEmpty(damage.Regions);
    }

    /// <summary>
    /// With no earlier frame, or one of another size, there is nothing to compare with, so the only
    /// region must be the whole new window.
    /// </summary>
    [Fact]
    public void A_first_frame_or_a_new_window_size_is_drawn_whole()
    {
        using var host = Scene();
        var damage = new FrameDamage();
        var first = Record(host);
        damage.Compare(null, first);
        Assert.Equal([new PixelRect(0, 0, Size, Size)], damage.Regions);

        // The same scene is recorded 100 pixels wider, so it is the size alone that calls for the
        // full redraw. The expected region has the new width, not the old one.
        var wider = new DrawList();
        wider.Record(host.Runtime.Scene, Viewport.Fit(Size + 100, Size, 1, Size / 2), Size + 100, Size);
        damage.Compare(first, wider);
        Assert.Equal([new PixelRect(0, 0, Size + 100, Size)], damage.Regions);
    }

    /// <summary>
    /// Sixty frames of up to three random changes each, with one FrameDamage used throughout, so
    /// regions left over from an earlier comparison would show as well. No area limit is checked
    /// here, only that changed pixels are covered and that the count stays within MaxRegions.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_frame_after_frame_never_leave_a_changed_pixel_outside_the_regions(int seed)
    {
        using var host = Scene();
        var random = new Random(seed);
        var root = host.Find("root")!;
        // "root" and "window" are kept out of this list because they serve as parents below; an
        // object picked from it can then never be placed under itself.
        var objects = new List<GameObject> { host.Find("a")!, host.Find("b")!, host.Find("c")!, host.Find("inner")! };
        var damage = new FrameDamage();
        var before = Record(host);
        for (int frame = 0; frame < 60; frame++)
        {
            // Zero changes is a possible draw, so unchanged frames are compared too.
            for (int k = random.Next(4); k > 0; k--)
            {
                var o = objects[random.Next(objects.Count)];
                switch (random.Next(6))
                {
                    case 0: o.LocalPosition += new Vector3(random.Next(-30, 31), random.Next(-30, 31), 0); break;
                    case 1: o.GetComponent<Image>()!.Color = new Color((float)random.NextDouble(), 0.5f, 0.5f, (float)random.NextDouble()); break;
                    case 2: o.SetActive(!o.ActiveSelf); break;
                    case 3: o.SetParent(random.Next(2) == 0 ? root : host.Find("window")); break;
                    case 4: objects.Add(Rect(host, "new" + frame, random.Next(5, 120), random.Next(5, 120), random.Next(2) == 0 ? root : null,
                        random.Next(-200, 200), random.Next(-200, 200), new Color(0.3f, (float)random.NextDouble(), 0.7f, 0.8f))); break;
                    case 5: o.Size = new Vector2(random.Next(1, 90), random.Next(1, 90)); break;
                }
            }
            var after = Record(host);
            damage.Compare(before, after);
            AssertCovers(before, after, damage.Regions);
            Assert.True(damage.Regions.Count <= FrameDamage.MaxRegions);
            // The next comparison starts from the frame just recorded, as a window that draws only
            // the differences must do.
            before = after;
        }
    }

    /// <summary>
    /// TopmostCover gives the index of the highest element that alone hides everything below it in
    /// the region. Painting from that index must then match the full painting there, though not
    /// outside the region.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_region_drawn_from_its_topmost_opaque_element_shows_what_drawing_everything_shows(int seed)
    {
        using var host = Scene();
        var random = new Random(seed);
        int skipped = 0;
        for (int n = 0; n < 12; n++)
        {
            // About half of the rectangles are translucent; these must not be taken as covers,
            // since what is below them shows through.
            float alpha = random.Next(2) == 0 ? 1 : 0.6f;
            Rect(host, "r" + n, random.Next(10, 300), random.Next(10, 300), random.Next(2) == 0 ? host.Find("root") : host.Find("window"),
                random.Next(-150, 150), random.Next(-150, 150), new Color((float)random.NextDouble(), 0.4f, 0.8f, alpha));
            var list = Record(host);
            var all = Paint(list);
            for (int k = 0; k < 20; k++)
            {
                var region = RandomRegion(random);
                int from = list.TopmostCover(region, 0, list.Count);
                Assert.True(from >= 0, "the opaque root covers every region");
                skipped += from;
                AssertSamePixels(all, Paint(list, from), region);
            }
        }
        // If each region had started at the root, at index 0, the comparisons would have proved
        // nothing, so at least one has to start higher.
        Assert.True(skipped > 0, "some region started above the root");
    }

    /// <summary>
    /// Checks that a black shade can be replaced by darkening what is below it. A shade of alpha
    /// 0.5 over a colour of 0.8 blends to 0.4, the same as drawing that colour with factor 0.5 and
    /// leaving the shade out.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_region_under_a_shade_drawn_darkened_shows_what_blending_the_shade_shows(int seed)
    {
        using var host = Scene();
        var random = new Random(seed);
        int folded = 0;
        for (int n = 0; n < 10; n++)
        {
            // Shades over the whole screen or a part of it, and translucent or opaque rectangles above and below them.
            var parent = random.Next(3) switch { 0 => null, 1 => host.Find("root"), _ => host.Find("window") };
            // A shade's alpha runs from 1/255 to 254/255, so it is never fully clear or fully
            // opaque.
            if (random.Next(3) == 0)
                Rect(host, "shade" + n, random.Next(2) == 0 ? Size : random.Next(50, 300), random.Next(2) == 0 ? Size : random.Next(50, 300), parent,
                    random.Next(-60, 60), random.Next(-60, 60), new Color(0, 0, 0, random.Next(1, 255) / 255f));
            else
                Rect(host, "r" + n, random.Next(10, 300), random.Next(10, 300), parent, random.Next(-150, 150), random.Next(-150, 150),
                    new Color((float)random.NextDouble(), 0.4f, 0.8f, random.Next(2) == 0 ? 1 : 0.6f));
            var list = Record(host);
            var all = Paint(list);
            // One array, long enough for the whole list, serves all the regions of this round.
            // Paint reads only the first list.Count - from entries, so values left beyond them by
            // an earlier region do no harm.
            var factors = new float[list.Count];
            for (int k = 0; k < 20; k++)
            {
                var region = RandomRegion(random);
                int from = list.TopmostCover(region, 0, list.Count);
                // False means that nothing was folded in this region; there are no factors to
                // test, so it is passed over.
                if (!list.FoldShades(region, from, list.Count, factors)) continue;
                folded++;
                // Only the colour is the same: a shade left out no longer adds to the kept frame's alpha, which is never shown.
                AssertSamePixels(all, Paint(list, from, factors), region, colourOnly: true);
            }
        }
        // Guards against a run in which each region was passed over and no painting was compared.
        Assert.True(folded > 0, "some region lay under a shade");
    }

    /// <summary>An opaque picture drawn in slices or tiles paints all of its rectangle, so what lies below it there is hidden.</summary>
    [Theory]
    [InlineData(ImageDrawMode.Sliced)]
    [InlineData(ImageDrawMode.Tiled)]
    public void A_picture_drawn_in_opaque_pieces_hides_what_lies_below_all_of_it(ImageDrawMode mode)
    {
        using var host = Scene();
        // The texture is marked opaque and given a handle by hand, so no picture has to be loaded.
        var uploaded = new RaylibTexture(0, 30, 30, "frame.png") { Gpu = new Raylib_cs.Texture2D { Id = 7, Width = 30, Height = 30 }, Opaque = true };
        var sprite = new Sprite("frame", new Texture(30, 30, uploaded), 1, new SpriteBorder(10, 10, 10, 10));
        // The fractional size and position put the edges between pixels, where a cover that is
        // rounded outwards would claim pixels the picture does not fill.
        var o = EngineFixture.Box(host, "pieces", 301.5f, 250.25f, host.Find("root"), 20.3f, -10.6f);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.DrawMode = mode;
        var list = Record(host);
        // Searches from the top for the element made of several quads; the scene's plain
        // rectangles have one each.
        int pieces = list.Count - 1;
        while (pieces >= 0 && list[pieces].Count <= 1) pieces--;
        Assert.True(pieces > 0 && list[pieces].Count > 1, "the picture is drawn in several quads");

        var all = Paint(list);
        var whole = list[pieces].Cover;
        // Only whole pixels count as covered. A span of 301.5 holds at least 300 of them wherever
        // it starts, and one of 250.25 at least 249.
        Assert.True(whole.Width >= 300 && whole.Height >= 249, $"covered {whole}");
        // The second region starts 5 pixels in from the left, so in the sliced picture it crosses
        // the joint at 10 between the edge slice and the middle. No single quad covers it, only
        // the quads together.
        foreach (var region in new[] { whole, new PixelRect(whole.X + 5, whole.Y + 40, 100, 100) })
        {
            int from = list.TopmostCover(region, 0, list.Count);
            Assert.Equal(pieces, from);
            AssertSamePixels(all, Paint(list, from), region);
        }
    }

    /// <summary>
    /// CutAlongCovers splits a region so that each piece can start at its own cover, which a region
    /// only partly under a panel cannot do. The pieces must tile the region and, each painted from
    /// its own cover, give the full painting.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_region_cut_along_its_opaque_panels_shows_piece_by_piece_what_drawing_it_whole_shows(int seed)
    {
        using var host = Scene();
        var random = new Random(seed);
        long skipped = 0;
        for (int n = 0; n < 12; n++)
        {
            // Opaque panels and translucent rectangles, large and small, over each other.
            float alpha = random.Next(3) == 0 ? 0.6f : 1;
            Rect(host, "r" + n, random.Next(10, 300), random.Next(10, 300), random.Next(4) == 0 ? host.Find("window") : host.Find("root"),
                random.Next(-150, 150), random.Next(-150, 150), new Color((float)random.NextDouble(), 0.4f, 0.8f, alpha));
            var list = Record(host);
            var all = Paint(list);
            foreach (var region in new[] { new PixelRect(0, 0, Size, Size), RandomRegion(random) })
            {
                var pieces = new List<PixelRect>();
                list.CutAlongCovers(region, pieces, 16);
                Assert.InRange(pieces.Count, 1, 16);
                // The pieces tile the region: each inside it, none overlapping another, all of it held.
                Assert.All(pieces, p => Assert.True(region.Contains(p), $"{p} outside {region}"));
                for (int i = 0; i < pieces.Count; i++)
                    for (int j = i + 1; j < pieces.Count; j++)
                        Assert.False(pieces[i].Intersects(pieces[j]), $"{pieces[i]} overlaps {pieces[j]}");
                // Since the pieces lie inside the region and do not overlap, equal areas mean that
                // no gap is left between them.
                Assert.Equal(region.Area, pieces.Sum(p => p.Area));
                foreach (var piece in pieces)
                {
                    int from = list.TopmostCover(piece, 0, list.Count);
                    Assert.True(from >= 0, "the opaque root covers every piece");
                    // Counts the elements skipped in each piece, weighted by its area.
                    skipped += from * piece.Area;
                    AssertSamePixels(all, Paint(list, from), piece);
                }
            }
        }
        Assert.True(skipped > 0, "some piece started above the root");
    }

    [Fact]
    public void A_panel_over_part_of_a_region_hides_what_lies_below_it_there()
    {
        using var host = Scene();
        // The panel is 200 by 150 in the middle of a 400-pixel screen, so it spans 100 to 300
        // across and 125 to 275 down, which is the piece looked for below. The translucent label
        // on it must neither split that piece nor become its cover.
        var panel = Rect(host, "panel", 200, 150, null, 0, 0, new Color(0.3f, 0.3f, 0.3f));
        Rect(host, "label", 100, 20, panel, 0, 0, new Color(1, 1, 1, 0.8f));
        var list = Record(host);
        var whole = new PixelRect(0, 0, Size, Size);
        Assert.Equal(0, list.TopmostCover(whole, 0, list.Count)); // only the root covers all of the window

        var pieces = new List<PixelRect>();
        list.CutAlongCovers(whole, pieces, 16);
        var under = pieces.Single(p => p == new PixelRect(100, 125, 200, 150));
        int panelAt = list.TopmostCover(under, 0, list.Count);
        Assert.True(panelAt > 0 && list[panelAt].Cover == under, "the panel's piece starts at the panel");
    }

    /// <summary>A picture with round corners is not opaque, but the middle slice of it is: it hides what lies below it.</summary>
    [Fact]
    public unsafe void A_slice_of_a_picture_is_opaque_where_all_its_texels_are()
    {
        const int side = 40;
        // In this pixel format the alpha is the top byte of each little-endian uint, so the fill
        // makes every texel opaque before the corners are cleared.
        var pixels = new uint[side * side];
        Array.Fill(pixels, 0xFF336699u);
        // Round corners: a few transparent texels at each corner.
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (side - 1, 0), (0, side - 1), (side - 1, side - 1), (side - 2, side - 1) }) pixels[y * side + x] = 0x00000000u;
        OpaqueCells cells;
        // The image holds a raw pointer, so the array is pinned while the cells are worked out.
        // They are read after the pin has ended, so Of must be done with the pixels by then.
        fixed (uint* data = pixels)
            cells = OpaqueCells.Of(new Raylib_cs.Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 })!;
        Assert.True(cells.Covers(new Raylib_cs.Rectangle(10, 10, 20, 20)));     // the middle
        Assert.True(cells.Covers(new Raylib_cs.Rectangle(10, 0, 20, 10)));      // the top edge between the corners
        Assert.False(cells.Covers(new Raylib_cs.Rectangle(0, 0, 10, 10)));      // a corner
        Assert.False(cells.Covers(new Raylib_cs.Rectangle(30, 30, 10, 10)));
        Assert.False(cells.Covers(new Raylib_cs.Rectangle(10, 10, 0, 20)));     // nothing drawn

        // The grid is coarse, and counts what filtering reaches past the edges: a slice next to a corner's cell is not taken as opaque.
        Assert.False(cells.Covers(new Raylib_cs.Rectangle(8, 0, 8, 8)));

        // The texture carries the cells instead of being marked opaque as a whole, so its cover
        // can come only from the slices whose texels are all opaque.
        var uploaded = new RaylibTexture(0, side, side, "panel.png") { Gpu = new Raylib_cs.Texture2D { Id = 9, Width = side, Height = side }, OpaqueCells = cells };
        using var host = Scene();
        var o = EngineFixture.Box(host, "panel", 300, 200, host.Find("root"), 0, 0);
        var image = o.AddComponent<Image>();
        image.Sprite = new Sprite("panel", new Texture(side, side, uploaded), 1, new SpriteBorder(12, 12, 12, 12));
        image.DrawMode = ImageDrawMode.Sliced;
        var list = Record(host);
        var e = list[list.Count - 1];
        // Borders of 12 cut the picture into three by three slices. The panel spans 50 to 350 and
        // 100 to 300; taking 12 off each side leaves the middle from 62 and 112, 300 - 24 = 276
        // wide and 200 - 24 = 176 high.
        Assert.Equal(9, e.Count);
        // The middle slice, 276 x 176 pixels, is what the panel paints opaque.
        Assert.Equal(new PixelRect(62, 112, 276, 176), e.Cover);
    }

    /// <summary>
    /// The texture here is never given a graphics handle. All other objects in the scene are plain
    /// colours, so a textured quad in the list could come only from this picture.
    /// </summary>
    [Fact]
    public void A_picture_that_never_reached_the_graphics_side_draws_nothing_rather_than_a_white_box()
    {
        using var host = Scene();
        var notUploaded = new RaylibTexture(0, 40, 40, "missing.png");
        var o = EngineFixture.Box(host, "picture", 40, 40, host.Find("root"), 0, 0);
        o.AddComponent<Image>().Sprite = new Sprite("missing", new Texture(40, 40, notUploaded));
        var list = Record(host);
        for (int i = 0; i < list.Count; i++)
            foreach (var q in list.QuadsOf(list[i]))
                Assert.False(q.Textured, "a quad of a texture that is not there");
    }
}
