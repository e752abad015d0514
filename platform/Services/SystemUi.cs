using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// Elements of the system's own screens, drawn over the game in the system's style rather than the
/// game's: flat rectangles and the system's face. Sizes and places are layout units of the game's
/// camera, centred on the window; every screen is a new root, drawn over everything before it.
/// </summary>
static class SystemUi
{
    public const string Font = "Fonts/Roboto-Regular";
    public const string FontMedium = "Fonts/Roboto-Medium";

    // A dark system theme.
    public static readonly Color Scrim = new(0, 0, 0, 0.6f);
    public static readonly Color Surface = new(0.169f, 0.161f, 0.188f);
    public static readonly Color Background = new(0.110f, 0.106f, 0.122f);
    public static readonly Color OnSurface = new(0.902f, 0.878f, 0.914f);
    public static readonly Color OnSurfaceDim = new(0.792f, 0.769f, 0.816f);
    public static readonly Color Primary = new(0.816f, 0.737f, 1f);
    public static readonly Color OnPrimary = new(0.220f, 0.118f, 0.447f);
    public static readonly Color Secondary = new(0.290f, 0.267f, 0.345f);
    public static readonly Color Outline = new(0.576f, 0.561f, 0.600f);

    /// <summary>The whole window in layout units.</summary>
    public static Vector2 WindowSize(Runtime runtime)
    {
        float h = runtime.CameraOrthographicSize * 2;
        var screen = runtime.Screen;
        return new Vector2(screen.Height > 0 ? h * screen.Width / screen.Height : h, h);
    }

    /// <summary>The top of the screen's safe area in layout units (y up from the window's centre).</summary>
    public static float SafeTop(Runtime runtime)
    {
        var screen = runtime.Screen;
        float h = runtime.CameraOrthographicSize * 2;
        if (screen.Height <= 0) return h / 2;
        return (screen.SafeArea.Y + screen.SafeArea.Height) * (h / screen.Height) - h / 2;
    }

    // White art that the colours above tint: a card with round corners, a pill, a switch's track and knob.
    public const string Card = "Images/sys_card";
    public const string Pill = "Images/sys_pill";
    public const string Track = "Images/sys_track";
    public const string Knob = "Images/sys_knob";
    public const string BackArrow = "Images/sys_back";

    /// <summary>A rectangle of <paramref name="color"/>, or <paramref name="sprite"/> sliced to the size and tinted with it.</summary>
    public static GameObject Rect(Runtime runtime, GameObject? parent, string name, Vector2 size, Vector2 position, Color color, string? sprite = null)
    {
        var o = new GameObject(runtime, name) { Size = size, LocalPosition = new Vector3(position, 0) };
        if (parent != null) o.SetParent(parent);
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            if (sprite == null) return;
            i.Sprite = runtime.Resources.LoadSprite(sprite);
            i.DrawMode = ImageDrawMode.Sliced;
        });
        return o;
    }

    public static GameObject Image(Runtime runtime, GameObject parent, string name, string sprite, Vector2 size, Vector2 position)
    {
        var o = Rect(runtime, parent, name, size, position, Color.White);
        var image = o.GetComponent<Image>()!;
        image.Sprite = runtime.Resources.LoadSprite(sprite);
        image.RaycastTarget = false;
        return o;
    }

    public static Label Text(Runtime runtime, GameObject parent, string name, string text, string font, int size, Color color, Vector2 box, Vector2 position, TextAnchor anchor)
    {
        var o = new GameObject(runtime, name) { Size = box, LocalPosition = new Vector3(position, 0) };
        o.SetParent(parent);
        return o.AddComponent<Label>(l =>
        {
            l.Font = runtime.Resources.LoadFont(font);
            l.Text = text;
            l.FontSize = size;
            l.MaxSize = size;
            l.BestFit = true;
            l.Color = color;
            l.Alignment = anchor;
        });
    }

    /// <summary>A flat button (a rectangle, or <paramref name="sprite"/> tinted) with a centred caption, or none.</summary>
    public static Button Button(Runtime runtime, GameObject parent, string name, Vector2 size, Vector2 position, Color color, string caption, Color captionColor, Action onClick, string? sprite = null)
    {
        var o = Rect(runtime, parent, name, size, position, color, sprite);
        var button = o.AddComponent<Button>();
        button.AddListener(onClick);
        if (caption.Length > 0)
            Text(runtime, o, name + "Label", caption, FontMedium, 28, captionColor, size, Vector2.Zero, TextAnchor.MiddleCenter);
        return button;
    }
}
