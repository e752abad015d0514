/*
 * Sends web requests and reports the usual network failures as a WebResponse with an error text
 * instead of an exception. GetAsync only wraps its URL in a message; SendAsync checks the address,
 * applies the limits and reads the body piece by piece. Requests share one client, which Client
 * creates under the lock and Dispose closes for good. Status 0 means that no complete exchange
 * took place.
 */
using Glimmora.Engine;

namespace Glimmora.Desktop;

/// <summary>
/// Requests over HTTP(S) within the request's limits of time and size. The HTTP stack is made at the first
/// request: most runs send none for a while, and its libraries and code are not paged in until then.
/// </summary>
public sealed class HttpTransport : IWebTransport, IDisposable
{
    readonly object _gate = new();
    HttpClient? _client;
    bool _disposed;

    /// <summary>
    /// The lock keeps two simultaneous first requests from each making a client. After Dispose this
    /// throws ObjectDisposedException, an InvalidOperationException, which SendAsync turns into a
    /// status 0 response.
    /// </summary>
    HttpClient Client()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _client ??= new(new SocketsHttpHandler { MaxAutomaticRedirections = 5, ConnectTimeout = TimeSpan.FromSeconds(10) })
            {
                // Each request carries its own time limit.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }

    public Task<WebResponse> GetAsync(string url, WebLimits limits, CancellationToken cancel) =>
        SendAsync(new WebMessage("GET", url), limits, cancel);

    public async Task<WebResponse> SendAsync(WebMessage message, WebLimits limits, CancellationToken cancel)
    {
        if (!Uri.TryCreate(message.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            return new WebResponse(0, null, "not an http or https URL");
        // One token covers connecting, headers and body, and fires on the caller's cancellation or
        // the time limit, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limits.Timeout);
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(message.Method), uri);
            if (message.JsonBody != null)
                request.Content = new ByteArrayContent(message.JsonBody) { Headers = { ContentType = new("application/json") { CharSet = "utf-8" } } };
            if (message.BearerToken != null) request.Headers.Authorization = new("Bearer", message.BearerToken);
            // Returns once the headers are in, so the size can be checked before the body is held
            // in memory.
            using var resp = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (int)resp.StatusCode;
            // A response without a declared length compares as false here and is left to the count
            // in the loop.
            if (resp.Content.Headers.ContentLength > limits.MaxBytes) return new WebResponse(status, null, "response too large");
            await using var stream = await resp.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the stream never holds more than the limit. With a
                // limit of 100000, 81920 bytes and then 20000 make 101920 and are refused; exactly
                // 100000 pass.
                if (ms.Length + n > limits.MaxBytes) return new WebResponse(status, null, "response too large");
                ms.Write(buffer, 0, n);
            }
            // An error status such as 404 still hands over its body, along with the error "HTTP
            // 404".
            return new WebResponse(status, ms.ToArray(), resp.IsSuccessStatusCode ? null : $"HTTP {status}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResponse(0, null, "timed out");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException
            or FormatException or NotSupportedException) // a redirect to an address that is no URL, or to another scheme
        {
            // The caller's own cancellation also lands here, so it gives a response rather than a
            // cancelled task.
            return new WebResponse(0, null, e.Message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Set under the lock that Client takes, so no later request can create a new client.
            _disposed = true;
            _client?.Dispose();
            _client = null;
        }
    }
}
