/*
 * Tests the Android notification-settings shortcut on a headless desktop host, where the desktop
 * bridge stands in for Java. The shortcut runs its calls through the host's bridge, which records
 * the started intent and counts the references still held. A started intent brings up a settings
 * screen that the tests drive by clicks and keys, and the service's permission status follows it.
 * Other tests swap in a bridge that fails at one chosen call, or use the bridge directly with an
 * intent it must refuse.
 */
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;
using static Glimmora.Tests.Notifications.ScheduleTests;

namespace Glimmora.Tests.Notifications;

public class SettingsScreenTests
{
    /// <summary>
    /// The cast needs the host's own bridge in place, so a test that replaces Runtime.Java has to
    /// take this one first.
    /// </summary>
    static DesktopJavaBridge Bridge(HeadlessHost host) => (DesktopJavaBridge)host.Runtime.Java!;

    [Fact]
    public void The_shortcut_opens_the_apps_settings_where_notifications_are_allowed_and_blocked()
    {
        using var dir = new TempFolder();
        using (var host = TestRun.Host(dir.Path))
        {
            var game = TestRun.Launch(host); // the prompt was denied
            var service = Service(game);
            // The intent is recorded during this call, so both bridge checks come before any
            // frame; the screen itself is looked up only after one has run.
            Utilities.OpenNotificationSettings();
            Assert.Equal(0, Bridge(host).LiveReferences);
            Assert.Equal(["android.settings.APP_NOTIFICATION_SETTINGS com.glimmora.vorn 0x10000000"], Bridge(host).Started);
            host.RunFrame();
            Assert.Equal("GLIMMORA", host.LabelText("SettingsAppName"));
            Assert.Equal("All GLIMMORA notifications", host.LabelText("NotificationSwitchLabel"));
            Assert.Equal("Default Channel", host.LabelText("SettingsChannel"));

            // The click turns the denied permission to allowed, and from then on each Enter flips
            // it: blocked, then allowed again. Blocking here gives NotificationsBlockedForApp.
            host.Click("NotificationSwitch");
            Assert.Equal(PermissionStatus.Allowed, service.Permission);
            host.PressKey(Key.Enter);
            Assert.Equal(PermissionStatus.NotificationsBlockedForApp, service.Permission);
            host.Click("Spin");                // the screen covers the game
            Assert.False(game.isSpinning);
            host.PressKey(Key.Enter);
            Assert.Equal(PermissionStatus.Allowed, service.Permission);
            host.PressKey(Key.Escape);
            host.RunFrame();
            Assert.Null(host.TryFind("NotificationSettings"));
        }
        // A second host on the same folder shows that the choice was saved, not just held in
        // memory.
        using (var host = TestRun.Host(dir.Path))
        {
            // Prompts are left unanswered here, so one that appeared would still be open and the
            // check for none would fail.
            var game = TestRun.Launch(host, answerPrompts: false);
            Assert.Null(host.TryFind("PermissionPrompt")); // allowed in the settings: never asked again
            Assert.Equal(PermissionStatus.Allowed, Service(game).Permission);
        }
    }

    [Fact]
    public void The_package_comes_from_the_running_activity()
    {
        using var dir = new TempFolder();
        // Written before the host is made, so that the run starts with this app id and the intent
        // has to carry it.
        File.WriteAllText(dir.File("settings.json"), """{"appId": "org.example.other"}""");
        using var host = TestRun.Host(dir.Path);
        TestRun.Launch(host);
        Utilities.OpenNotificationSettings();
        Assert.Equal(["android.settings.APP_NOTIFICATION_SETTINGS org.example.other 0x10000000"], Bridge(host).Started);
    }

    /// <summary>The desktop bridge, with one method that fails as a Java call can.</summary>
    sealed class FailingBridge(DesktopJavaBridge inner, string failing) : IJavaBridge
    {
        public JavaRef WrapClass(string className) => inner.WrapClass(className);
        public JavaRef GetStaticObject(JavaRef javaClass, string field) => inner.GetStaticObject(javaClass, field);
        public JavaRef NewObject(string className) => inner.NewObject(className);
        public void Call(JavaRef target, string method, params object[] args)
        {
            if (method == failing) throw new JavaException("java.lang.SecurityException: refused");
            inner.Call(target, method, args);
        }
        public string? CallString(JavaRef target, string method, params object[] args) =>
            method == failing ? throw new JavaException("java.lang.SecurityException: refused") : inner.CallString(target, method, args);
        public JavaRef CallObject(JavaRef target, string method, params object[] args) => inner.CallObject(target, method, args);
        public void Release(JavaRef reference) => inner.Release(reference);
    }

    /// <summary>
    /// The three cases fail at different points of the same sequence, so differing numbers of
    /// references are held when the exception comes.
    /// </summary>
    [Theory]
    [InlineData("getPackageName")]
    [InlineData("setFlags")]
    [InlineData("startActivity")]
    public void A_failing_call_releases_every_reference_and_passes_on(string failing)
    {
        using var host = TestRun.Host(null);
        TestRun.Launch(host);
        var inner = Bridge(host);
        // The inner bridge was taken beforehand and still counts the references after the swap.
        host.Runtime.Java = new FailingBridge(inner, failing);
        var e = Assert.Throws<JavaException>(Utilities.OpenNotificationSettings);
        Assert.Contains("SecurityException", e.Message);
        Assert.Equal(0, inner.LiveReferences);
        // A frame runs first, so that a screen opened in spite of the failure would have had its
        // chance to appear.
        host.RunFrame();
        Assert.Null(host.TryFind("NotificationSettings"));
    }

    [Fact]
    public void Another_intent_finds_no_activity()
    {
        using var host = TestRun.Host(null);
        TestRun.Launch(host);
        var bridge = Bridge(host);
        var player = bridge.WrapClass(Utilities.mainActivityClassName);
        var activity = bridge.GetStaticObject(player, "currentActivity");
        var intent = bridge.NewObject("android.content.Intent");
        bridge.Call(intent, "setAction", "android.settings.APP_NOTIFICATION_SETTINGS");
        // The action is the one the shortcut uses; only the package differs from the running
        // app's, and that alone must make startActivity throw.
        bridge.Call(intent, "putExtra", "android.provider.extra.APP_PACKAGE", "org.example.someone.else");
        Assert.Throws<JavaException>(() => bridge.Call(activity, "startActivity", intent));
        Assert.Throws<JavaException>(() => bridge.WrapClass("java.lang.Runtime"));
        // Just the three references obtained above are released. The count then reaches zero only
        // if neither refused call left one behind.
        foreach (var r in new[] { intent, activity, player }) bridge.Release(r);
        Assert.Equal(0, bridge.LiveReferences);
    }
}
