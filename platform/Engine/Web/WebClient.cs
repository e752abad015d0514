namespace Glimmora.Engine;

/// <summary>
/// A GET request in flight. A routine yields it to wait until it is done; its results are read on the
/// main thread. Release it (dispose) when the routine ends.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    readonly Task<WebResponse> _task;
    readonly Resources _resources;
    Sprite? _sprite;
    bool _spriteDecoded;

    internal WebRequest(string url, Task<WebResponse> task, Resources resources)
    {
        Url = url;
        _task = task;
        _resources = resources;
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

    /// <summary>The body decoded as a PNG or JPEG picture, or null.</summary>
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

    public void Dispose() { }
}

/// <param name="Error">Null on success.</param>
public sealed record WebResponse(int Status, byte[]? Body, string? Error);

/// <summary>Sends GET requests; the host may swap the transport (tests answer from a table).</summary>
public interface IWebTransport
{
    Task<WebResponse> GetAsync(string url, CancellationToken cancel);
}

/// <summary>GET over HTTP(S) with a time limit and a size limit.</summary>
public sealed class HttpTransport : IWebTransport, IDisposable
{
    readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(15) };
    public long MaxBytes { get; init; } = 8 * 1024 * 1024;

    public async Task<WebResponse> GetAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            return new WebResponse(0, null, "not an http or https URL");
        try
        {
            using var resp = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength > MaxBytes) return new WebResponse((int)resp.StatusCode, null, "response too large");
            await using var stream = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxBytes) return new WebResponse((int)resp.StatusCode, null, "response too large");
                ms.Write(buffer, 0, n);
            }
            var status = (int)resp.StatusCode;
            return new WebResponse(status, ms.ToArray(), resp.IsSuccessStatusCode ? null : $"HTTP {status}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return new WebResponse(0, null, e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>Answers no request: every GET fails. For runs that must not reach the network.</summary>
public sealed class OfflineTransport : IWebTransport
{
    public Task<WebResponse> GetAsync(string url, CancellationToken cancel) =>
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

    public WebRequest Get(string url) => new(url, _transport.GetAsync(url, CancellationToken.None), _resources);
}
