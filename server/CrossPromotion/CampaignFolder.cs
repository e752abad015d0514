using System.Text.Json;

namespace Glimmora.CrossPromotion;

/// <summary>What a campaign shows players of one platform in one language.</summary>
public sealed record CampaignEntry(string Picture, string Link);

/// <summary>
/// A folder of campaigns: TITLE.json for each game title that promotes another app, and a "pictures"
/// folder beside them. A campaign names a picture and a link for each language and platform:
/// <code>{ "promotes": "...", "languages": { "en": { "android": { "picture": "a.png", "link": "market://..." } } } }</code>
/// A language the campaign lacks falls back to "en". Files are read on every request, so a campaign can
/// be changed while the server runs; a damaged one answers as a missing one.
/// </summary>
public sealed class CampaignFolder(string root)
{
    public const string Fallback = "en";

    public string Root { get; } = root;

    /// <summary>A title, platform or language as a request may name it: 1 to 64 letters, digits, "-" or "_".</summary>
    public static bool IsName(string? s) =>
        s is { Length: >= 1 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public CampaignEntry? Find(string title, string platform, string lang)
    {
        if (!IsName(title)) return null;
        var file = Path.Combine(Root, title + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (!doc.RootElement.TryGetProperty("languages", out var languages) || languages.ValueKind != JsonValueKind.Object) return null;
            foreach (var code in new[] { lang, Fallback })
            {
                if (!languages.TryGetProperty(code, out var byPlatform) || byPlatform.ValueKind != JsonValueKind.Object) continue;
                if (!byPlatform.TryGetProperty(platform, out var e) || e.ValueKind != JsonValueKind.Object) continue;
                if (Text(e, "picture") is { } picture && IsPictureName(picture) && Text(e, "link") is { } link)
                    return new CampaignEntry(picture, link);
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file of a picture in the pictures folder, or null; a name can reach nothing outside it.</summary>
    public string? Picture(string name)
    {
        if (!IsPictureName(name)) return null;
        var file = Path.Combine(Root, "pictures", name);
        return File.Exists(file) ? file : null;
    }

    static bool IsPictureName(string s) =>
        s.Length is >= 1 and <= 100 && s[0] != '.' && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && !s.Contains('|') ? s : null;
}
