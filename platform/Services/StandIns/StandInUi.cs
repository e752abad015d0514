using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// Builds the stand-ins' screens from plain engine elements, in the look of an ad network's and a
/// consent SDK's own views (flat cards, system-like type), not in the game's art.
/// </summary>
static class StandInUi
{
    public const string Font = "Fonts/Rambla-Bold";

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

    public static Label Text(GameObject parent, string name, string text, Vector2 size, Vector2 position, int fontSize, Color color,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var o = new GameObject(parent.Runtime, name);
        o.SetParent(parent);
        o.Size = size;
        o.LocalPosition = new Vector3(position, 0);
        return o.AddComponent<Label>(l =>
        {
            l.Font = parent.Runtime.Resources.LoadFont(Font);
            l.Text = text;
            l.FontSize = fontSize;
            l.MaxSize = fontSize;
            l.MinSize = Math.Min(10, fontSize);
            l.BestFit = true;
            l.Color = color;
            l.Alignment = anchor;
        });
    }

    /// <summary>A flat button with a caption; <paramref name="onClick"/> runs on a click or a key press.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 size, Vector2 position, Color fill, Color ink,
        Action onClick, int fontSize = 24)
    {
        var o = Rect(parent, name, size, position, fill, catchesTouches: true);
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        Text(o, name + "Label", caption, size - new Vector2(12, 6), Vector2.Zero, fontSize, ink);
        return b;
    }

    /// <summary>A full-window backdrop that catches every touch, so nothing under the screen can be used.</summary>
    public static GameObject Backdrop(AdStandIns ads, string name, Color color)
    {
        var o = Rect(ads.Layer, name, ads.WindowSize, Vector2.Zero, color, catchesTouches: true);
        ads.BringToFront();
        return o;
    }
}
