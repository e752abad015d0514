/*
 * Checks how the game turns a screen's pixels, safe area and dpi into its own units, and where it
 * then puts the three rows of the machine. One test launches the game on each listed screen,
 * compares the metrics and then calls AdjustLayout on boxes it made itself. The other reports a
 * banner height and expects the rows to move without a further call. Lengths are compared within
 * small tolerances, since the expected values are rounded.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Tests;

public class LayoutTests
{
    const float Tolerance = 0.0005f;

    // Screen (pixels, safe area, dpi); WIN_SIZE, SAFE_SIZE, SAFE_POSITION, BANNER_HEIGHT; rows after AdjustLayout.
    public static TheoryData<ScreenInfo, Vector2, Vector2, Vector2, float, Vector3> Screens => new()
    {
        { ScreenInfo.Full(640, 1136, 0), new(640, 1136), new(640, 1136), Vector2.Zero, 100f, new(-94.75f, -302.5f, -407.75f) },
        { ScreenInfo.Full(1080, 1920, 420), new(640, 1137.7778f), new(640, 1137.7778f), Vector2.Zero, 140f, new(-84.9722f, -282.9444f, -378.4167f) },
        { new ScreenInfo(1080, 2400, new RectF(0, 0, 1080, 2280), 420), new(640, 1422.2223f), new(640, 1351.1111f), new(0, -35.5556f), 140f,
            new(-147.1944f, -371.8333f, -493.9722f) },
        { ScreenInfo.Full(1536, 2048, 320), new(852, 1136), new(852, 1136), Vector2.Zero, 100f, new(-94.75f, -302.5f, -407.75f) },
        { ScreenInfo.Full(640, 1136, 320), new(640, 1136), new(640, 1136), Vector2.Zero, 170.4f, new(-77.15f, -267.3f, -354.95f) },
        { new ScreenInfo(1170, 2532, new RectF(0, 102, 1170, 2368), 460), new(640, 1385.0256f), new(640, 1295.3162f), new(0, 10.9402f), 141.5385f,
            new(-93.3397f, -310.6197f, -425.3996f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_metrics_fit_the_design_space_into_the_safe_area_and_the_rows_share_what_is_left(
        ScreenInfo screen, Vector2 win, Vector2 safe, Vector2 position, float banner, Vector3 rows)
    {
        // Scaling keeps at least 640 by 1136 units in view: 1080x1920 is scaled by 640/1080 to
        // 640x1137.78, 1536x2048 by 1136/2048 to 852x1136. SAFE_POSITION is the safe area's centre
        // seen from the screen's, upwards positive: (1351.11 - 1422.22) / 2 = -35.56.
        using var host = TestRun.Host(null, screen: screen);
        var game = TestRun.Launch(host);
        AssertNear(win, game.WIN_SIZE);
        AssertNear(safe, game.SAFE_SIZE);
        AssertNear(position, game.SAFE_POSITION);
        // The expected heights follow 90 * dpi / 160 pixels in game units, held within limits: 420
        // dpi gives 236.25 * 640/1080 = 140, 0 dpi gives the lower limit of 100, and 320 dpi on
        // 640x1136 gives 170.4 (15% of 1136) instead of 180.
        Assert.Equal(banner, game.BANNER_HEIGHT, Tolerance);
        Assert.Equal(game.WIN_SIZE.Y * 0.5f, host.Runtime.CameraOrthographicSize);

        game.panelBox = new GameObject("Box");
        game.statBox = new GameObject("Stat Box");
        game.buttonBox = new GameObject("Button Box");
        game.AdjustLayout();
        Assert.Equal(new Vector3(0, rows.X, 0), game.panelBox.LocalPosition, new Near3());
        Assert.Equal(new Vector3(0, rows.Y, 0), game.statBox.LocalPosition, new Near3());
        Assert.Equal(new Vector3(0, rows.Z, 0), game.buttonBox.LocalPosition, new Near3());
    }

    [Fact]
    public void The_banner_report_sets_its_height_without_limits_and_moves_the_rows()
    {
        using var host = TestRun.Host(null, screen: ScreenInfo.Full(1080, 1920, 420));
        var game = TestRun.Launch(host);
        game.panelBox = new GameObject("Box");
        game.buttonBox = new GameObject("Button Box");
        game.statBox = null; // a row not built yet is skipped
        // Read before a layout has touched the new box, so the last assertion shows that the
        // report itself moved it.
        var before = game.buttonBox.LocalPosition;
        game.OnBannerHeight(150);
        // 150 pixels are 150 * 640/1080 = 88.89 units and the result is 5 more, below the 100 that
        // limits the height worked out from the dpi.
        Assert.Equal(93.88889f, game.BANNER_HEIGHT, Tolerance);
        // From the art's top (568 above the centre) down to the banner's top (the safe area's bottom plus the banner).
        float m = (568 + 1137.7778f / 2 - 500 - 93.88889f - 298 - 90 - 93) * 0.25f;
        Assert.Equal(15.5f, m, Tolerance);
        // Rows are placed by their centres, so half a row's height comes off as well: 68 - 15.5 -
        // 149 = -96.5.
        Assert.Equal(568 - 500 - m - 149, game.panelBox.LocalPosition.Y, Tolerance);
        Assert.Equal(568 - 500 - 3 * m - 298 - 90 - 46.5f, game.buttonBox.LocalPosition.Y, Tolerance);
        Assert.NotEqual(before, game.buttonBox.LocalPosition);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
    }

    sealed class Near3 : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= 0.001f;
        /// <summary>
        /// Vectors that count as equal within the tolerance must not differ in hash, so they share
        /// one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
