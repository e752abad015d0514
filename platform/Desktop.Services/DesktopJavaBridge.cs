/*
 * Answers a small set of Java calls in memory, using numbered handles in place of Java references.
 * WrapClass, GetStaticObject, NewObject and CallObject store an object in the shared handle table
 * through Hold, and Get turns a handle back into its object. The three Call methods all go through
 * Invoke, which picks the action by receiver, method name and arguments. An accepted startActivity
 * ends in StartActivity, which logs the intent and runs the callback given to the constructor.
 * Whatever is not supported raises a JavaException whose text starts with the matching Java
 * exception name.
 */
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Desktop;

/// <summary>
/// The desktop's Java side, just large enough for the system shortcuts: the player class with its
/// current activity, which knows its package name and starts activities, and intents. The activity
/// answers the notification-settings intent for its own package with the notification settings
/// screen; any other intent finds no activity.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string NotificationSettingsAction = "android.settings.APP_NOTIFICATION_SETTINGS";
    public const string AppPackageExtra = "android.provider.extra.APP_PACKAGE";
    public const int NewTaskFlag = 0x10000000;

    sealed class JavaClass(string name) { public string Name { get; } = name; }
    sealed class Activity;
    sealed class Intent
    {
        public string? Action;
        public int Flags;
        public readonly Dictionary<string, string> Extras = new();
    }

    /// <summary>
    /// Keeps each object reachable until its handle is released; an entry is one handle, not one
    /// object.
    /// </summary>
    readonly Dictionary<int, object> _refs = new();
    readonly string _playerClass, _packageName, _appName;
    readonly Action<string> _openNotificationSettings;
    readonly Activity _activity = new();
    int _next = 1;

    /// <param name="playerClass">The class whose static "currentActivity" is the running activity.</param>
    /// <param name="openNotificationSettings">Opens the notification settings screen of the app named by its argument.</param>
    public DesktopJavaBridge(string playerClass, string packageName, string appName, Action<string> openNotificationSettings)
    {
        _playerClass = playerClass;
        _packageName = packageName;
        _appName = appName;
        _openNotificationSettings = openNotificationSettings;
    }

    /// <summary>References handed out and not yet released.</summary>
    public int LiveReferences => _refs.Count;
    /// <summary>Intents the activity started, as "action package flags".</summary>
    public List<string> Started { get; } = new();

    /// <summary>
    /// Makes a new handle on each call, even for an object already held. An intent from NewObject
    /// as handle 1, passed through CallObject with setAction, comes back as handle 2 for the same
    /// intent, and both need a Release.
    /// </summary>
    JavaRef Hold(object o)
    {
        var r = new JavaRef(_next++);
        _refs[r.Handle] = o;
        return r;
    }

    object Get(JavaRef r) => _refs.TryGetValue(r.Handle, out var o) ? o : throw new JavaException("java.lang.NullPointerException: a released or unknown reference");

    public JavaRef WrapClass(string className) =>
        className == _playerClass || className == IntentClass ? Hold(new JavaClass(className))
            : throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    public JavaRef GetStaticObject(JavaRef javaClass, string field) =>
        Get(javaClass) is JavaClass c && c.Name == _playerClass && field == "currentActivity" ? Hold(_activity)
            : throw new JavaException($"java.lang.NoSuchFieldError: {field}");

    public JavaRef NewObject(string className) =>
        className == IntentClass ? Hold(new Intent()) : throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    /// <summary>
    /// Drops the result without holding it, so a setter called this way leaves no extra handle to
    /// release.
    /// </summary>
    public void Call(JavaRef target, string method, params object[] args) => Invoke(target, method, args);

    public string? CallString(JavaRef target, string method, params object[] args) =>
        Invoke(target, method, args) as string;

    /// <summary>
    /// The method runs before its result is checked: a null result, as from startActivity, or a
    /// string throws only after the action has taken effect.
    /// </summary>
    public JavaRef CallObject(JavaRef target, string method, params object[] args) =>
        Invoke(target, method, args) is { } o and not string ? Hold(o) : throw new JavaException($"java.lang.ClassCastException: {method} returns no object");

    public void Release(JavaRef reference) => _refs.Remove(reference.Handle);

    object? Invoke(JavaRef target, string method, object[] args)
    {
        var o = Get(target);
        // Arguments must match in number and runtime type, so setFlags with a long instead of an
        // int falls to the default case. So does startActivity with a live handle that holds no
        // intent, while a released one throws from Get.
        switch (o, method, args)
        {
            case (Activity, "getPackageName", []):
                return _packageName;
            case (Intent i, "setAction", [string action]):
                i.Action = action;
                return i;
            case (Intent i, "setFlags", [int flags]):
                i.Flags = flags;
                return i;
            case (Intent i, "putExtra", [string key, string value]):
                i.Extras[key] = value;
                return i;
            case (Activity, "startActivity", [JavaRef r]) when Get(r) is Intent intent:
                StartActivity(intent);
                return null;
            default:
                throw new JavaException($"java.lang.NoSuchMethodError: {method} with {args.Length} argument(s)");
        }
    }

    void StartActivity(Intent intent)
    {
        intent.Extras.TryGetValue(AppPackageExtra, out var package);
        // A missing package extra leaves package null, which differs from the package name, so the
        // intent is refused as well.
        if (intent.Action != NotificationSettingsAction || package != _packageName)
            throw new JavaException($"android.content.ActivityNotFoundException: No Activity found to handle Intent {{ act={intent.Action} pkg={package} }}");
        // Logged before the callback runs, so the entry stays even if opening the screen throws.
        // NewTaskFlag alone is written as 0x10000000.
        Started.Add($"{intent.Action} {package} 0x{intent.Flags:x}");
        _openNotificationSettings(_appName);
    }
}
