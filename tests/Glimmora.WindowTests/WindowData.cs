using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.WindowTests;

/// <summary>Data folders for the window's tests.</summary>
static class WindowData
{
    /// <summary>
    /// Makes <paramref name="data"/> the folder of a player who has started the game before and answered its
    /// start-up questions: consent given, notifications declined for good. Otherwise the first start's
    /// consent form and permission prompt would cover the machine and take the test's clicks.
    /// <paramref name="then"/> runs on the folder's store before it is closed.
    /// </summary>
    public static void PlayedBefore(string data, Action? then = null)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data });
        var game = GameScene.Build(host.Runtime);
        ((StandInAdNetwork)game._adMob!.Ads!).StandIns.Consent.GiveConsent();
        host.RunFrame();
        for (int i = 0; i < 5 && OverlayKeys.Topmost(host.Runtime) is { } overlay; i++)
        {
            overlay.Dismiss();
            host.RunFrame();
        }
        ((DesktopNotificationService)game.notifications!).SetPermission(PermissionStatus.DeniedDontAskAgain);
        then?.Invoke();
        host.Shutdown();
    }

    /// <summary>Stores in <paramref name="data"/> the consent of an earlier start, so that the consent form stays away and nothing else is answered.</summary>
    public static void ConsentGiven(string data)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data });
        host.Runtime.MakeCurrent();
        new AdStandIns(host.Runtime, AdFill.Fill, 0).Consent.GiveConsent();
    }
}
