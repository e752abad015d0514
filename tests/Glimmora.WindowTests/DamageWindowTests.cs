/*
 * Plays one scripted scene twice in the real desktop host, first with partial drawing and then
 * with whole frames, and compares the two last screenshots pixel by pixel. Shoot selects the
 * drawing mode through an environment variable, builds the scene with Element and adds ByFrame,
 * which drives it and quits. Since the script reads the frame number and not the time, both runs
 * reach the same state however fast they go, and a difference comes from the drawing. The variable
 * belongs to the whole process, so the two runs must follow one another.
 */
using System.Numerics;
using Glimmora.Desktop;
using Glimmora.Engine;
using Raylib_cs;
using EColor = Glimmora.Engine.Color;

namespace Glimmora.WindowTests;

/// <summary>
/// The window draws each frame only where it changed, onto the picture it keeps. A scene whose every
/// frame is a function of the frame's number (moving, pulsing, masked and scrolling sprites, a counting
/// label, an overlay that opens and closes, a letterboxed window) must end on the same picture as when
/// every frame is drawn whole.
/// </summary>
public sealed class DamageWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-damage-").FullName;

    public void Dispose()
    {
        // Unset again even when the test fails, or later windows started from this process would
        // inherit the mode.
        Environment.SetEnvironmentVariable("GLIMMORA_WHOLE_FRAMES", null);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Drawing_only_what_changed_ends_on_the_same_picture_as_drawing_every_frame_whole()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs an X display (run it under xvfb-run).");
        var changed = Shoot("changed", whole: false);
        var whole = Shoot("whole", whole: true);
        var a = Raylib.LoadImage(changed);
        var b = Raylib.LoadImage(whole);
        try
        {
            // The width of 500 shows that the stored window size was used; at the screen's own 400
            // there would be no bars to check.
            Assert.Equal((500, 400), (a.Width, a.Height));
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            int differing = 0, worst = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // The largest difference of the three channels counts: (10, 20, 30) against
                    // (11, 20, 27) gives 3, which is over the limit of 2. The number of differing
                    // pixels only serves the message.
                    int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    if (d > 0) differing++;
                    worst = Math.Max(worst, d);
                }
            Assert.True(worst <= 2, $"{differing} pixels differ, by up to {worst}");
            // The letterbox bars carry the background's pattern, not black.
            var bar = Raylib.GetImageColor(a, 20, 200);
            Assert.False(bar.R == 0 && bar.G == 0 && bar.B == 0, "the letterbox bar is plain black");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    string Shoot(string name, bool whole)
    {
        // Set before the host starts. Null removes the variable, so the partial run does not
        // inherit a value from outside.
        Environment.SetEnvironmentVariable("GLIMMORA_WHOLE_FRAMES", whole ? "1" : null);
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        // A window wider than the square screen: bars of 50 pixels at both sides.
        File.WriteAllText(Path.Combine(data, "window.json"), """{"X":0,"Y":0,"Width":500,"Height":400}""");
        var shot = Path.Combine(_dir, name + ".png");
        var options = new Options { ScreenWidth = 400, ScreenHeight = 400, Screenshot = shot };
        int rc = DesktopHost.Run(options, data, DataFolder.Resources, rt =>
        {
            rt.MakeCurrent();
            // Half the screen's height in units, so one unit is one pixel of the 400 by 400 screen
            // and the root covers it exactly.
            rt.CameraOrthographicSize = 200;
            var res = rt.Resources;
            var root = Element(rt, "root", null, 400, 400, 0, 0, img =>
            {
                img.Sprite = res.LoadSprite("Images/pattern");
                img.DrawMode = ImageDrawMode.Tiled;
            });
            Element(rt, "card", root, 300, 200, 0, 60, img =>
            {
                img.Sprite = res.LoadSprite("Images/popup_empty");
                img.DrawMode = ImageDrawMode.Sliced;
            });
            var reel = Element(rt, "reel", root, 93, 145, -100, -100, img =>
            {
                img.Sprite = res.LoadSprite("Images/reel");
                img.DrawMode = ImageDrawMode.Sliced;
            });
            // Cuts the symbols to the reel's 145 units of height; they travel beyond it at both
            // ends, so their changed areas reach past what is visible.
            reel.AddComponent<Mask>();
            for (int i = 0; i < 4; i++)
                Element(rt, "symbol" + i, reel, 80, 42, 0, 0, img => img.Sprite = res.LoadSprite(i % 2 == 0 ? "Images/item_2" : "Images/item_6"));
            Element(rt, "cover", root, 93, 145, -100, -100, img =>
            {
                img.Sprite = res.LoadSprite("Images/reel_cover");
                img.DrawMode = ImageDrawMode.Sliced;
            });
            Element(rt, "mover", root, 80, 42, 0, 0, img => img.Sprite = res.LoadSprite("Images/item_30"));
            Element(rt, "glow", root, 80, 42, 100, -100, img => img.Sprite = res.LoadSprite("Images/item_2_on"));
            Element(rt, "blinker", root, 22, 22, 150, 150, img => img.Sprite = res.LoadSprite("Images/star"));
            var labelObj = new GameObject(rt, "counter") { Size = new Vector2(200, 60) };
            labelObj.SetParent(root);
            labelObj.LocalPosition = new Vector3(0, 100, 0);
            var label = labelObj.AddComponent<Label>();
            label.Font = res.LoadFont("Fonts/Rambla-Bold");
            label.FontSize = label.MaxSize = 40;
            label.Alignment = TextAnchor.MiddleCenter;
            labelObj.AddComponent<Outline>(o => o.EffectColor = new EColor(0, 0, 0, 1));
            // Added last, when the objects it looks up by name already exist.
            new GameObject(rt, "script").AddComponent<ByFrame>();
        });
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot));
        return shot;
    }

    /// <summary>Sets the scene from the frame's number alone, and ends the run at frame 45.</summary>
    sealed class ByFrame : Component
    {
        /// <summary>
        /// The blinker is kept from the start, so it can be switched on again without being
        /// searched for while inactive.
        /// </summary>
        GameObject? _overlay, _blinker;

        public override void OnStart() => _blinker = Runtime.Scene.Find("blinker");

        public override void OnFrame()
        {
            long f = Runtime.Clock.Frame;
            var scene = Runtime.Scene;
            // Moves 7 units right and 1 down a frame, from (-150, 10) at frame 0 to (165, -35) at
            // frame 45; the place it leaves must be repaired each time.
            scene.Find("mover")!.LocalPosition = new Vector3(-150 + 7 * f, 10 - f, 0);
            // The float divisor keeps the fraction: opacity climbs from 0 to 0.9 in steps of a
            // tenth, then drops back to 0.
            scene.Find("glow")!.GetComponent<Engine.Image>()!.Color = new EColor(1, 1, 1, (f % 10) / 10f);
            _blinker!.SetActive(f % 3 != 0);
            for (int i = 0; i < 4; i++)
                scene.Find("symbol" + i)!.LocalPosition = new Vector3(0, 90 - ((i * 50 + 9 * f) % 200), 0);
            // The text changes width as it counts, from 999 at frame 27 to 1036 at frame 28, so
            // old and new areas differ.
            scene.Find("counter")!.GetComponent<Label>()!.Text = (f * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (f == 20)
            {
                // Half-transparent over the full screen while the scene moves on beneath: blending
                // it again onto a kept picture would darken that area twice.
                _overlay = Element(Runtime, "dim", null, 400, 400, 0, 0, img => img.Color = new EColor(0, 0, 0, 0.5f));
                Element(Runtime, "panel", _overlay, 260, 160, 0, 0, img =>
                {
                    img.Sprite = Runtime.Resources.LoadSprite("Images/popup_empty");
                    img.DrawMode = ImageDrawMode.Sliced;
                });
            }
            // Its child panel belongs to the overlay, and everything they covered from frame 20 on
            // has to be drawn afresh.
            if (f == 32) Runtime.Destroy(_overlay);
            // What lies under the scrolling symbols changes once while they scroll on.
            if (f == 26) scene.Find("reel")!.GetComponent<Engine.Image>()!.Color = new EColor(0.7f, 0.8f, 1, 1);
            // Covers y from -200 to -150 and so the reel's lowest 22.5 units, with symbols still
            // scrolling below it until the end.
            if (f == 38) Element(Runtime, "banner", null, 400, 50, 0, -175, img => img.Color = new EColor(0.2f, 0.4f, 0.9f, 1));
            if (f >= 45) Runtime.Quit();
        }
    }

    static GameObject Element(Runtime rt, string name, GameObject? parent, float w, float h, float x, float y, Action<Engine.Image> setup)
    {
        var o = new GameObject(rt, name) { Size = new Vector2(w, h) };
        o.SetParent(parent);
        // Set after the parent, because the position is relative to it.
        o.LocalPosition = new Vector3(x, y, 0);
        setup(o.AddComponent<Engine.Image>());
        return o;
    }
}
