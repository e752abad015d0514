using System.Runtime.CompilerServices;
using System.Text.Json;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The game's configuration: built-in defaults, each of which "settings.json" in the data folder may
/// override. A file that cannot be read or parsed is reported in one line and all defaults apply; a
/// field of the wrong form is reported in one line and keeps its default while the other fields apply.
/// Unknown fields are ignored.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string DefaultPrefsKeyPassphrase = "o151wo8ct2mu5qz77fv1irr4hsfipq27n";
    public const string DefaultPrefsValuePassphrase = "56efoz7oef1nm4adiboeizjzwemh42vco";
    static readonly byte[] DefaultPrefsSalt = [225, 254, 200, 163, 165, 126, 95, 71];
    public const string DefaultAppId = "com.glimmora.vorn";
    public const string DefaultPublisherName = "Glimmora";
    public const string DefaultCrossPromotionServer = "https://cross.glimmora.example";

    public const int PassphraseLength = 33;
    public const int SaltLength = 8;

    static readonly ConditionalWeakTable<Runtime, GameSettings> _byRuntime = new();

    /// <summary>Pass phrase from which the stored key names are derived.</summary>
    public string PrefsKeyPassphrase { get; init; } = DefaultPrefsKeyPassphrase;
    /// <summary>Pass phrase from which the stored values' cipher key and IV are derived.</summary>
    public string PrefsValuePassphrase { get; init; } = DefaultPrefsValuePassphrase;
    /// <summary>The 8-byte salt of both derivations.</summary>
    public ReadOnlyMemory<byte> PrefsSalt { get; init; } = DefaultPrefsSalt;
    /// <summary>The store package identifier.</summary>
    public string AppId { get; init; } = DefaultAppId;
    /// <summary>The publisher's name as the store searches for it.</summary>
    public string PublisherName { get; init; } = DefaultPublisherName;
    /// <summary>Scheme and host (and optional port) of the cross-promotion service, without a trailing slash.</summary>
    public string CrossPromotionServer { get; init; } = DefaultCrossPromotionServer;
    /// <summary>Scheme, host (and optional port) of a game-services server, without a trailing slash; null keeps the leaderboard on this device.</summary>
    public string? GameServicesServer { get; init; }

    public static GameSettings Defaults { get; } = new();

    /// <summary>The settings of a game run, read from its data folder on first use and kept for the run.</summary>
    public static GameSettings For(Runtime runtime) =>
        _byRuntime.GetValue(runtime, static r => Load(Path.Combine(r.Device.DataPath, FileName), r.Log.LogError));

    /// <summary>Reads the settings file; an absent file gives the defaults. Problems go to <paramref name="report"/>, one line each.</summary>
    public static GameSettings Load(string file, Action<string> report)
    {
        var bytes = DataFile.Read(file, out var error);
        if (error != null)
        {
            report($"glimmora: cannot read {file}: {error}; using the built-in settings");
            return Defaults;
        }
        return bytes == null ? Defaults : Parse(bytes, file, report);
    }

    internal static GameSettings Parse(byte[] json, string file, Action<string> report)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            report($"glimmora: {file} is not valid JSON ({OneLine(e.Message)}); using the built-in settings");
            return Defaults;
        }
        using (doc)
        {
            // A name that does not decode (a lone surrogate escape) is found only when the names are compared.
            try { return Fields(doc.RootElement, file, report); }
            catch (InvalidOperationException e)
            {
                report($"glimmora: {file} holds text that does not decode ({OneLine(e.Message)}); using the built-in settings");
                return Defaults;
            }
        }
    }

    static GameSettings Fields(JsonElement root, string file, Action<string> report)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            report($"glimmora: {file} does not hold a JSON object; using the built-in settings");
            return Defaults;
        }

        string? Text(string name, Func<string, bool> valid, string form)
        {
            if (!root.TryGetProperty(name, out var v)) return null;
            if (v.ValueKind == JsonValueKind.String && ReadText(v) is { } s && valid(s)) return s;
            report($"glimmora: {file}: \"{name}\" must be {form}; using the built-in value");
            return null;
        }

        byte[]? salt = null;
        var saltText = Text("prefsSalt", s => DecodeSalt(s) != null, $"the Base64 text of {SaltLength} bytes");
        if (saltText != null) salt = DecodeSalt(saltText);
        var form = $"{PassphraseLength} lowercase letters and digits";
        var server = Text("crossPromotionServer", IsServer, "an http or https address of a server, without a path");
        var gameServices = Text("gameServicesServer", IsServer, "an http or https address of a server, without a path");

        return new GameSettings
        {
            PrefsKeyPassphrase = Text("prefsKeyPassphrase", IsPassphrase, form) ?? DefaultPrefsKeyPassphrase,
            PrefsValuePassphrase = Text("prefsValuePassphrase", IsPassphrase, form) ?? DefaultPrefsValuePassphrase,
            PrefsSalt = salt ?? DefaultPrefsSalt,
            AppId = Text("appId", IsAppId, "a package identifier such as \"com.example.game\"") ?? DefaultAppId,
            PublisherName = Text("publisherName", IsPublisher, "a non-empty name on one line") ?? DefaultPublisherName,
            CrossPromotionServer = server?.TrimEnd('/') ?? DefaultCrossPromotionServer,
            GameServicesServer = gameServices?.TrimEnd('/'),
        };
    }

    /// <summary>The text of a JSON string, or null when it cannot be decoded (a lone surrogate, bad UTF-8).</summary>
    static string? ReadText(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    static bool IsPassphrase(string s) =>
        s.Length == PassphraseLength && s.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    static byte[]? DecodeSalt(string s)
    {
        var buffer = new byte[SaltLength + 3];
        return Convert.TryFromBase64String(s, buffer, out int n) && n == SaltLength ? buffer[..n] : null;
    }

    static bool IsAppId(string s)
    {
        var parts = s.Split('.');
        return parts.Length >= 2 && parts.All(p => p.Length > 0 && char.IsAsciiLetter(p[0]) && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));
    }

    static bool IsPublisher(string s) => s.Trim().Length > 0 && !s.Any(char.IsControl);

    static bool IsServer(string s) =>
        Uri.TryCreate(s.TrimEnd('/'), UriKind.Absolute, out var u) && u.Scheme is "http" or "https"
        && u.AbsolutePath == "/" && u.Query.Length == 0 && u.Fragment.Length == 0 && u.UserInfo.Length == 0;

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
