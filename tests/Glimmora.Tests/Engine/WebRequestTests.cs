/*
 * Checks web requests at two levels. The first test runs a routine in a headless host over a
 * transport that never answers, and watches whether destroying the owning object cancels the
 * request. The second runs the real HttpTransport against a local TestServer whose handlers are
 * slow, too large or redirect elsewhere. There, failures are expected as text in the response's
 * Error, not as exceptions.
 */
using System.Collections;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Tests.CrossPromotion;
using Microsoft.AspNetCore.Http;

namespace Glimmora.Tests.Engine;

public class WebRequestTests
{
    /// <summary>Never answers; records whether the request was cancelled.</summary>
    sealed class HangingTransport : IWebTransport
    {
        /// <summary>
        /// Until GetAsync runs this is the default token, which can never be cancelled, so the
        /// final assertion of the test also proves that the request reached the transport.
        /// </summary>
        public CancellationToken Token;
        public async Task<WebResponse> GetAsync(string url, WebLimits limits, CancellationToken cancel)
        {
            Token = cancel;
            // Only cancellation ends the delay. The empty continuation absorbs the cancelled
            // state, so the await does not throw and an ordinary error response is returned.
            await Task.Delay(Timeout.Infinite, cancel).ContinueWith(_ => { });
            return new WebResponse(0, null, "cancelled");
        }
    }

    [Fact]
    public void A_request_in_flight_is_cancelled_when_its_routine_ends_with_its_object()
    {
        var transport = new HangingTransport();
        using var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = Glimmora.Desktop.DataFolder.Resources, Web = transport });
        var owner = new GameObject(host.Runtime, "owner").AddComponent<Probe>();
        // The routine stays suspended at its yield because no answer comes, so the using can
        // release www only when the iterator itself is disposed.
        IEnumerator Fetch()
        {
            using var www = host.Runtime.Web.Get("http://127.0.0.1:9/");
            yield return www;
        }
        owner.StartRoutine(Fetch());
        host.RunFrames(2);
        Assert.False(transport.Token.IsCancellationRequested);
        host.Runtime.Destroy(owner.GameObject);
        host.RunFrames(2);
        Assert.True(transport.Token.IsCancellationRequested);
    }

    [Fact]
    public async Task The_transport_keeps_to_the_limits_of_time_and_size_and_follows_no_redirect_off_the_web()
    {
        await using var server = new TestServer();
        server.Pictures["/slow"] = c => Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
        // Sends one byte every 100 ms, about 10 seconds in all. Each gap is well under the 0.5
        // second limit and 100 bytes are under the size limit, so only a deadline over the whole
        // response stops it.
        server.Pictures["/dribble"] = async c =>
        {
            for (int i = 0; i < 100; i++)
            {
                await c.Response.WriteAsync("x", c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(100, c.RequestAborted);
            }
        };
        server.Serve("/big", new byte[2000]);
        // Exactly at the limit of 1000 bytes, which must still pass: the limit is inclusive.
        server.Serve("/small", new byte[1000]);
        server.Pictures["/to-file"] = c => { c.Response.Redirect("file:///etc/passwd"); return Task.CompletedTask; };
        using var http = new HttpTransport();
        var limits = new WebLimits(TimeSpan.FromSeconds(0.5), 1000);
        // The size cases get time to spare, so that a busy machine cannot turn them into time-outs.
        var sizeLimit = new WebLimits(TimeSpan.FromSeconds(30), 1000);

        Assert.Equal("timed out", (await http.GetAsync(server.Address + "/slow", limits, default)).Error);
        Assert.Equal("timed out", (await http.GetAsync(server.Address + "/dribble", limits, default)).Error);
        Assert.Equal("response too large", (await http.GetAsync(server.Address + "/big", sizeLimit, default)).Error);
        var small = await http.GetAsync(server.Address + "/small", sizeLimit, default);
        Assert.Null(small.Error);
        Assert.Equal(1000, small.Body!.Length);
        Assert.NotNull((await http.GetAsync(server.Address + "/to-file", sizeLimit, default)).Error);
        Assert.Equal("not an http or https URL", (await http.GetAsync("file:///etc/passwd", limits, default)).Error);
    }
}
