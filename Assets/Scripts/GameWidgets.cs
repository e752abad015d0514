using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The widget factory: every image, button and label of the game's screens. Each operation returns a
// new, unparented object of the current run's scene; the caller parents and places it. Sizes are in
// layout units, and a size of (0, 0) means the sprite's native size.
public partial class Game
{
    /// <summary>Box of a label made without one.</summary>
    public static readonly Vector2 DEFAULT_LABEL_SIZE = new(160, 30);

    static Resources Res => Runtime.Current.Resources;

    public static GameObject CreateImage(string name, string file, Vector2 size, Color color, ImageDrawMode type) =>
        MakeImage(name, string.IsNullOrEmpty(file) ? null : Res.LoadSprite(file), size, color, type).GameObject;

    public static GameObject CreateImage(string name, string file, Vector2 size, ImageDrawMode type) =>
        CreateImage(name, file, size, Color.White, type);

    public static GameObject CreateImage(string name, Sprite? sprite, Vector2 size, Color color, ImageDrawMode type) =>
        MakeImage(name, sprite, size, color, type).GameObject;

    public static GameObject CreateImage(string name, Sprite? sprite, Vector2 size, ImageDrawMode type) =>
        CreateImage(name, sprite, size, Color.White, type);

    static Image MakeImage(string name, Sprite? sprite, Vector2 size, Color color, ImageDrawMode type)
    {
        var o = new GameObject(name);
        var image = o.AddComponent<Image>();
        if (sprite != null) image.Sprite = sprite;
        if (size == Vector2.Zero) image.SetNativeSize();
        else
        {
            o.Size = size;
            image.DrawMode = type;
        }
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A button on an image of <paramref name="file"/>, sliced to <paramref name="size"/>. With a pressed or
    /// a disabled sprite it swaps sprites for feedback; otherwise it tints.
    /// </summary>
    public static GameObject CreateButton(string name, string file, Vector2 size, Action? callback, string pressed = "", string disabled = "")
    {
        var image = MakeImage(name, string.IsNullOrEmpty(file) ? null : Res.LoadSprite(file), size, Color.White, ImageDrawMode.Sliced);
        var button = image.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (callback != null) button.AddListener(callback);
        if (string.IsNullOrEmpty(pressed) && string.IsNullOrEmpty(disabled)) return image.GameObject;
        button.PressedSprite = string.IsNullOrEmpty(pressed) ? null : Res.LoadSprite(pressed);
        button.DisabledSprite = string.IsNullOrEmpty(disabled) ? null : Res.LoadSprite(disabled);
        button.Transition = ButtonTransition.SpriteSwap;
        return image.GameObject;
    }

    /// <summary>A label in a box of <paramref name="label_size"/>, with best fit from 10 up to <paramref name="font_size"/>.</summary>
    public static GameObject CreateLabel(string name, string font, string label, int font_size, Color color, Vector2 label_size, TextAnchor anchor, float line_space)
    {
        var text = MakeLabel(name, font, label, font_size, color, label_size, anchor, line_space);
        text.BestFit = true;
        return text.GameObject;
    }

    /// <summary>A label in the default box; best fit as asked when a font size is given, else on.</summary>
    public static GameObject CreateLabel(string name, string font, string label, int font_size, Color color, bool bestFit, TextAnchor anchor, float line_space)
    {
        var text = MakeLabel(name, font, label, font_size, color, DEFAULT_LABEL_SIZE, anchor, line_space);
        text.BestFit = font_size >= 1 ? bestFit : true;
        return text.GameObject;
    }

    /// <summary>A label that never catches the pointer, set up as every factory label is.</summary>
    static Label MakeLabel(string name, string font, string label, int font_size, Color color, Vector2 size, TextAnchor anchor, float line_space)
    {
        var o = new GameObject(name);
        var text = o.AddComponent<Label>();
        text.Font = Res.LoadFont(font);
        text.Text = label;
        if (font_size >= 1)
        {
            text.FontSize = font_size;
            text.MaxSize = font_size;
        }
        text.Color = color;
        text.Alignment = anchor;
        o.Size = size;
        text.LineSpacing = line_space;
        text.RaycastTarget = false;
        return text;
    }
}
