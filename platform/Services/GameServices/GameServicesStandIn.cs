using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The game-services platform on the desktop: a local player account kept in gameservices.json in the
/// run's data folder (in memory when there is none), an account prompt for the interactive sign-in, and
/// the leaderboard and achievements screens, all drawn over the game under this component's object.
/// Like the real platform it answers a moment later, in a frame tick of the main thread.
/// Given a game-services server, it also registers the player there and sends the scores and unlocks,
/// which wait in the file while the server cannot be reached; the leaderboard page then shows the
/// server's board.
/// </summary>
public sealed class GameServicesStandIn : Component, IGameServices
{
    public const string FileName = "gameservices.json";
    /// <summary>Seconds a sign-in takes to answer.</summary>
    public const float SignInSeconds = 0.5f;
    /// <summary>Seconds a report takes to answer.</summary>
    public const float ReportSeconds = 0.25f;
    const int KeptCalls = 200;

    /// <summary>One call the game made, for a look at what it reported: the operation, the identifier, the value.</summary>
    public sealed record Call(string Operation, string Id, double Value);

    readonly List<(double due, Action deliver)> _pending = new();
    readonly List<Action<SignInStatus>> _waitingForPrompt = new();
    readonly List<Call> _calls = new();
    string? _file;
    bool _authenticated;
    SignInPrompt? _prompt;

    /// <summary>The game's leaderboards and achievements; set by the scene.</summary>
    public GameServicesCatalog Catalog { get; set; } = new() { GameTitle = "", Leaderboards = [], Achievements = [] };

    /// <summary>Scheme, host and port of a game-services server to use; null keeps everything on this device. Set before creation.</summary>
    public string? Server { get; set; }

    /// <summary>The line to the server, when there is one.</summary>
    public ServerLink? Link { get; private set; }

    /// <summary>The local player's record as it stands (and as the file holds it).</summary>
    public PlayerRecord Record { get; private set; } = new();

    /// <summary>Where a damaged file was moved aside at start, if it was.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>The most recent calls of the game, oldest first.</summary>
    public IReadOnlyList<Call> Calls => _calls;

    /// <summary>The account prompt while it is shown.</summary>
    public SignInPrompt? Prompt => _prompt is { IsShown: true } p ? p : null;

    public bool IsAuthenticated => _authenticated;

    public override void OnCreate()
    {
        if (Runtime.DataDir is { } dir) _file = Path.Combine(dir, FileName);
        Record = Load();
        if (Server != null) Link = new ServerLink(Runtime, Server, Record, Save);
    }

    /// <summary>Real time the end of a run may wait for the server to take what waits, seconds.</summary>
    public const double QuitFlushSeconds = 2;

    public override void OnAppQuit() => Link?.Flush(TimeSpan.FromSeconds(QuitFlushSeconds));

    public override void OnFrame()
    {
        Link?.Tick();
        if (_pending.Count == 0) return;
        double now = Runtime.Clock.Time;
        // Nothing due is the common case: find that out without allocating.
        bool any = false;
        for (int i = 0; i < _pending.Count && !any; i++) any = _pending[i].due <= now + 1e-9;
        if (any) DeliverDue(now);
    }

    void DeliverDue(double now)
    {
        var due = _pending.Where(p => p.due <= now + 1e-9).ToList();
        _pending.RemoveAll(p => p.due <= now + 1e-9);
        foreach (var (_, deliver) in due) deliver();
    }

    void Later(float seconds, Action deliver) => _pending.Add((Runtime.Clock.Time + seconds, deliver));

    void Note(string operation, string id, double value)
    {
        if (_calls.Count >= KeptCalls) _calls.RemoveAt(0);
        _calls.Add(new Call(operation, id, value));
    }

    TimeSpan LocalOffset => TimeSpan.FromMinutes(Math.Round((Runtime.LocalNow - Runtime.UtcNow).TotalMinutes));

    // ---- sign-in ----

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> callback)
    {
        Note(nameof(Authenticate), interactivity.ToString(), 0);
        // An account that signed in before on this data folder needs no question, asked or not.
        if (_authenticated || Record.SignedIn)
        {
            Later(SignInSeconds, () =>
            {
                // A player signed in without a question is greeted, once, as the platform does at a game's start.
                bool greet = !_authenticated && interactivity == SignInInteractivity.NoPrompt;
                _authenticated = true;
                Link?.Wake();
                callback(SignInStatus.Success);
                if (greet) SignInToast.Show(GameObject, Record.Player);
            });
            return;
        }
        if (interactivity == SignInInteractivity.NoPrompt)
        {
            Later(SignInSeconds, () => callback(SignInStatus.SignInRequired));
            return;
        }
        // A second interactive sign-in while the prompt is up waits for the same answer.
        _waitingForPrompt.Add(callback);
        if (Prompt != null) return;
        _prompt = SignInPrompt.Show(GameObject, Catalog.GameTitle, Record.Player, OnPromptAnswered);
    }

    void OnPromptAnswered(string? name)
    {
        _prompt = null;
        var waiting = _waitingForPrompt.ToList();
        _waitingForPrompt.Clear();
        if (name == null)
        {
            Later(SignInSeconds, () => waiting.ForEach(cb => cb(SignInStatus.Canceled)));
            return;
        }
        Record.SignedIn = true;
        Record.Player = name;
        Save();
        Later(SignInSeconds, () =>
        {
            _authenticated = true;
            Link?.Wake();
            waiting.ForEach(cb => cb(SignInStatus.Success));
        });
    }

    // ---- reports ----

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Note(nameof(ReportScore), leaderboardId, score);
        bool taken = _authenticated && Catalog.FindLeaderboard(leaderboardId) != null;
        if (taken)
        {
            bool changed = Record.Submit(leaderboardId, score, Runtime.UtcNow, LocalOffset);
            if (Link != null) changed |= Record.QueueScore(leaderboardId, score, Runtime.UtcNow);
            if (changed) Save();
        }
        Later(ReportSeconds, () => callback(taken));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        Note(nameof(ReportProgress), achievementId, progress);
        bool taken = _authenticated && Catalog.FindAchievement(achievementId) != null && !double.IsNaN(progress);
        // Progress short of 100 % is taken but unlocks nothing: these achievements are all or nothing.
        if (taken && progress >= 100 && Record.UnlockAchievement(achievementId, Runtime.UtcNow))
        {
            if (Link != null) Record.QueueAchievement(achievementId);
            Save();
        }
        Later(ReportSeconds, () => callback(taken));
    }

    // ---- screens ----

    public void ShowLeaderboardUI(string leaderboardId)
    {
        Note(nameof(ShowLeaderboardUI), leaderboardId, 0);
        if (!_authenticated || Catalog.FindLeaderboard(leaderboardId) is not { } board || LeaderboardShown) return;
        LeaderboardScreen.Show(GameObject, Catalog.GameTitle, board, Record, Runtime.UtcNow, LocalOffset, Link);
    }

    public void ShowAchievementsUI()
    {
        Note(nameof(ShowAchievementsUI), "", 0);
        if (!_authenticated || AchievementsShown) return;
        AchievementsScreen.Show(GameObject, Catalog, Record, LocalOffset);
    }

    // While a page is shown, asking for it again does not stack a second one.
    bool LeaderboardShown => GameObject.Children.Any(c => c.GetComponent<LeaderboardScreen>() is { IsShown: true });
    bool AchievementsShown => GameObject.Children.Any(c => c.GetComponent<AchievementsScreen>() is { IsShown: true });

    // ---- the file ----

    /// <summary>The largest file that is read; a record is a few kilobytes.</summary>
    public const long MaxFileBytes = 4L << 20;

    readonly WriteReport _writes = new();

    PlayerRecord Load()
    {
        if (_file == null) return new PlayerRecord();
        var result = DataFile.Load(_file, Runtime.UtcNow, b => PlayerRecord.Parse(b), MaxFileBytes);
        switch (result.Outcome)
        {
            case DataFileLoad.Loaded: return result.Value!;
            case DataFileLoad.MovedAside:
                DamagedFileMovedTo = result.MovedTo;
                Runtime.Log.LogError($"glimmora: {_file} is damaged ({result.Problem}); moved it to {Path.GetFileName(result.MovedTo)}, signed out");
                break;
            case DataFileLoad.KeptInPlace:
                // Never overwrite a file that could not be kept.
                Runtime.Log.LogError($"glimmora: cannot read {_file}: {result.Problem}; signed out, and nothing is saved this run");
                _file = null;
                break;
        }
        return new PlayerRecord();
    }

    /// <summary>
    /// Writes the record atomically; a failure is said once, and again when a write works. The file can
    /// hold the player's server token, so only its owner may read it.
    /// </summary>
    void Save()
    {
        if (_file == null) return;
        try
        {
            DataFile.WriteAtomically(_file, Record.Serialize(), ownerOnly: true);
            _writes.Worked(Runtime.Log.LogError, $"glimmora: {_file} is written again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record stays in memory and goes out with the next change.
            _writes.Failed(Runtime.Log.LogError, $"glimmora: cannot write {_file}: {DataFile.OneLine(e.Message)}");
        }
    }
}
