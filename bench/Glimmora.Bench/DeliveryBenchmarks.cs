using BenchmarkDotNet.Attributes;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Bench;

/// <summary>
/// The timer run with 300 notifications due, each written to the file as the desktop takes it, against
/// its floor: the same deliveries with the file written once at the end. Both write the file of 300
/// first; the desktop is one that takes every notice at once.
/// </summary>
public class DeliveryBenchmarks
{
    public const int Due = 300;
    static readonly DateTime Now = new(2027, 3, 1, 12, 0, 0);
    string _dir = "";
    NotificationState _state = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("glimmora-bench-delivery-").FullName;
        _state = new NotificationState { Permission = PermissionStatus.Allowed };
        for (int i = 0; i < Due; i++)
            _state.Notifications.Add(new StoredNotification(i + 1, "default_channel", Now.AddMinutes(-i - 1), "💸Time for a BIG WIN!",
                "Play 💎GLIMMORA!", "icon_0", "icon_1", NotificationStatus.Scheduled, Now.AddMinutes(-i - 1)));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    string File => Path.Combine(_dir, NotificationFile.FileName);

    [Benchmark(OperationsPerInvoke = Due)]
    public int TimerRunWritingEachDelivery()
    {
        NotificationFile.Save(File, _state, _ => { });
        return DesktopNotificationService.DeliverDue(_dir, Path.Combine(DataFolder.Resources, "Images"), new RecordingNotifier(),
            Now, Now, TextWriter.Null, TimeSpan.FromSeconds(5));
    }

    [Benchmark(OperationsPerInvoke = Due)]
    public int TimerRunWritingOnce()
    {
        NotificationFile.Save(File, _state, _ => { });
        var state = NotificationFile.Load(File, Now, _ => { });
        var desktop = new RecordingNotifier();
        for (int i = 0; i < state.Notifications.Count; i++)
        {
            var n = state.Notifications[i];
            if (n.Status != NotificationStatus.Scheduled || !n.IsDue(Now, Now)) continue;
            desktop.ShowAsync(new DesktopNotice(n.Id, NoticeText.Clean(n.Title), NoticeText.Clean(n.Text), null, null)).Wait();
            state.Notifications[i] = n with { Status = NotificationStatus.Delivered };
        }
        NotificationFile.Save(File, state, _ => { });
        return desktop.Shown.Count;
    }
}
