using Glimmora.Engine;

namespace Glimmora;

/// <summary>System shortcuts that go through the host's Java side.</summary>
public static class Utilities
{
    /// <summary>The host's Java player class, whose static "currentActivity" is the running activity.</summary>
    public static readonly string mainActivityClassName = "com.glimmora.desktop.PlayerActivity";

    /// <summary>
    /// Opens the system's notification settings of this app, whose package the activity tells. The
    /// references are released on every path; a failing call is not caught here.
    /// </summary>
    public static void OpenNotificationSettings()
    {
        var bridge = Runtime.Current.Java ?? throw new JavaException("java.lang.IllegalStateException: no Java bridge in this run");
        var player = bridge.WrapClass(mainActivityClassName);
        JavaRef? activity = null, intent = null;
        try
        {
            activity = bridge.GetStaticObject(player, "currentActivity");
            intent = bridge.NewObject("android.content.Intent");
            var packageName = bridge.CallString(activity.Value, "getPackageName") ?? "";
            bridge.Call(intent.Value, "setAction", "android.settings.APP_NOTIFICATION_SETTINGS");
            bridge.Call(intent.Value, "setFlags", 0x10000000);
            bridge.Call(intent.Value, "putExtra", "android.provider.extra.APP_PACKAGE", packageName);
            bridge.Call(activity.Value, "startActivity", intent.Value);
        }
        finally
        {
            if (intent is { } i) bridge.Release(i);
            if (activity is { } a) bridge.Release(a);
            bridge.Release(player);
        }
    }
}
