using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Glimmora.CrossPromotion;

/// <summary>
/// The cross-promotion web service: <c>GET /cross/?title=T&amp;platform=P&amp;lang=L</c> answers, as plain
/// text, the address of a picture and the link to open, separated by "|", from the campaign of game
/// title T; <c>GET /pictures/NAME</c> serves the campaign pictures. An unknown title, platform or
/// picture is a 404, a malformed query a 400. The pictures' addresses start with the server's public
/// address, from its configuration (--public-url), or else the first address it listens on; never with
/// what a request says the host is.
/// </summary>
public static class CrossServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Builds the server from its command line: the web host's options, --campaigns DIR and --public-url URL.</summary>
    public static WebApplication Build(string[] args)
    {
        string campaigns = Path.Combine(AppContext.BaseDirectory, "campaigns");
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--campaigns" && i + 1 < args.Length) campaigns = Path.GetFullPath(args[++i]);
            else rest.Add(args[i]);
        }
        var builder = WebApplication.CreateSlimBuilder(rest.ToArray());
        if (builder.Configuration["urls"] == null) builder.WebHost.UseUrls(DefaultUrl);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        var publicUrl = builder.Configuration["public-url"] is { Length: > 0 } given ? PublicUrl(given) : null;
        var app = builder.Build();
        // The listening address is known only once the server has started (a port 0 becomes a real one).
        var listening = new Lazy<string>(() => Address(app).TrimEnd('/'));
        Map(app, new CampaignFolder(campaigns), () => publicUrl ?? listening.Value);
        return app;
    }

    /// <summary>A public address as configured: an absolute http or https URL, kept without its trailing slash.</summary>
    static string PublicUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Query.Length == 0 && u.Fragment.Length == 0
            ? s.TrimEnd('/')
            : throw new ArgumentException($"--public-url must be an http or https address without a query, not \"{s}\"");

    static void Map(WebApplication app, CampaignFolder folder, Func<string> publicUrl)
    {
        app.MapGet("/cross/", (string? title, string? platform, string? lang) =>
        {
            if (!CampaignFolder.IsName(title) || !CampaignFolder.IsName(platform) || !CampaignFolder.IsName(lang))
                return Results.BadRequest("title, platform and lang are required: letters, digits, \"-\" or \"_\"");
            if (folder.Find(title!, platform!, lang!) is not { } entry) return Results.NotFound();
            var picture = $"{publicUrl()}/pictures/{Uri.EscapeDataString(entry.Picture)}";
            return Results.Text(picture + "|" + entry.Link, "text/plain; charset=utf-8");
        });
        app.MapGet("/pictures/{name}", (string name) =>
            folder.Picture(name) is { } file ? Results.File(file, CampaignFolder.ContentType(file)) : Results.NotFound());
    }

    /// <summary>The address the started server listens on (its real port when it was asked for port 0).</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}
