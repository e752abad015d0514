using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The settings panel's entry point on the controller (the panel is SettingsPanel), and the two label
// helpers of the factory that the panels and screens share.
public partial class Game
{
    SettingsPanel? _settingsPanel;

    /// <summary>Opens the settings panel.</summary>
    public void ShowInfoView() => (_settingsPanel ??= new SettingsPanel(this, Runtime)).Show();

    /// <summary>A plain label of the common font placed on <paramref name="parent"/> at <paramref name="position"/>.</summary>
    internal static Label PlacedLabel(GameObject parent, string name, string text, int size, Color color, Vector2 box, Vector2 position,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, color, box, anchor, 1);
        label.SetParent(parent);
        label.LocalPosition = new Vector3(position, 0);
        return label.GetComponent<Label>()!;
    }

    /// <summary>A white caption outlined in black on <paramref name="parent"/>.</summary>
    internal static Label OutlinedLabel(GameObject parent, string name, string text, int size, Vector2 box, Vector2 position)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, Color.White, box, TextAnchor.MiddleCenter, 1);
        label.AddComponent<Outline>(o => o.EffectColor = BUTTON_OUTLINE);
        label.SetParent(parent);
        label.LocalPosition = new Vector3(position, 0);
        return label.GetComponent<Label>()!;
    }
}
