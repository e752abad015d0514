using System.Numerics;
using Glimmora.Desktop;
using Glimmora.Engine;
using Raylib_cs;
using EColor = Glimmora.Engine.Color;

namespace Glimmora.WindowTests;

/// <summary>Draws a small scene in a real window and reads the screenshot's pixels.</summary>
public sealed class RendererWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Sliced_tiled_masked_and_outlined_elements_land_where_they_belong()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var res = Path.Combine(_dir, "res");
        Directory.CreateDirectory(Path.Combine(res, "Images"));
        Directory.CreateDirectory(Path.Combine(res, "Fonts"));
        // A 30 x 30 frame: 10-pixel red border around a green centre, sliced on its border.
        Png.Write(Path.Combine(res, "Images", "frame.png"), 30, 30,
            (x, y) => x < 10 || y < 10 || x >= 20 || y >= 20 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255));
        // A 16 x 16 tile: left half yellow, right half blue.
        Png.Write(Path.Combine(res, "Images", "tile.png"), 16, 16,
            (x, y) => x < 8 ? ((byte)255, (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        File.WriteAllText(Path.Combine(res, "Images", "sprites.json"),
            """{"pixelsPerUnit": 1, "sprites": {"frame": {"border": [10, 10, 10, 10]}}}""");
        File.Copy(Path.Combine(DataFolder.Resources, "Fonts", "Rambla-Bold.ttf"), Path.Combine(res, "Fonts", "Rambla-Bold.ttf"));

        var shot = Path.Combine(_dir, "shot.png");
        var options = new Options { ScreenWidth = 400, ScreenHeight = 400, Seconds = 0.3, Screenshot = shot };
        int rc = DesktopHost.Run(options, Path.Combine(_dir, "data"), res, rt =>
        {
            rt.CameraOrthographicSize = 200; // one layout unit is one pixel
            var root = Element(rt, "root", null, 400, 400, 0, 0, img => img.Color = new EColor(0.1f, 0.1f, 0.2f));
            Element(rt, "sliced", root, 200, 100, -80, 120, img =>
            {
                img.Sprite = rt.Resources.LoadSprite("Images/frame");
                img.DrawMode = ImageDrawMode.Sliced;
            });
            Element(rt, "tiled", root, 64, 32, 120, 120, img =>
            {
                img.Sprite = rt.Resources.LoadSprite("Images/tile");
                img.DrawMode = ImageDrawMode.Tiled;
            });
            var window = Element(rt, "window", root, 100, 100, -120, -80, img => img.Color = new EColor(0.3f, 0.3f, 0.3f));
            window.AddComponent<Mask>().ShowGraphic = false;
            Element(rt, "masked", window, 300, 300, 0, 0, img => img.Color = new EColor(1, 0, 1));
            var labelObj = new GameObject(rt, "label") { Size = new Vector2(180, 120) };
            labelObj.SetParent(root);
            labelObj.LocalPosition = new Vector3(90, -90, 0);
            var label = labelObj.AddComponent<Label>();
            label.Font = rt.Resources.LoadFont("Fonts/Rambla-Bold");
            label.Text = "HH";
            label.FontSize = label.MaxSize = 100;
            label.BestFit = true;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = new EColor(1, 0, 0);
            labelObj.AddComponent<Outline>(o => { o.EffectColor = new EColor(0, 0, 0, 1); o.Distance = 3; });
        });
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((400, 400), (image.Width, image.Height));
            // Layout (x, y) with y up maps to pixel (200 + x, 200 - y).
            Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(image, (int)(200 + x), (int)(200 - y));
            static bool Near(Raylib_cs.Color c, int r, int g, int b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;

            // Sliced: the 10-unit border stays 10 units at every edge; the centre stretches.
            Assert.True(Near(At(-80 - 95, 120), 255, 0, 0), "left border of the sliced image");
            Assert.True(Near(At(-80 + 95, 120), 255, 0, 0), "right border");
            Assert.True(Near(At(-80, 120 + 45), 255, 0, 0), "top border");
            Assert.True(Near(At(-80 - 80, 120), 0, 255, 0), "stretched centre near the left");
            Assert.True(Near(At(-80, 120), 0, 255, 0), "centre");
            // Tiled: 16-unit tiles repeat across the 64-unit box.
            for (int t = 0; t < 4; t++)
            {
                Assert.True(Near(At(120 - 32 + 16 * t + 4, 120), 255, 255, 0), $"yellow half of tile {t}");
                Assert.True(Near(At(120 - 32 + 16 * t + 12, 120), 0, 0, 255), $"blue half of tile {t}");
            }
            // Masked: the 300-unit child shows only inside its 100-unit window.
            Assert.True(Near(At(-120, -80), 255, 0, 255), "masked child inside the mask");
            Assert.True(Near(At(-120 - 45, -80 + 45), 255, 0, 255), "inside the mask's corner");
            Assert.False(Near(At(-120 - 60, -80), 255, 0, 255), "nothing of the child outside the mask");
            Assert.False(Near(At(-120 + 80, -80 - 10), 255, 0, 255), "nothing of the child outside the mask");
            // The red label with its black outline: both colours inside its box, none outside.
            int red = 0, black = 0;
            for (int x = 0; x < 180; x++)
                for (int y = 0; y < 120; y++)
                {
                    var c = At(x, -30 - y);
                    if (Near(c, 255, 0, 0)) red++;
                    else if (Near(c, 0, 0, 0)) black++;
                }
            Assert.True(red > 500, $"red text pixels: {red}");
            Assert.True(black > 200, $"outline pixels: {black}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// A glyph's quad is larger than its strokes: where the strokes leave it uncovered, the background
    /// must show through, whatever the atlas keeps of each texel (the coverage alone, read as alpha).
    /// </summary>
    [Fact]
    public void Text_covers_only_its_strokes_and_takes_the_label_colour()
    {
        var image = ShootLabels("text.png", ["Rambla-Bold"], new EColor(0, 0.6f, 0), (rt, root) =>
            AddLabel(rt, root, "label", "HOH", 360, 0, 150, new EColor(1, 0, 0)));
        try
        {
            int red = 0, green = 0, other = 0;
            for (int x = 20; x < 380; x++)
                for (int y = 100; y < 300; y++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 215 && c.G < 40 && c.B < 40) red++;
                    else if (c.R < 40 && Math.Abs(c.G - 153) < 40 && c.B < 40) green++;
                    else if (c.B > 60 || c.R + c.G < 100) other++; // neither colour nor a blend of the two: white, black or grey boxes
                }
            Assert.True(red > 5000, $"red strokes: {red}");
            Assert.True(green > 20000, $"background between and inside the letters: {green}");
            Assert.True(other < 200, $"pixels of neither colour: {other}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The italic face's atlas is made only when a text first draws with it, and then draws slanted glyphs.</summary>
    [Fact]
    public void Italic_markup_draws_slanted_glyphs_from_the_italic_face()
    {
        var image = ShootLabels("italic.png", ["Rambla-Bold", "Rambla-BoldItalic"], new EColor(0, 0, 0), (rt, root) =>
        {
            AddLabel(rt, root, "upright", "I", 200, 100, 120, new EColor(1, 1, 1));
            AddLabel(rt, root, "italic", "<i>I</i>", 200, -100, 120, new EColor(1, 1, 1));
        });
        try
        {
            // The stroke's middle, left to right, near its top and its bottom: upright it stands straight, italic it leans right.
            float Lean(int top, int bottom)
            {
                float Middle(int y)
                {
                    int sum = 0, count = 0;
                    for (int x = 100; x < 300; x++)
                        if (Raylib.GetImageColor(image, x, y).R > 128) { sum += x; count++; }
                    Assert.True(count > 0, $"no stroke in row {y}");
                    return (float)sum / count;
                }
                return Middle(top) - Middle(bottom);
            }
            Assert.InRange(Lean(70, 120), -1, 1);
            Assert.True(Lean(270, 320) > 6, $"the italic stroke leans {Lean(270, 320)} pixels");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// A picture of one-pixel squares shows its squares at its own size and, drawn a quarter of its size, their
    /// average rather than some of them; a dimming over the whole window darkens what it covers and leaves
    /// what is drawn above it as it is.
    /// </summary>
    [Fact]
    public void Pictures_shown_small_are_averaged_and_a_dimming_darkens_only_what_lies_below_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var res = Path.Combine(_dir, "res");
        Directory.CreateDirectory(Path.Combine(res, "Images"));
        // White squares of 2 x 2 on a grid of 4: a quarter of the picture white, but every sample taken
        // halfway between its second and third columns and rows, as a draw at a quarter of the size takes
        // them, is white.
        static bool White(int x, int y) => (x & 3) is 1 or 2 && (y & 3) is 1 or 2;
        Png.Write(Path.Combine(res, "Images", "checks.png"), 64, 64,
            (x, y) => White(x, y) ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        File.WriteAllText(Path.Combine(res, "Images", "sprites.json"), """{"pixelsPerUnit": 1, "sprites": {}}""");
        var shot = Path.Combine(_dir, "small.png");
        var options = new Options { ScreenWidth = 400, ScreenHeight = 400, Seconds = 0.3, Screenshot = shot };
        int rc = DesktopHost.Run(options, Path.Combine(_dir, "data"), res, rt =>
        {
            rt.CameraOrthographicSize = 200;
            var root = Element(rt, "root", null, 400, 400, 0, 0, img => img.Color = new EColor(0.8f, 0.6f, 0.4f));
            Element(rt, "whole", root, 64, 64, -100, 100, img => img.Sprite = rt.Resources.LoadSprite("Images/checks"));
            Element(rt, "small", root, 16, 16, 100, 100, img => img.Sprite = rt.Resources.LoadSprite("Images/checks"));
            Element(rt, "dimming", null, 400, 400, 0, 0, img => img.Color = new EColor(0, 0, 0, 0.6f));
            Element(rt, "above", null, 40, 40, 0, -100, img => img.Color = new EColor(0.8f, 0.6f, 0.4f));
        });
        Assert.Equal(0, rc);
        var image = Raylib.LoadImage(shot);
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, 200 + x, 200 - y);
            // Under the dimming, white shows at 40 %, black stays black, and the background is 0.4 of itself.
            // The picture's pixel (x, y) is at layout (x - 132, 132 - y).
            for (int x = -110; x < -90; x++)
                for (int y = 90; y < 110; y++)
                    Assert.InRange(At(x, y).G, White(x + 132, 132 - y) ? 100 : 0, White(x + 132, 132 - y) ? 104 : 2);
            for (int x = 94; x < 106; x++)
                for (int y = 94; y < 106; y++)
                    Assert.InRange(At(x, y).G, 22, 30); // a quarter white, dimmed
            static void Near(Raylib_cs.Color c, int r, int g, int b, string what) =>
                Assert.True(Math.Abs(c.R - r) <= 2 && Math.Abs(c.G - g) <= 2 && Math.Abs(c.B - b) <= 2, $"{what}: {c.R}, {c.G}, {c.B}");
            Near(At(0, 150), 82, 61, 41, "the dimmed background");
            Near(At(0, -100), 204, 153, 102, "the square above the dimming");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Draws a 400 x 400 window of <paramref name="background"/> with the labels <paramref name="addLabels"/>
    /// puts on it, in faces copied from the game's own, and returns its screenshot (the caller unloads it).
    /// </summary>
    Raylib_cs.Image ShootLabels(string name, string[] faces, EColor background, Action<Runtime, GameObject> addLabels)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var res = Path.Combine(_dir, "res");
        Directory.CreateDirectory(Path.Combine(res, "Fonts"));
        foreach (var face in faces)
            File.Copy(Path.Combine(DataFolder.Resources, "Fonts", face + ".ttf"), Path.Combine(res, "Fonts", face + ".ttf"), overwrite: true);
        var shot = Path.Combine(_dir, name);
        var options = new Options { ScreenWidth = 400, ScreenHeight = 400, Seconds = 0.3, Screenshot = shot };
        int rc = DesktopHost.Run(options, Path.Combine(_dir, "data"), res, rt =>
        {
            rt.CameraOrthographicSize = 200;
            addLabels(rt, Element(rt, "root", null, 400, 400, 0, 0, img => img.Color = background));
        });
        Assert.Equal(0, rc);
        return Raylib.LoadImage(shot);
    }

    static void AddLabel(Runtime rt, GameObject root, string name, string text, float width, float y, int size, EColor color)
    {
        var o = new GameObject(rt, name) { Size = new Vector2(width, 200) };
        o.SetParent(root);
        o.LocalPosition = new Vector3(0, y, 0);
        var label = o.AddComponent<Label>();
        label.Font = rt.Resources.LoadFont("Fonts/Rambla-Bold");
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
    }

    static GameObject Element(Runtime rt, string name, GameObject? parent, float w, float h, float x, float y, Action<Engine.Image> setup)
    {
        var o = new GameObject(rt, name) { Size = new Vector2(w, h) };
        o.SetParent(parent);
        o.LocalPosition = new Vector3(x, y, 0);
        setup(o.AddComponent<Engine.Image>());
        return o;
    }
}
