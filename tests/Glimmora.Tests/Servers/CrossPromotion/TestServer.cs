using System.Collections.Concurrent;
using Glimmora.CrossPromotion;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Glimmora.Tests.Servers.CrossPromotion;

/// <summary>
/// A real HTTP server on a free local port whose answers a test sets: the cross-promotion answer and
/// the pictures by path. It records every request's path and query.
/// </summary>
sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication _app;

    public TestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "";
            Requests.Enqueue(path + context.Request.QueryString.Value);
            var handler = path == "/cross/" ? Answer : Pictures.GetValueOrDefault(path) ?? AnyPath;
            if (handler == null) context.Response.StatusCode = 404;
            else await handler(context);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Address = CrossServer.Address(_app);
    }

    /// <summary>Scheme, host and port, such as "http://127.0.0.1:40123".</summary>
    public string Address { get; }
    public ConcurrentQueue<string> Requests { get; } = new();
    public Func<HttpContext, Task>? Answer { get; set; }
    public ConcurrentDictionary<string, Func<HttpContext, Task>> Pictures { get; } = new();
    /// <summary>Answers a path that <see cref="Pictures"/> does not name; none gives a 404.</summary>
    public Func<HttpContext, Task>? AnyPath { get; set; }

    /// <summary>Answers the cross-promotion request with <paramref name="text"/> as it is.</summary>
    public void AnswerText(string text) => Answer = c => c.Response.WriteAsync(text);

    /// <summary>Serves <paramref name="bytes"/> at <paramref name="path"/>.</summary>
    public void Serve(string path, byte[] bytes) => Pictures[path] = c => c.Response.Body.WriteAsync(bytes).AsTask();

    public int RequestsFor(string path) => Requests.Count(r => r.StartsWith(path, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
