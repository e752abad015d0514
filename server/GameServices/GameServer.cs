using System.Data.Common;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Glimmora.GameServices;

/// <summary>
/// The game-services web service:
/// <list type="bullet">
/// <item><c>POST /players</c> <c>{"name", "key"?}</c> registers a player: 201 <c>{"id", "name", "token"}</c>; a key of the
/// client's that registered before finds that player again: 200 with a new token.</item>
/// <item><c>POST /leaderboards/{id}/scores</c> <c>{"score", "time"?}</c> with <c>Authorization: Bearer TOKEN</c>: 204.</item>
/// <item><c>GET /leaderboards/{id}?period=daily|weekly|all&amp;limit=N[&amp;player=ID&amp;around=K]</c>:
/// <c>{"entries": [{"rank", "player", "score", "time"}]}</c> best first, ties by the earlier time; with a
/// player, also <c>"me"</c> (their row, or null) and <c>"around"</c> (their row and K rows on either side).</item>
/// <item><c>PUT /players/{id}/achievements/{achievement}</c> <c>{"time"?}</c> with the player's token: 201 when
/// new, 200 when unlocked before, both <c>{"id", "time"}</c> with the first unlock's time.</item>
/// <item><c>GET /players/{id}/achievements</c>: <c>{"achievements": [{"id", "time"}]}</c>.</item>
/// </list>
/// Days and weeks (from Monday) are UTC. Every error is a problem details object that names what was
/// wrong with the request and nothing of the server's inside. No answer carries an address.
/// </summary>
public static class GameServer
{
    public const string DefaultUrl = "http://127.0.0.1:5081";
    public const int DefaultLimit = 10;
    public const int MaxLimit = 100;
    public const int MaxAround = 10;

    /// <summary>
    /// Builds the server from its command line and environment: the web host's options (--urls), and
    /// --sqlite FILE (the default database, under the user's data folder), --postgres CONNECTION-STRING,
    /// --rate-limit:per-second N and --rate-limit:burst N (per client address), --max-body-bytes N, and
    /// --trusted-proxies A,B (the load balancers whose X-Forwarded-For names the client; no other sender's is believed).
    /// </summary>
    public static WebApplication Build(string[] args, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        if (builder.Configuration["urls"] == null) builder.WebHost.UseUrls(DefaultUrl);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        var config = builder.Configuration;

        long maxBody = config.GetValue<long?>("max-body-bytes") ?? 4096;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = maxBody;
            k.AddServerHeader = false;
        });
        int perSecond = config.GetValue<int?>("rate-limit:per-second") ?? 50;
        int burst = config.GetValue<int?>("rate-limit:burst") ?? 100;
        if (perSecond < 1 || burst < 1) throw new ArgumentException("--rate-limit:per-second and --rate-limit:burst must be at least 1");
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = burst,
                    TokensPerPeriod = perSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, cancel) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "1";
                return new ValueTask(Endpoints.Problem(StatusCodes.Status429TooManyRequests, "Too many requests", "try again in a second")
                    .ExecuteAsync(context.HttpContext));
            };
        });
        var proxies = new List<System.Net.IPAddress>();
        foreach (var p in (config["trusted-proxies"] ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            proxies.Add(System.Net.IPAddress.TryParse(p, out var ip) ? ip : throw new ArgumentException($"--trusted-proxies: \"{p}\" is not an IP address"));
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        var store = OpenStore(config);
        builder.Services.AddSingleton(store);

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // The database being down or busy is the server's state, not the request's fault: worth a retry.
            StatusCodeSelector = e => e is DbException or TimeoutException ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
        });
        app.UseStatusCodePages();
        if (proxies.Count > 0)
        {
            // Behind a load balancer every request comes from it: the client is the address it forwards.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var ip in proxies) forwarded.KnownProxies.Add(ip);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        store.MigrateAsync().GetAwaiter().GetResult();
        return app;
    }

    /// <summary>The database the configuration names: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    static Store OpenStore(ConfigurationManager config)
    {
        if (config["postgres"] is { Length: > 0 } pg) return Store.Postgres(pg);
        return Store.Sqlite(config["sqlite"] is { Length: > 0 } file ? file : DefaultSqliteFile());
    }

    public static string DefaultSqliteFile()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "glimmora-gameservices", "gameservices.db");
    }

    /// <summary>The address the started server listens on (its real port when it was asked for port 0).</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}
