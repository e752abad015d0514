using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The desktop's notification service. It keeps the channels, the permission and every notification
/// by id in "notifications.json" in the data folder (in memory when the run has none), asks for the
/// permission with a system-style prompt over the game, and shows each notification whose fire time has
/// come on the desktop, outside the window, while the game runs. Everything runs on the main thread;
/// only the desktop's answer to a delivery arrives from elsewhere, and it is read in the frame loop.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IAppPermissions
{
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";
    /// <summary>Seconds of game time before a delivery that the desktop refused is tried again.</summary>
    public const double RetrySeconds = 60;

    readonly Runtime _runtime;
    readonly IDesktopNotifier _notifier;
    readonly string _iconFolder;
    readonly NotificationState _state;
    readonly string? _file;
    bool _dirty;
    // Raised at every change of the notifications; the earliest fire times are worked out again after one:
    // of the entries due on the local clock, and of those due at a moment.
    int _version, _earliestVersion = -1;
    DateTime _earliestLocal, _earliestUtc;

    PermissionRequest? _pending;
    PermissionStatus _answerBeforePrompt;
    readonly List<(StoredNotification entry, Task<string?> task)> _inFlight = new();
    double _retryAt = double.NegativeInfinity;
    bool _failureReported;
    readonly WriteReport _writes = new();

    /// <param name="iconFolder">Where the icons' images are ("NAME.png").</param>
    public DesktopNotificationService(Runtime runtime, IDesktopNotifier notifier, string iconFolder)
    {
        _runtime = runtime;
        _notifier = notifier;
        _iconFolder = iconFolder;
        _file = runtime.DataDir is { } dir ? Path.Combine(dir, NotificationFile.FileName) : null;
        _state = new NotificationState();
        if (_file != null)
        {
            try { _state = NotificationFile.Load(_file, runtime.UtcNow, runtime.Log.LogError); }
            catch (NotificationFileException) { _file = null; } // never overwrite what could not be read
        }
        // An answer the last run never got counts as never asked.
        if (_state.Permission == PermissionStatus.RequestPending) _state.Permission = PermissionStatus.NotRequested;
        runtime.AddSaver(Save);
        var pump = new GameObject(runtime, "NotificationService");
        pump.AddComponent<NotificationPump>(p => p.Service = this);
    }

    /// <summary>The permission as it stands (pending while the prompt is open).</summary>
    public PermissionStatus Permission => _state.Permission;
    public IReadOnlyList<NotificationChannel> Channels => _state.Channels;
    public IReadOnlyList<StoredNotification> Notifications => _state.Notifications;

    public void RegisterChannel(NotificationChannel channel)
    {
        int i = _state.Channels.FindIndex(c => c.Id == channel.Id);
        if (i >= 0 && _state.Channels[i] == channel) return;
        if (i >= 0) _state.Channels[i] = channel;
        else _state.Channels.Add(channel);
        Changed();
    }

    public NotificationStatus GetStatus(int id) => Find(id)?.Status ?? NotificationStatus.Unknown;

    public DateTime? GetFireTime(int id) => Find(id)?.FireTime;

    public void Cancel(int id)
    {
        if (_state.Notifications.RemoveAll(n => n.Id == id) > 0) Changed();
    }

    public void Replace(int id, LocalNotification notification, string channel) => Put(id, notification, channel);

    public void Schedule(LocalNotification notification, string channel, int id) => Put(id, notification, channel);

    void Put(int id, LocalNotification n, string channel)
    {
        // The file keeps whole seconds.
        static long Whole(DateTime t) => t.Ticks - t.Ticks % TimeSpan.TicksPerSecond;
        var time = new DateTime(Whole(n.FireTime), DateTimeKind.Unspecified);
        DateTime? at = n.FireTimeUtc is { } u ? new DateTime(Whole(u), DateTimeKind.Utc) : null;
        var entry = new StoredNotification(id, channel, time, n.Title, n.Text, n.SmallIcon, n.LargeIcon, NotificationStatus.Scheduled, at);
        int i = _state.Notifications.FindIndex(e => e.Id == id);
        if (i >= 0) _state.Notifications[i] = entry;
        else _state.Notifications.Add(entry);
        Changed();
    }

    StoredNotification? Find(int id) => _state.Notifications.Find(n => n.Id == id);

    /// <summary>
    /// Allowed, denied for good or blocked: answered at once. Otherwise the prompt asks; Allow gives
    /// allowed, and Don't allow gives denied, or denied for good when it was denied before.
    /// </summary>
    public PermissionRequest RequestPermission()
    {
        var now = _state.Permission;
        if (now is PermissionStatus.Allowed or PermissionStatus.DeniedDontAskAgain or PermissionStatus.NotificationsBlockedForApp)
            return new PermissionRequest { Status = now };
        if (_pending != null) return _pending; // one prompt at a time
        var request = new PermissionRequest { Status = PermissionStatus.RequestPending };
        _pending = request;
        _answerBeforePrompt = now;
        SetPermission(PermissionStatus.RequestPending);
        PermissionPrompt.Show(_runtime, allowed => Answer(request, allowed));
        return request;
    }

    void Answer(PermissionRequest request, bool allowed)
    {
        var status = allowed ? PermissionStatus.Allowed
            : _answerBeforePrompt == PermissionStatus.Denied ? PermissionStatus.DeniedDontAskAgain : PermissionStatus.Denied;
        request.Status = status;
        _pending = null;
        SetPermission(status);
    }

    /// <summary>Sets the permission as the system's settings do (allowed or blocked) and keeps it.</summary>
    public void SetPermission(PermissionStatus status)
    {
        if (_state.Permission == status) return;
        _state.Permission = status;
        Changed();
        Save(); // an answer is kept at once
    }

    public bool HasUserAuthorizedPermission(string permission) =>
        permission == PostNotificationsPermission && _state.Permission == PermissionStatus.Allowed;

    /// <summary>Opens the system's notification settings screen for this app over the game.</summary>
    public void OpenSettingsScreen(string appName) => NotificationSettingsScreen.Show(_runtime, this, appName);

    // ---- delivery ----

    /// <summary>
    /// Once a frame: takes the desktop's answers to earlier deliveries, then hands over what has fallen
    /// due. A notification that falls due while the app may not post is dropped, as the system drops it;
    /// while the permission has not been answered it waits.
    /// </summary>
    internal void Pump()
    {
        if (_inFlight.Count > 0) Collect();
        if (_runtime.Clock.Time < _retryAt) return;
        var now = _runtime.LocalNow;
        var utcNow = _runtime.UtcNow;
        // Most frames nothing is due: the earliest fire times say so without a look at every entry.
        if (_version != _earliestVersion)
        {
            _earliestLocal = _earliestUtc = DateTime.MaxValue;
            foreach (var n in _state.Notifications)
            {
                if (n.Status != NotificationStatus.Scheduled) continue;
                if (n.FireTimeUtc is { } at) { if (at < _earliestUtc) _earliestUtc = at; }
                else if (n.FireTime < _earliestLocal) _earliestLocal = n.FireTime;
            }
            _earliestVersion = _version;
        }
        if (_earliestLocal > now && _earliestUtc > utcNow) return;
        for (int i = 0; i < _state.Notifications.Count; i++)
        {
            var n = _state.Notifications[i];
            if (n.Status != NotificationStatus.Scheduled || !n.IsDue(now, utcNow) || InFlight(n)) continue;
            switch (_state.Permission)
            {
                case PermissionStatus.Allowed:
                    _inFlight.Add((n, _notifier.ShowAsync(NoticeOf(n, _iconFolder))));
                    break;
                case PermissionStatus.Denied or PermissionStatus.DeniedDontAskAgain or PermissionStatus.NotificationsBlockedForApp:
                    _state.Notifications.RemoveAt(i--);
                    Changed();
                    break;
            }
        }
        if (_inFlight.Count > 0) Collect();
    }

    bool InFlight(StoredNotification n)
    {
        foreach (var f in _inFlight)
            if (ReferenceEquals(f.entry, n)) return true;
        return false;
    }

    void Collect()
    {
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var (entry, task) = _inFlight[i];
            if (!task.IsCompleted) continue;
            _inFlight.RemoveAt(i--);
            string? failure = task.IsCompletedSuccessfully ? task.Result : task.Exception?.GetBaseException().Message ?? "cancelled";
            if (failure == null)
            {
                MarkDelivered(_state, entry);
                Changed();
                _failureReported = false;
                continue;
            }
            _retryAt = _runtime.Clock.Time + RetrySeconds;
            if (!_failureReported) _runtime.Log.LogError($"glimmora: notifications cannot be shown on this desktop: {failure}");
            _failureReported = true;
        }
    }

    /// <summary>The entry becomes delivered, unless it was replaced or cancelled meanwhile.</summary>
    static void MarkDelivered(NotificationState state, StoredNotification entry)
    {
        int i = state.Notifications.FindIndex(e => ReferenceEquals(e, entry));
        if (i >= 0) state.Notifications[i] = entry with { Status = NotificationStatus.Delivered };
    }

    static DesktopNotice NoticeOf(StoredNotification n, string iconFolder)
    {
        string? Icon(string name)
        {
            if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..")) return null;
            var file = Path.Combine(iconFolder, name + ".png");
            return File.Exists(file) ? Path.GetFullPath(file) : null;
        }
        return new DesktopNotice(n.Id, NoticeText.Clean(n.Title), NoticeText.Clean(n.Text), Icon(n.SmallIcon), Icon(n.LargeIcon));
    }

    void Changed()
    {
        _dirty = true;
        _version++;
    }

    /// <summary>Writes the file when something changed since the last write.</summary>
    public void Save()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_file != null && !NotificationFile.Save(_file, _state, _runtime.Log.LogError, _writes)) Changed();
    }

    /// <summary>
    /// Delivers what is due in <paramref name="dataDir"/> with the game closed, as the system does for a
    /// sleeping app: 0 when nothing was left undelivered, 1 when the desktop refused or the file cannot be used.
    /// Each delivery is written to the file as soon as the desktop has taken it, so a run cut short never
    /// shows again what it showed. A notification the desktop refuses does not hold back the others; two
    /// refused in a row, or a desktop that does not answer, end the run. When <paramref name="gameWaiting"/>
    /// says that a game waits for the folder, the run stops before its next notification and leaves the
    /// rest to the game, which delivers what is due while it runs.
    /// </summary>
    public static int DeliverDue(string dataDir, string iconFolder, IDesktopNotifier notifier, DateTime localNow, DateTime utcNow, TextWriter errors, TimeSpan timeout,
        Func<bool>? gameWaiting = null)
    {
        var file = Path.Combine(dataDir, NotificationFile.FileName);
        NotificationState state;
        try { state = NotificationFile.Load(file, utcNow, errors.WriteLine); }
        catch (NotificationFileException) { return 1; }
        bool dropped = false, failed = false;
        int refusedInARow = 0;
        string? lastFailure = null;
        foreach (var n in state.Notifications.ToArray())
        {
            if (n.Status != NotificationStatus.Scheduled || !n.IsDue(localNow, utcNow)) continue;
            if (gameWaiting?.Invoke() == true) break;
            if (state.Permission is PermissionStatus.Denied or PermissionStatus.DeniedDontAskAgain or PermissionStatus.NotificationsBlockedForApp)
            {
                state.Notifications.Remove(n);
                dropped = true;
                continue;
            }
            if (state.Permission != PermissionStatus.Allowed) continue;
            var task = notifier.ShowAsync(NoticeOf(n, iconFolder));
            bool answered = task.Wait(timeout);
            string? failure = answered ? task.Result : "the desktop's notification server did not answer";
            if (failure != null)
            {
                if (failure != lastFailure) errors.WriteLine($"glimmora: notifications cannot be shown on this desktop: {failure}");
                lastFailure = failure;
                failed = true;
                if (!answered || ++refusedInARow >= 2) break;
                continue;
            }
            refusedInARow = 0;
            MarkDelivered(state, n);
            if (!NotificationFile.Save(file, state, errors.WriteLine)) return 1;
            dropped = false; // written with it
        }
        if (dropped && !NotificationFile.Save(file, state, errors.WriteLine)) return 1;
        return failed ? 1 : 0;
    }
}
