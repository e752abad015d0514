/*
 * Builds the settings page once from a snapshot of the service's channels, then keeps only its
 * colours and the switch in step with the permission. Positions count from the window's centre
 * with y growing upwards, and a running y walks down the page from the safe top. A click on the
 * row writes the permission to the service, and the local Show repaints from what the service then
 * reports.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The system's notification settings of one app, over the whole window: the app, a switch for all of
/// its notifications (allowed or blocked) and its channels. Enter flips the switch, Esc goes back.
/// </summary>
static class NotificationSettingsScreen
{
    /// <summary>
    /// Returns the page's root, which the back button destroys together with the page. Channels and
    /// app name are read only during this call, so later changes to them do not appear on an open
    /// page.
    /// </summary>
    public static GameObject Show(Runtime runtime, DesktopNotificationService service, string appName)
    {
        var win = SystemUi.WindowSize(runtime);
        float top = SystemUi.SafeTop(runtime), left = -win.X / 2;
        var screen = SystemUi.Rect(runtime, null, "NotificationSettings", win, Vector2.Zero, SystemUi.Background);

        var back = SystemUi.Button(runtime, screen, "SettingsBack", new Vector2(88, 88), new Vector2(left + 56, top - 60), SystemUi.Background,
            "", SystemUi.OnSurface, () => runtime.Destroy(screen));
        var arrow = SystemUi.Rect(runtime, back.GameObject, "SettingsBackArrow", new Vector2(48, 48), Vector2.Zero, SystemUi.OnSurface, SystemUi.BackArrow);
        // The arrow lies over the back button, so it must not catch the clicks meant for the
        // button.
        arrow.GetComponent<Image>()!.RaycastTarget = false;
        SystemUi.Text(runtime, screen, "SettingsTitle", "Notifications", SystemUi.Font, 46, SystemUi.OnSurface,
            new Vector2(win.X - 64, 70), new Vector2(0, top - 160), TextAnchor.MiddleLeft);

        float y = top - 270;
        SystemUi.Image(runtime, screen, "SettingsAppIcon", "Images/icon_1", new Vector2(84, 84), new Vector2(left + 74, y));
        // x is the box's centre: in a window 720 wide the box is 540 wide, centred at 50, and so
        // starts 140 from the left edge.
        SystemUi.Text(runtime, screen, "SettingsAppName", appName, SystemUi.FontMedium, 36, SystemUi.OnSurface,
            new Vector2(win.X - 180, 60), new Vector2(left + 140 + (win.X - 180) / 2, y), TextAnchor.MiddleLeft);

        y -= 130;
        // The click action is empty here because the real one needs the track, knob and channel
        // labels, which are made further down; AddListener supplies it.
        var row = SystemUi.Button(runtime, screen, "NotificationSwitch", new Vector2(win.X - 48, 110), new Vector2(0, y), SystemUi.Surface,
            "", SystemUi.OnSurface, () => { }, SystemUi.Card);
        SystemUi.Text(runtime, row.GameObject, "NotificationSwitchLabel", $"All {appName} notifications", SystemUi.Font, 30, SystemUi.OnSurface,
            new Vector2(win.X - 200, 60), new Vector2(-60, 0), TextAnchor.MiddleLeft);
        var track = SystemUi.Rect(runtime, row.GameObject, "SwitchTrack", new Vector2(92, 52), new Vector2(win.X / 2 - 100, 0), SystemUi.Primary, SystemUi.Track);
        track.GetComponent<Image>()!.RaycastTarget = false;
        var knob = SystemUi.Rect(runtime, track, "SwitchKnob", new Vector2(36, 36), Vector2.Zero, SystemUi.OnPrimary, SystemUi.Knob);
        knob.GetComponent<Image>()!.RaycastTarget = false;

        y -= 110;
        SystemUi.Text(runtime, screen, "SettingsCategories", "Categories", SystemUi.FontMedium, 26, SystemUi.Primary,
            new Vector2(win.X - 64, 40), new Vector2(0, y), TextAnchor.MiddleLeft);
        var channels = new List<Label>();
        foreach (var c in service.Channels)
        {
            y -= 80;
            channels.Add(SystemUi.Text(runtime, screen, "SettingsChannel", c.Name, SystemUi.Font, 30, SystemUi.OnSurface,
                new Vector2(win.X - 64, 40), new Vector2(0, y + 14), TextAnchor.MiddleLeft));
            channels.Add(SystemUi.Text(runtime, screen, "SettingsChannelDescription", c.Description, SystemUi.Font, 24, SystemUi.OnSurfaceDim,
                new Vector2(win.X - 64, 34), new Vector2(0, y - 22), TextAnchor.MiddleLeft));
        }

        void Show()
        {
            // Any status other than Allowed shows as off, and a click then sets Allowed.
            bool on = service.Permission == PermissionStatus.Allowed;
            track.GetComponent<Image>()!.Color = on ? SystemUi.Primary : SystemUi.Secondary;
            knob.GetComponent<Image>()!.Color = on ? SystemUi.OnPrimary : SystemUi.Outline;
            // In the 92-wide track, the knob's outer edge reaches 38 of 46 when on and 33 when
            // off, as it also shrinks.
            knob.LocalPosition = new Vector3(on ? 20 : -20, 0, 0);
            knob.Size = on ? new Vector2(36, 36) : new Vector2(26, 26);
            // Sets alpha outright instead of scaling it, so repeated flips do not fade the labels
            // further.
            foreach (var l in channels) l.Color = l.Color with { A = on ? 1 : 0.38f };
        }
        row.AddListener(() =>
        {
            service.SetPermission(service.Permission == PermissionStatus.Allowed ? PermissionStatus.NotificationsBlockedForApp : PermissionStatus.Allowed);
            Show();
        });
        // Paints the first state; it must follow the loop that fills the channel labels, or they
        // would miss the dimming.
        Show();
        screen.AddComponent<OverlayKeys>(k => { k.Accept = row; k.Cancel = back; });
        return screen;
    }
}
