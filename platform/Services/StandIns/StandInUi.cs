using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// Builds the stand-ins' screens from plain engine elements, in the look of an ad network's and a
/// consent SDK's own views (flat cards, system-like type), not in the game's art.
/// </summary>
static class StandInUi
{
    /// <summary>The network's and the consent form's own type.</summary>
    public const string Font = "Fonts/Roboto-Regular";
    public const string FontMedium = "Fonts/Roboto-Medium";
    /// <summary>GLIMMORA's own type, for what the house ads say.</summary>
    public const string GameFont = "Fonts/Rambla-Bold";

    public static readonly Color Ink = Color.FromBytes(32, 33, 36);
    public static readonly Color Muted = Color.FromBytes(95, 99, 104);
    public static readonly Color Paper = Color.FromBytes(255, 255, 255);
    public static readonly Color Accent = Color.FromBytes(26, 115, 232);
    public static readonly Color Line = Color.FromBytes(218, 220, 224);
    public static readonly Color Badge = Color.FromBytes(251, 188, 4);

    public static GameObject Rect(GameObject parent, string name, Vector2 size, Vector2 position, Color color, bool catchesTouches = false)
    {
        var o = new GameObject(parent.Runtime, name);
        o.SetParent(parent);
        o.Size = size;
        o.LocalPosition = new Vector3(position, 0);
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.RaycastTarget = catchesTouches;
        });
        return o;
    }

    public static GameObject Sprite(GameObject parent, string name, string sprite, Vector2 size, Vector2 position, Color? tint = null)
    {
        var o = Rect(parent, name, size, position, tint ?? Color.White);
        o.GetComponent<Image>()!.Sprite = parent.Runtime.Resources.LoadSprite(sprite);
        return o;
    }

    /// <summary>One of the stand-ins' own shapes ("Images/ad_..."), stretched on its 9-slice border and tinted.</summary>
    public static GameObject Shape(GameObject parent, string name, string sprite, Vector2 size, Vector2 position, Color tint, bool catchesTouches = false)
    {
        var o = Rect(parent, name, size, position, tint, catchesTouches);
        var image = o.GetComponent<Image>()!;
        image.Sprite = parent.Runtime.Resources.LoadSprite(sprite);
        image.DrawMode = ImageDrawMode.Sliced;
        return o;
    }

    public const string CardSprite = "Images/ad_card";
    public const string ButtonSprite = "Images/ad_button";
    public const string RoundSprite = "Images/ad_round";
    public const string CapsuleSprite = "Images/ad_capsule";
    public const string CrossSprite = "Images/ad_cross";
    public const string HouseSprite = "Images/ad_house";
    public const string StripSprite = "Images/ad_strip";

    /// <summary>
    /// A round close button: a dark disc that shows <paramref name="caption"/> (a countdown) while not
    /// yet usable and a cross once it is.
    /// </summary>
    public static Button CloseButton(GameObject parent, string name, Vector2 position, Action onClick)
    {
        var o = Shape(parent, name, RoundSprite, new Vector2(52, 52), position, new Color(0.24f, 0.25f, 0.26f, 0.92f), catchesTouches: true);
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        Text(o, name + "Label", "", new Vector2(44, 40), Vector2.Zero, 26, Color.White, font: FontMedium);
        Sprite(o, name + "Cross", CrossSprite, new Vector2(26, 26), Vector2.Zero);
        return b;
    }

    /// <summary>Shows the close button's countdown, or its cross when <paramref name="secondsLeft"/> is 0.</summary>
    public static void ShowCountdown(Button close, int secondsLeft)
    {
        var o = close.GameObject;
        var label = o.FindInChildren(o.Name + "Label")!.GetComponent<Label>()!;
        label.Text = secondsLeft > 0 ? secondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        o.FindInChildren(o.Name + "Cross")!.SetActive(secondsLeft <= 0);
        close.Interactable = secondsLeft <= 0;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 size, Vector2 position, int fontSize, Color color,
        TextAnchor anchor = TextAnchor.MiddleCenter, string font = Font)
    {
        var o = new GameObject(parent.Runtime, name);
        o.SetParent(parent);
        o.Size = size;
        o.LocalPosition = new Vector3(position, 0);
        return o.AddComponent<Label>(l =>
        {
            l.Font = parent.Runtime.Resources.LoadFont(font);
            l.Text = text;
            l.FontSize = fontSize;
            l.MaxSize = fontSize;
            l.MinSize = Math.Min(10, fontSize);
            l.BestFit = true;
            l.Color = color;
            l.Alignment = anchor;
        });
    }

    /// <summary>
    /// A flat button with a caption; <paramref name="onClick"/> runs on a click or a key press. A light fill
    /// on the white card is drawn square (rounded corners would show a seam there); a clear fill makes a
    /// text button.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 size, Vector2 position, Color fill, Color ink,
        Action onClick, int fontSize = 24)
    {
        bool light = fill.R + fill.G + fill.B > 2.4f || fill.A <= 0;
        var o = light ? Rect(parent, name, size, position, fill, catchesTouches: true)
            : Shape(parent, name, ButtonSprite, size, position, fill, catchesTouches: true);
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        Text(o, name + "Label", caption, size - new Vector2(12, 6), Vector2.Zero, fontSize, ink, font: FontMedium);
        return b;
    }

    /// <summary>
    /// A full-screen ad's own root, drawn over everything: an opaque full-window backdrop that catches
    /// every touch. What lies under it is not drawn while it is up.
    /// </summary>
    public static GameObject FullScreen(AdStandIns ads, string name, Color color)
    {
        var o = new GameObject(ads.Runtime, name) { Size = ads.WindowSize };
        o.AddComponent<Image>(i => i.Color = color with { A = 1 });
        o.AddComponent<Occluder>();
        o.SetAsLastSibling();
        return o;
    }

    /// <summary>A full-window backdrop that catches every touch, so nothing under the screen can be used.</summary>
    public static GameObject Backdrop(AdStandIns ads, string name, Color color)
    {
        var o = Rect(ads.Layer, name, ads.WindowSize, Vector2.Zero, color, catchesTouches: true);
        ads.BringToFront();
        return o;
    }
}
