namespace Glimmora.Engine;

/// <summary>
/// A request in flight. A routine yields it to wait until it is done; its results are read on the
/// main thread. Release it (dispose) when the routine ends: a request still in flight is cancelled.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    readonly Task<WebResponse> _task;
    readonly Resources _resources;
    readonly CancellationTokenSource? _cancel;
    Sprite? _sprite;
    bool _spriteDecoded;

    internal WebRequest(string url, Task<WebResponse> task, Resources resources, CancellationTokenSource? cancel = null)
    {
        Url = url;
        _task = task;
        _resources = resources;
        _cancel = cancel;
    }

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;
    bool IWait.IsOver(Runtime runtime) => IsDone;

    WebResponse Response => _task.IsCompletedSuccessfully ? _task.Result
        : _task.IsCompleted ? new WebResponse(0, null, _task.Exception?.GetBaseException().Message ?? "cancelled") : new WebResponse(0, null, "not done");

    /// <summary>Null when the request succeeded with a 2xx status; otherwise why it failed.</summary>
    public string? Error => Response.Error;
    public int StatusCode => Response.Status;
    public byte[] Bytes => Response.Body ?? Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>
    /// The body decoded as a PNG or JPEG picture, or null: also for a picture larger than
    /// <see cref="Resources.MaxPictureSide"/> on a side.
    /// </summary>
    public Sprite? Sprite
    {
        get
        {
            if (!_spriteDecoded && IsDone && Error == null)
            {
                _spriteDecoded = true;
                _sprite = _resources.SpriteFromBytes(Url, Bytes);
            }
            return _sprite;
        }
    }

    public void Dispose()
    {
        if (_cancel == null) return;
        if (!_task.IsCompleted) _cancel.Cancel();
        _cancel.Dispose();
    }
}

/// <param name="Error">Null on success.</param>
public sealed record WebResponse(int Status, byte[]? Body, string? Error);

/// <summary>
/// How long a request may take in all (connecting, waiting and reading the body) and how many bytes its
/// body may have. A request over either limit fails as an unreachable server does.
/// </summary>
public sealed record WebLimits(TimeSpan Timeout, long MaxBytes)
{
    public static readonly WebLimits Default = new(TimeSpan.FromSeconds(15), 8 * 1024 * 1024);
}

/// <summary>
/// A request other than a plain GET: its method, a JSON body or none, and the bearer token that
/// authorises it or none. The token is never part of an error text or a log line.
/// </summary>
public sealed record WebMessage(string Method, string Url, byte[]? JsonBody = null, string? BearerToken = null);

/// <summary>Sends requests; the host may swap the transport (tests answer from a table).</summary>
public interface IWebTransport
{
    /// <summary>Never throws: every failure, the limits' included, is a response with an error.</summary>
    Task<WebResponse> GetAsync(string url, WebLimits limits, CancellationToken cancel);

    /// <summary>Sends a request with a method, body and token; never throws. A transport that only reads answers no other.</summary>
    Task<WebResponse> SendAsync(WebMessage message, WebLimits limits, CancellationToken cancel) =>
        message is { Method: "GET", JsonBody: null, BearerToken: null } ? GetAsync(message.Url, limits, cancel)
            : Task.FromResult(new WebResponse(0, null, "this transport sends only GET requests"));
}

/// <summary>Answers no request: every GET fails. For runs that must not reach the network.</summary>
public sealed class OfflineTransport : IWebTransport
{
    public Task<WebResponse> GetAsync(string url, WebLimits limits, CancellationToken cancel) =>
        Task.FromResult(new WebResponse(0, null, "offline"));

    public Task<WebResponse> SendAsync(WebMessage message, WebLimits limits, CancellationToken cancel) =>
        Task.FromResult(new WebResponse(0, null, "offline"));
}

public sealed class WebClient
{
    readonly IWebTransport _transport;
    readonly Resources _resources;

    public WebClient(IWebTransport transport, Resources resources)
    {
        _transport = transport;
        _resources = resources;
    }

    public WebRequest Get(string url) => Get(url, WebLimits.Default);

    /// <summary>Sends a GET that fails once it takes longer or its body grows larger than <paramref name="limits"/> allow.</summary>
    public WebRequest Get(string url, WebLimits limits)
    {
        var cancel = new CancellationTokenSource();
        return new(url, _transport.GetAsync(url, limits, cancel.Token), _resources, cancel);
    }

    /// <summary>Sends a request with a method, a JSON body and a token, within <paramref name="limits"/>.</summary>
    public WebRequest Send(WebMessage message, WebLimits limits)
    {
        var cancel = new CancellationTokenSource();
        return new(message.Url, _transport.SendAsync(message, limits, cancel.Token), _resources, cancel);
    }
}
