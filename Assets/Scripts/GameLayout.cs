using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// Screen metrics of the 640 x 1136 design space and the placement of the main screen's rows.
public partial class Game
{
    public const float DESIGN_WIDTH = 640f;
    public const float DESIGN_HEIGHT = 1136f;

    // Heights of the parts of the main screen, layout units: the rows stay below the top 500 units of
    // the machine art; below come the reel panel, the statistics row and the button row.
    const float ART_HALF_HEIGHT = 568f;
    const float ART_TOP_RESERVE = 500f;
    const float PANEL_HEIGHT = 298f;
    const float STAT_HEIGHT = 90f;
    const float BUTTON_HEIGHT = 93f;

    /// <summary>The screen in layout units: whole window, safe area, the safe area's centre, and the provisional banner height.</summary>
    internal readonly record struct ScreenMetrics(Vector2 WinSize, Vector2 SafeSize, Vector2 SafePosition, float BannerHeight);

    /// <summary>Maps the screen onto the design space so that 640 x 1136 fits the safe area, touching two opposite sides.</summary>
    internal static ScreenMetrics ComputeMetrics(ScreenInfo screen)
    {
        var area = screen.SafeArea;
        float x = area.X, y = area.Y, width = area.Width, height = area.Height;
        float s = width / height > DESIGN_WIDTH / DESIGN_HEIGHT ? DESIGN_HEIGHT / height : DESIGN_WIDTH / width;
        var safeSize = new Vector2(width * s, height * s);
        var winSize = new Vector2(s * screen.Width, s * screen.Height);
        var safePosition = new Vector2(x * s, y * s) + (winSize - safeSize) * -0.5f;
        // A banner 90 density-independent pixels high, between 100 units and 15% of the window.
        float b = s * (screen.Dpi * 90f / 160f);
        float banner = Math.Max(100f, Math.Min(b, winSize.Y * 0.15f));
        return new ScreenMetrics(winSize, safeSize, safePosition, banner);
    }

    /// <summary>Computes the metrics of the current screen and points the camera at the window.</summary>
    void InitScreenMetrics()
    {
        var m = ComputeMetrics(Runtime.Screen);
        SAFE_SIZE = m.SafeSize;
        WIN_SIZE = m.WinSize;
        SAFE_POSITION = m.SafePosition;
        Runtime.CameraOrthographicSize = WIN_SIZE.Y * 0.5f;
    }

    /// <summary>The provisional banner height, before the first banner reports its own.</summary>
    void InitBannerHeight() => BANNER_HEIGHT = ComputeMetrics(Runtime.Screen).BannerHeight;

    /// <summary>Takes the height in screen pixels of the banner just loaded and moves the rows clear of it.</summary>
    public void OnBannerHeight(float height)
    {
        BANNER_HEIGHT = WIN_SIZE.Y * (height / Runtime.Screen.Height) + 5f;
        AdjustLayout();
    }

    /// <summary>
    /// Places the reel panel, the statistics row and the button row between the machine art's top part
    /// and the banner, with four equal gaps: above the panel, between the rows and above the banner.
    /// The gap may be negative on a short screen; the rows then overlap.
    /// </summary>
    public void AdjustLayout()
    {
        var (panel, stat, button) = RowHeights(ART_HALF_HEIGHT);
        if (panelBox.Exists()) panelBox!.LocalPosition = new Vector3(0, panel, 0);
        if (statBox.Exists()) statBox!.LocalPosition = new Vector3(0, stat, 0);
        if (buttonBox.Exists()) buttonBox!.LocalPosition = new Vector3(0, button, 0);
    }

    /// <summary>
    /// The heights of the centres of the reel panel, the statistics row and the button row, for machine
    /// art that reaches <paramref name="artHalfHeight"/> above the safe area's centre.
    /// </summary>
    (float panel, float stat, float button) RowHeights(float artHalfHeight)
    {
        float top = SAFE_POSITION.Y + artHalfHeight - ART_TOP_RESERVE;
        float m = ((WIN_SIZE.Y * 0.5f + SAFE_POSITION.Y + artHalfHeight) - ART_TOP_RESERVE - BANNER_HEIGHT
            - (WIN_SIZE.Y * 0.5f + SAFE_POSITION.Y - SAFE_SIZE.Y * 0.5f) - PANEL_HEIGHT - STAT_HEIGHT - BUTTON_HEIGHT) * 0.25f;
        return (top - m - PANEL_HEIGHT * 0.5f,
                top - 2 * m - PANEL_HEIGHT - STAT_HEIGHT * 0.5f,
                top - 3 * m - PANEL_HEIGHT - STAT_HEIGHT - BUTTON_HEIGHT * 0.5f);
    }
}
