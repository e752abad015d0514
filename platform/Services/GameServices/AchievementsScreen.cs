/*
 * Builds the achievements page once, from the catalog and the player's record as they stand when
 * Show is called. Show lays everything out from the top down: the bar, the summary with its
 * progress bar, then a row per catalog entry in catalog order. Positions are measured from the
 * window's centre with y pointing up, so each step down lowers y. Nothing redraws afterwards, so
 * an unlock made while the page is open appears only when it is opened again. Closing marks the
 * page closed and destroys its root object with all it drew.
 */
using System.Globalization;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The platform's page of the game's achievements, over the whole window: how many are unlocked, then
/// one row each with its badge, name and description, and the local date it was unlocked or "Locked".
/// It closes with its close button or Esc.
/// </summary>
public sealed class AchievementsScreen : Component
{
    const float RowHeight = 132, RowGap = 14;

    public static AchievementsScreen Show(GameObject layer, GameServicesCatalog catalog, PlayerRecord record, TimeSpan localOffset)
    {
        var rt = layer.Runtime;
        var window = ServiceUi.WindowSize(rt);
        float inset = ServiceUi.TopInset(rt);
        var root = ServiceUi.Rect(layer, "AchievementsScreen", window, Vector2.Zero, ServiceUi.Background).GameObject;
        var screen = root.AddComponent<AchievementsScreen>();

        float barHeight = ServiceUi.TopBar(root, window, inset, "Achievements", catalog.GameTitle, screen.Close, "AchievementsClose", out var close);
        float y = window.Y * 0.5f - inset - barHeight - 50;

        // Counts catalog entries rather than record entries, so an unlock whose id the catalog
        // lacks is left out and the count cannot exceed the total.
        int unlocked = catalog.Achievements.Count(a => record.IsUnlocked(a.Id));
        ServiceUi.Text(root, "AchievementsSummary", $"{unlocked} of {catalog.Achievements.Count} unlocked", ServiceUi.SemiBold, 24,
            ServiceUi.Secondary, new Vector2(440, 32), new Vector2(-70, y));
        // A bar of the unlocked share, right of the summary.
        float share = catalog.Achievements.Count == 0 ? 0 : (float)unlocked / catalog.Achievements.Count;
        ServiceUi.Rect(root, "AchievementsProgress", new Vector2(140, 10), new Vector2(218, y), ServiceUi.Divider, "Images/gs_pill");
        // The centre moves with the width to hold the left end at x = 148: for 3 of 12, the fill
        // is 35 wide and centred at 165.5. The minimum width of 10 equals the height.
        if (share > 0)
            ServiceUi.Rect(root, "AchievementsProgressFill", new Vector2(Math.Max(10, 140 * share), 10), new Vector2(148 + 70 * share, y), ServiceUi.Accent, "Images/gs_pill");

        y -= 36 + RowHeight * 0.5f;
        for (int i = 0; i < catalog.Achievements.Count; i++)
        {
            var a = catalog.Achievements[i];
            // An achievement with no entry in the record leaves u null, which counts as locked.
            record.Achievements.TryGetValue(a.Id, out var u);
            bool on = u is { Unlocked: true };
            var row = ServiceUi.Rect(root, "Achievement_" + i, new Vector2(600, RowHeight), new Vector2(0, y), ServiceUi.Surface, "Images/gs_card").GameObject;
            ServiceUi.Rect(row, "Badge", new Vector2(84, 84), new Vector2(-244, 0), Color.White, on ? "Images/gs_badge" : "Images/gs_badge_locked");
            ServiceUi.Text(row, "Name", a.Name, ServiceUi.SemiBold, 27, on ? ServiceUi.Ink : ServiceUi.Secondary, new Vector2(440, 36), new Vector2(36, 34));
            ServiceUi.Text(row, "Description", a.Description, ServiceUi.Regular, 20, ServiceUi.Secondary, new Vector2(440, 30), new Vector2(36, 0));
            // The stored time is UTC, so the offset can change the day: 23:30 on 4 May at +2 h
            // shows 5 May.
            var status = on && u!.Time is { } t ? "Unlocked " + (t + localOffset).ToString("d MMM yyyy", CultureInfo.InvariantCulture)
                : on ? "Unlocked" : "Locked";
            ServiceUi.Text(row, "Status", status, ServiceUi.SemiBold, 19, on ? ServiceUi.Accent : ServiceUi.Secondary, new Vector2(440, 28), new Vector2(36, -36));
            y -= RowHeight + RowGap;
        }

        root.AddComponent<OverlayKeys>(k => k.Cancel = close);
        return screen;
    }

    bool _closed;

    /// <summary>True from opening until the close button or Esc.</summary>
    public bool IsShown => !_closed && !IsDestroyed;

    /// <summary>
    /// The flag makes IsShown false at once, without depending on when the engine finishes the
    /// destruction; GameServicesStandIn reads it to decide whether another page may open.
    /// </summary>
    void Close()
    {
        _closed = true;
        Runtime.Destroy(GameObject);
    }
}
