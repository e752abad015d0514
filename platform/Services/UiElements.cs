using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The plain engine elements that every stand-in's screens are made of: a placed object, a flat or
/// sprite-backed rectangle, a best-fit label, a button. Each stand-in's own helper puts its colours,
/// fonts and sprites on them. Sizes and positions are layout units; every element is centred on its
/// position in its parent.
/// </summary>
static class UiElements
{
    /// <summary>The whole window in layout units, from the camera and the screen's shape (square while the screen has no height).</summary>
    public static Vector2 WindowSize(Runtime runtime)
    {
        float h = runtime.CameraOrthographicSize * 2;
        var screen = runtime.Screen;
        return new Vector2(screen.Height > 0 ? h * screen.Width / screen.Height : h, h);
    }

    /// <summary>An empty object in <paramref name="parent"/>, or a new root of the scene when there is none.</summary>
    public static GameObject Place(Runtime runtime, GameObject? parent, string name, Vector2 size, Vector2 position)
    {
        var o = new GameObject(runtime, name) { Size = size, LocalPosition = new Vector3(position, 0) };
        if (parent != null) o.SetParent(parent);
        return o;
    }

    /// <summary>A rectangle of <paramref name="color"/>, or <paramref name="sprite"/> sliced to the size and tinted with it.</summary>
    public static Image Rect(Runtime runtime, GameObject? parent, string name, Vector2 size, Vector2 position, Color color,
        string? sprite = null, bool catchesTouches = true)
    {
        return Place(runtime, parent, name, size, position).AddComponent<Image>(i =>
        {
            i.Color = color;
            i.RaycastTarget = catchesTouches;
            if (sprite == null) return;
            i.Sprite = runtime.Resources.LoadSprite(sprite);
            i.DrawMode = ImageDrawMode.Sliced;
        });
    }

    /// <summary>A label that shrinks its text from <paramref name="size"/> down to <paramref name="minSize"/> to fit <paramref name="box"/>.</summary>
    public static Label Text(Runtime runtime, GameObject parent, string name, string text, string font, int size, int minSize, Color color,
        Vector2 box, Vector2 position, TextAnchor anchor)
    {
        return Place(runtime, parent, name, box, position).AddComponent<Label>(l =>
        {
            l.Font = runtime.Resources.LoadFont(font);
            l.Text = text;
            l.FontSize = size;
            l.MaxSize = size;
            l.MinSize = minSize;
            l.BestFit = true;
            l.Color = color;
            l.Alignment = anchor;
        });
    }

    /// <summary>Makes <paramref name="o"/> a button on its image that runs <paramref name="onClick"/>.</summary>
    public static Button Clickable(GameObject o, Action onClick)
    {
        var button = o.AddComponent<Button>();
        button.AddListener(onClick);
        return button;
    }
}
