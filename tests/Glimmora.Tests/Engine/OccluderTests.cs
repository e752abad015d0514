/*
 * Checks that a shown Occluder keeps the roots before it from being drawn while their components
 * go on ticking. DrawnNames stands in as the draw target for SceneWalker, so each pass over the
 * scene becomes a list of names in drawing order.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

/// <summary>Records the names of the objects drawn, in order.</summary>
sealed class DrawnNames : IDrawTarget
{
    public readonly List<string> Names = new();
    /// <summary>
    /// Clips are ignored, so a name is recorded even where a real target would cut the picture
    /// away.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void DrawImage(Image image, Sprite? sprite, RectF rect, Color color) => Names.Add(image.GameObject.Name);
    public void DrawLabel(Label label, Vector2 center, Vector2 scale, Color color) => Names.Add(label.GameObject.Name);

    public static List<string> Of(Scene scene)
    {
        var d = new DrawnNames();
        SceneWalker.Draw(scene, d);
        return d.Names;
    }
}

public class OccluderTests
{
    [Fact]
    public void The_roots_under_a_shown_occluder_are_not_drawn_and_still_tick()
    {
        using var host = EngineFixture.NewHost();
        GameObject Root(string name)
        {
            var o = EngineFixture.Box(host, name, 10, 10);
            o.AddComponent<Image>();
            return o;
        }
        var game = Root("Game");
        var child = EngineFixture.Box(host, "GameChild", 5, 5, game);
        child.AddComponent<Image>();
        var probe = game.AddComponent<Probe>(p => p.Tag = "game");
        var cover = Root("Cover");
        cover.AddComponent<Occluder>();
        var above = Root("Above");
        host.RunFrame();

        Assert.Equal(["Cover", "Above"], DrawnNames.Of(host.Scene));
        Assert.Contains("game:frame", probe.Journal);

        // No frame runs before the next check: hiding the cover has to count in the very next
        // drawing. The destroy further down does need a frame, since it waits for the frame's end.
        cover.SetActive(false);
        Assert.Equal(["Game", "GameChild", "Above"], DrawnNames.Of(host.Scene));
        cover.SetActive(true);
        host.Runtime.Destroy(cover);
        host.RunFrame();
        Assert.Equal(["Game", "GameChild", "Above"], DrawnNames.Of(host.Scene));
        // The first root is never hidden by itself.
        game.AddComponent<Occluder>();
        Assert.Equal(["Game", "GameChild", "Above"], DrawnNames.Of(host.Scene));
    }
}
