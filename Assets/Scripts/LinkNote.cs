using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// A short note over the machine that a link could not be opened: it fades in, stands a few seconds
/// and fades out. It catches no touches and takes no keys, so the game plays on under it. A newer note
/// takes the place of one still shown.
/// </summary>
public sealed class LinkNote : Component
{
    /// <summary>Seconds on screen, the fades included.</summary>
    public const float Seconds = 4f;
    const float Fade = 0.25f;

    internal const string NAME = "LinkNote";

    float _age;
    readonly List<(Graphic graphic, float alpha)> _parts = [];

    /// <summary>Shows <paramref name="text"/> under <paramref name="layer"/>, at <paramref name="y"/> layout units from the centre.</summary>
    public static LinkNote Show(GameObject layer, string text, float y)
    {
        var old = layer.FindInChildren(NAME);
        if (old != null) layer.Runtime.DestroyImmediate(old);

        var card = Game.CreateImage(NAME, "Images/number_bg_s", new Vector2(560, 76), Color.White, ImageDrawMode.Sliced);
        card.GetComponent<Image>()!.RaycastTarget = false;
        card.SetParent(layer);
        card.LocalPosition = new Vector3(0, y, 0);
        var label = Game.CreateLabel("LinkNoteText", Game.COMMON_FONT, text, 26, Color.White, new Vector2(520, 60), TextAnchor.MiddleCenter, 1);
        label.SetParent(card);
        label.LocalPosition = Vector3.Zero;

        var note = card.AddComponent<LinkNote>();
        foreach (var g in new Graphic[] { card.GetComponent<Image>()!, label.GetComponent<Label>()! })
            note._parts.Add((g, g.Color.A));
        note.Place();
        return note;
    }

    public override void OnFrame()
    {
        _age += Runtime.Clock.FrameTime;
        if (_age >= Seconds)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        Place();
    }

    void Place()
    {
        float t = Math.Clamp(Math.Min(_age, Seconds - _age) / Fade, 0, 1);
        // Set only while fading: an unchanged note costs the frame nothing to draw.
        foreach (var (graphic, alpha) in _parts)
            if (graphic.Color.A != alpha * t) graphic.Color = graphic.Color with { A = alpha * t };
    }
}
