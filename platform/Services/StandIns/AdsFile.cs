using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The ad stand-ins' state, kept in "ads.json" of the data folder: the consent status and the form's
/// availability, the player's choices, and counters of ads loaded, shown, clicked and rewarded. The field
/// names "consentStatus" and "counters" are fixed: tools outside the game read them. Every change is
/// written at once, atomically; without a data folder the state lives in memory. A file that cannot be
/// read is moved aside to "ads.json.damaged-&lt;UTC time&gt;" and the state starts afresh.
/// </summary>
public sealed class AdsFile
{
    public const string FileName = "ads.json";

    /// <summary>The counters every file has, in this order.</summary>
    public static readonly string[] CounterNames = ["loaded", "failedToLoad", "shown", "failedToShow", "clicked", "rewarded"];

    readonly string? _path;
    readonly DebugLog _log;
    readonly Func<DateTime> _utcNow;
    readonly Dictionary<string, long> _counters = new(StringComparer.Ordinal);

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
    public bool ConsentFormAvailable { get; private set; }
    public PrivacyOptionsRequirementStatus PrivacyOptions { get; private set; } = PrivacyOptionsRequirementStatus.Unknown;
    /// <summary>The purposes the player agreed to, by name; empty until a form was answered.</summary>
    public IReadOnlyDictionary<string, bool> Choices => _choices;
    readonly Dictionary<string, bool> _choices = new(StringComparer.Ordinal);

    public AdsFile(string? dataDir, DebugLog log, Func<DateTime> utcNow)
    {
        _path = dataDir == null ? null : Path.Combine(dataDir, FileName);
        _log = log;
        _utcNow = utcNow;
        foreach (var name in CounterNames) _counters[name] = 0;
        if (_path != null) Load(_path);
    }

    public long Counter(string name) => _counters.GetValueOrDefault(name);

    /// <summary>Counts one more; a counter at the largest 64-bit value stays there.</summary>
    public void Count(string name)
    {
        long n = _counters.GetValueOrDefault(name);
        if (n == long.MaxValue) return;
        _counters[name] = n + 1;
        Save();
    }

    public void SetConsent(ConsentStatus status, bool formAvailable, PrivacyOptionsRequirementStatus privacyOptions)
    {
        if (status == ConsentStatus && formAvailable == ConsentFormAvailable && privacyOptions == PrivacyOptions) return;
        ConsentStatus = status;
        ConsentFormAvailable = formAvailable;
        PrivacyOptions = privacyOptions;
        Save();
    }

    /// <summary>Records the player's answer to a form: consent is then obtained, whatever was chosen.</summary>
    public void SetChoices(IReadOnlyDictionary<string, bool> choices)
    {
        _choices.Clear();
        foreach (var (k, v) in choices) _choices[k] = v;
        ConsentStatus = ConsentStatus.Obtained;
        Save();
    }

    public static string StatusText(ConsentStatus s) => s switch
    {
        ConsentStatus.Required => "required",
        ConsentStatus.NotRequired => "notRequired",
        ConsentStatus.Obtained => "obtained",
        _ => "unknown",
    };

    static ConsentStatus ParseStatus(string? s) => s switch
    {
        "required" => ConsentStatus.Required,
        "notRequired" => ConsentStatus.NotRequired,
        "obtained" => ConsentStatus.Obtained,
        _ => ConsentStatus.Unknown,
    };

    static string PrivacyText(PrivacyOptionsRequirementStatus s) => s switch
    {
        PrivacyOptionsRequirementStatus.Required => "required",
        PrivacyOptionsRequirementStatus.NotRequired => "notRequired",
        _ => "unknown",
    };

    static PrivacyOptionsRequirementStatus ParsePrivacy(string? s) => s switch
    {
        "required" => PrivacyOptionsRequirementStatus.Required,
        "notRequired" => PrivacyOptionsRequirementStatus.NotRequired,
        _ => PrivacyOptionsRequirementStatus.Unknown,
    };

    /// <summary>The largest file that is read; the state is a few hundred bytes.</summary>
    public const long MaxBytes = 1L << 20;

    void Load(string path)
    {
        var result = DataFile.Load(path, _utcNow(), Apply, MaxBytes);
        switch (result.Outcome)
        {
            case DataFileLoad.MovedAside:
                _log.LogError($"glimmora: {FileName} could not be read ({result.Problem}); kept as {Path.GetFileName(result.MovedTo)}, ad state starts afresh");
                break;
            case DataFileLoad.KeptInPlace:
                _log.LogError($"glimmora: {FileName} could not be read ({result.Problem}); ad state lives in memory");
                _readOnly = true;
                break;
        }
    }

    /// <summary>Takes the state from the file's bytes, or throws when they are not a JSON object; a field of the wrong form keeps its default.</summary>
    bool Apply(byte[] bytes)
    {
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not a JSON object");
        // Read everything first: a text that does not decode throws here, before anything is taken.
        var status = ParseStatus(Text(root["consentStatus"]));
        bool formAvailable = root["consentFormAvailable"] is JsonValue a && a.TryGetValue<bool>(out var av) && av;
        var privacy = ParsePrivacy(Text(root["privacyOptions"]));
        var choices = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (root["choices"] is JsonObject c)
            foreach (var (k, v) in c)
                if (v is JsonValue jv && jv.TryGetValue<bool>(out var b)) choices[k] = b;
        var counters = new Dictionary<string, long>(StringComparer.Ordinal);
        if (root["counters"] is JsonObject n)
            foreach (var (k, v) in n)
                if (v is JsonValue jv && jv.TryGetValue<long>(out var count) && count >= 0) counters[k] = count;
        ConsentStatus = status;
        ConsentFormAvailable = formAvailable;
        PrivacyOptions = privacy;
        foreach (var (k, v) in choices) _choices[k] = v;
        foreach (var (k, v) in counters) _counters[k] = v;
        return true;
    }

    static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    bool _readOnly;
    readonly WriteReport _writes = new();

    /// <summary>The state as the file holds it.</summary>
    public string ToJson()
    {
        var counters = new JsonObject();
        foreach (var (k, v) in _counters) counters[k] = v;
        var choices = new JsonObject();
        foreach (var (k, v) in _choices) choices[k] = v;
        var root = new JsonObject
        {
            ["consentStatus"] = StatusText(ConsentStatus),
            ["consentFormAvailable"] = ConsentFormAvailable,
            ["privacyOptions"] = PrivacyText(PrivacyOptions),
            ["choices"] = choices,
            ["counters"] = counters,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    void Save()
    {
        if (_path == null || _readOnly) return;
        try
        {
            DataFile.WriteAtomically(_path, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            _writes.Worked(_log.LogError, $"glimmora: {FileName} is written again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writes.Failed(_log.LogError, $"glimmora: cannot write {FileName}: {DataFile.OneLine(e.Message)}");
        }
    }
}
