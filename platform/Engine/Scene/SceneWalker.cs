using System.Numerics;

namespace Glimmora.Engine;

/// <summary>What the renderer of a host does with the scene, element by element, in drawing order.</summary>
public interface IDrawTarget
{
    /// <summary>Clips what follows to <paramref name="rect"/> (already intersected with the clip around it).</summary>
    void PushClip(RectF rect);
    void PopClip();
    /// <param name="rect">The element's box in layout units.</param>
    void DrawImage(Image image, Sprite? sprite, RectF rect, Color color);
    /// <param name="center">Centre of the label's box in layout units; <paramref name="scale"/> its world scale.</param>
    void DrawLabel(Label label, Vector2 center, Vector2 scale, Color color);
}

/// <summary>
/// Walks the scene in drawing order: each active object after its parent and earlier siblings; a mask
/// clips its children to its box; the roots under an <see cref="Occluder"/> are left out. Hit testing uses the same order: the last element hit is the topmost.
/// </summary>
public static class SceneWalker
{
    public static void Draw(Scene scene, IDrawTarget target)
    {
        var roots = scene.Roots;
        for (int i = FirstUnoccluded(roots); i < roots.Count; i++) Draw(roots[i], target, Vector3.Zero, Vector3.One);
    }

    /// <summary>The last shown root that carries an <see cref="Occluder"/>; the roots before it are hidden under it.</summary>
    static int FirstUnoccluded(IReadOnlyList<GameObject> roots)
    {
        for (int i = roots.Count - 1; i > 0; i--)
        {
            var r = roots[i];
            if (!r.ActiveSelf || r.IsDestroyed) continue;
            var comps = r.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Occluder { Enabled: true, IsDestroyed: false }) return i;
        }
        return 0;
    }

    static void Draw(GameObject o, IDrawTarget target, Vector3 parentPos, Vector3 parentScale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var pos = parentPos + o.LocalPosition * parentScale;
        var scale = parentScale * o.LocalScale;
        var rect = RectF.FromCenter(pos.X, pos.Y, o.Size.X * Math.Abs(scale.X), o.Size.Y * Math.Abs(scale.Y));

        Mask? mask = null;
        Graphic? graphic = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Mask m) mask = m;
            else if (graphic == null && c is Graphic g && g.Enabled) graphic = g;
        }

        if (graphic != null && (mask == null || mask.ShowGraphic))
        {
            if (graphic is Image image) target.DrawImage(image, image.DisplaySprite, rect, image.EffectiveColor);
            else if (graphic is Label label) target.DrawLabel(label, new Vector2(pos.X, pos.Y), new Vector2(scale.X, scale.Y), label.EffectiveColor);
        }

        var children = o.Children;
        if (children.Count == 0) return;
        bool clip = mask != null && mask.Enabled;
        if (clip) target.PushClip(rect);
        for (int i = 0; i < children.Count; i++) Draw(children[i], target, pos, scale);
        if (clip) target.PopClip();
    }

    /// <summary>The topmost element that catches touches at <paramref name="point"/> (layout units), or null.</summary>
    public static Graphic? HitTest(Scene scene, Vector2 point)
    {
        Graphic? hit = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) HitTest(roots[i], point, Vector3.Zero, Vector3.One, ref hit);
        return hit;
    }

    static void HitTest(GameObject o, Vector2 point, Vector3 parentPos, Vector3 parentScale, ref Graphic? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var pos = parentPos + o.LocalPosition * parentScale;
        var scale = parentScale * o.LocalScale;
        var rect = RectF.FromCenter(pos.X, pos.Y, o.Size.X * Math.Abs(scale.X), o.Size.Y * Math.Abs(scale.Y));
        bool inside = rect.Contains(point.X, point.Y);

        // Indexed loops: the hover is tested again every frame, and an enumerator through the lists'
        // interface would be allocated for every object.
        bool masked = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Mask { Enabled: true }) masked = true;
            if (c is Graphic { Enabled: true, RaycastTarget: true } g && inside) hit = g;
        }
        // A mask rejects points outside itself for its whole subtree.
        if (masked && !inside) return;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitTest(children[i], point, pos, scale, ref hit);
    }
}
