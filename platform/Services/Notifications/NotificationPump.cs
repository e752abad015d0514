using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>Runs the notification service's delivery once a frame.</summary>
sealed class NotificationPump : Component
{
    public DesktopNotificationService? Service { get; set; }

    public override void OnFrame() => Service?.Pump();
}
