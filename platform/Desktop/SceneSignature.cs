using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Desktop;

/// <summary>
/// A hash of everything the renderer would draw this frame. When it equals the last drawn frame's, the
/// screen is unchanged and the host need not redraw it: software rendering makes an idle redraw costly.
/// </summary>
sealed class SceneSignature : IDrawTarget
{
    HashCode _hash;

    public int Of(Scene scene, int windowW, int windowH)
    {
        _hash = new HashCode();
        _hash.Add(windowW);
        _hash.Add(windowH);
        SceneWalker.Draw(scene, this);
        return _hash.ToHashCode();
    }

    public void PushClip(RectF rect) { _hash.Add(1); _hash.Add(rect); }
    public void PopClip() => _hash.Add(2);

    public void DrawImage(Engine.Image image, Sprite? sprite, RectF rect, Engine.Color color)
    {
        _hash.Add(3);
        _hash.Add(sprite);
        _hash.Add(rect);
        _hash.Add(color);
        _hash.Add(image.DrawMode);
    }

    public void DrawLabel(Label label, Vector2 center, Vector2 scale, Engine.Color color)
    {
        _hash.Add(4);
        _hash.Add(label.Text);
        _hash.Add(label.Font);
        _hash.Add(label.Layout); // a new layout object whenever the text, size or box changed
        _hash.Add(center);
        _hash.Add(scale);
        _hash.Add(color);
        _hash.Add(label.GameObject.GetComponent<Outline>()?.EffectColor);
    }
}
