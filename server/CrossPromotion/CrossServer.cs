using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Glimmora.CrossPromotion;

/// <summary>
/// The cross-promotion web service: <c>GET /cross/?title=T&amp;platform=P&amp;lang=L</c> answers, as plain
/// text, the address of a picture and the link to open, separated by "|", from the campaign of game
/// title T; <c>GET /pictures/NAME</c> serves the campaign pictures. An unknown title, platform or
/// picture is a 404, a malformed query a 400.
/// </summary>
public static class CrossServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Builds the server from its command line: the web host's options, and --campaigns DIR.</summary>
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
        var app = builder.Build();
        Map(app, new CampaignFolder(campaigns));
        return app;
    }

    static void Map(WebApplication app, CampaignFolder folder)
    {
        app.MapGet("/cross/", (HttpRequest request, string? title, string? platform, string? lang) =>
        {
            if (!CampaignFolder.IsName(title) || !CampaignFolder.IsName(platform) || !CampaignFolder.IsName(lang))
                return Results.BadRequest("title, platform and lang are required: letters, digits, \"-\" or \"_\"");
            if (folder.Find(title!, platform!, lang!) is not { } entry) return Results.NotFound();
            var picture = $"{request.Scheme}://{request.Host}/pictures/{Uri.EscapeDataString(entry.Picture)}";
            return Results.Text(picture + "|" + entry.Link, "text/plain; charset=utf-8");
        });
        app.MapGet("/pictures/{name}", (string name) =>
            folder.Picture(name) is { } file ? Results.File(file, CampaignFolder.ContentType(file)) : Results.NotFound());
    }

    /// <summary>The address the started server listens on (its real port when it was asked for port 0).</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}
