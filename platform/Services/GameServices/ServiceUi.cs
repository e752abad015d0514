using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The look of the game-services platform's own screens: light surfaces, dark text in a plain face and
/// one blue accent, as the platform draws them for every game, unlike the game's machine. Sizes and
/// positions are layout units; every element is centred on its position in its parent.
/// </summary>
static class ServiceUi
{
    public const string Regular = "Fonts/Inter-Regular";
    public const string SemiBold = "Fonts/Inter-SemiBold";

    public static readonly Color Scrim = new(0, 0, 0, 0.55f);
    public static readonly Color Background = new(0.945f, 0.953f, 0.965f, 1);
    public static readonly Color Surface = Color.White;
    public static readonly Color Divider = new(0.86f, 0.87f, 0.89f, 1);
    public static readonly Color Field = new(0.925f, 0.933f, 0.949f, 1);
    public static readonly Color Ink = new(0.125f, 0.13f, 0.14f, 1);
    public static readonly Color Secondary = new(0.37f, 0.39f, 0.42f, 1);
    public static readonly Color Accent = new(0.102f, 0.451f, 0.91f, 1);
    public static readonly Color AccentSoft = new(0.86f, 0.91f, 0.99f, 1);

    /// <summary>The whole window in layout units, from the camera and the screen's shape.</summary>
    public static Vector2 WindowSize(Runtime rt)
    {
        float h = rt.CameraOrthographicSize * 2;
        return new Vector2(h * rt.Screen.Width / Math.Max(1, rt.Screen.Height), h);
    }

    /// <summary>How far the top of the safe area lies below the top of the window, layout units.</summary>
    public static float TopInset(Runtime rt)
    {
        var s = rt.Screen;
        if (s.Height <= 0) return 0;
        float top = s.Height - (s.SafeArea.Y + s.SafeArea.Height);
        return Math.Max(0, top) * WindowSize(rt).Y / s.Height;
    }

    public static GameObject Box(GameObject? parent, string name, Vector2 size, Vector2 position)
    {
        var o = new GameObject(parent?.Runtime ?? Runtime.Current, name) { Size = size };
        o.SetParent(parent);
        o.LocalPosition = new Vector3(position, 0);
        return o;
    }

    /// <summary>A plain rectangle of <paramref name="color"/>, or a sprite tinted with it; it catches touches.</summary>
    public static Image Rect(GameObject? parent, string name, Vector2 size, Vector2 position, Color color, string? sprite = null)
    {
        var o = Box(parent, name, size, position);
        var image = o.AddComponent<Image>();
        image.Color = color;
        if (sprite != null)
        {
            image.Sprite = o.Runtime.Resources.LoadSprite(sprite);
            image.DrawMode = ImageDrawMode.Sliced;
        }
        return image;
    }

    public static Label Text(GameObject parent, string name, string text, string font, int size, Color color, Vector2 box,
        Vector2 position, TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        var o = Box(parent, name, box, position);
        var label = o.AddComponent<Label>();
        label.Font = o.Runtime.Resources.LoadFont(font);
        label.FontSize = size;
        label.MaxSize = size;
        label.MinSize = Math.Min(12, size);
        label.BestFit = true;
        label.Color = color;
        label.Alignment = anchor;
        label.Text = text;
        return label;
    }

    /// <summary>A button on a sprite or a plain rectangle, tinted by the engine's feedback while pressed.</summary>
    public static Button Button(GameObject parent, string name, Vector2 size, Vector2 position, Color color, string? sprite, Action onClick)
    {
        var image = Rect(parent, name, size, position, color, sprite);
        var button = image.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        button.AddListener(onClick);
        return button;
    }

    /// <summary>A round avatar with the name's initial, in a colour that stays the same for the same name.</summary>
    public static GameObject Avatar(GameObject parent, string name, string player, float diameter, Vector2 position)
    {
        var circle = Rect(parent, name, new Vector2(diameter, diameter), position, AvatarColor(player), "Images/gs_circle");
        Text(circle.GameObject, name + "Initial", Initial(player), SemiBold, (int)(diameter * 0.5f), Color.White,
            new Vector2(diameter, diameter), Vector2.Zero, TextAnchor.MiddleCenter);
        return circle.GameObject;
    }

    public static string Initial(string player) => player.Length == 0 ? "?" : char.ToUpperInvariant(player[0]).ToString();

    static readonly Color[] AvatarColors =
    {
        new(0.85f, 0.27f, 0.22f, 1), new(0.12f, 0.53f, 0.9f, 1), new(0.0f, 0.54f, 0.48f, 1),
        new(0.56f, 0.27f, 0.68f, 1), new(0.96f, 0.49f, 0.0f, 1), new(0.36f, 0.42f, 0.75f, 1),
    };

    public static Color AvatarColor(string player)
    {
        uint h = 2166136261;
        foreach (var c in player.ToUpperInvariant()) h = (h ^ c) * 16777619;
        return AvatarColors[h % (uint)AvatarColors.Length];
    }

    /// <summary>
    /// The top bar of a full-screen platform page: a close button, the page title, the game's title under
    /// it, and room on the right for an icon. Returns the bar's height.
    /// </summary>
    public static float TopBar(GameObject page, Vector2 window, float inset, string title, string subtitle, Action onClose,
        string closeName, out Button close)
    {
        const float height = 128;
        float y = window.Y * 0.5f - inset - height * 0.5f;
        // The bar reaches up under the window's top cut-out, so the page has no gap there.
        Rect(page, "TopBar", new Vector2(window.X, height + inset), new Vector2(0, y + inset * 0.5f), Surface);
        close = Button(page, closeName, new Vector2(72, 72), new Vector2(-window.X * 0.5f + 56, y), Surface, "Images/gs_close", onClose);
        Text(page, "Title", title, SemiBold, 34, Ink, new Vector2(window.X - 240, 44), new Vector2(-window.X * 0.5f + 110 + (window.X - 240) * 0.5f, y + 16));
        Text(page, "Subtitle", subtitle, Regular, 22, Secondary, new Vector2(window.X - 240, 30), new Vector2(-window.X * 0.5f + 110 + (window.X - 240) * 0.5f, y - 24));
        Rect(page, "TopBarLine", new Vector2(window.X, 2), new Vector2(0, y - height * 0.5f), Divider);
        return height;
    }
}
