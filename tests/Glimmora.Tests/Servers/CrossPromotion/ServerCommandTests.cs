/*
 * Starts the built server program as a separate process and asks it for the sample campaign over
 * HTTP. The test picks a free port, passes it on the command line, polls until the server answers,
 * then checks the answer and the logged address. The process is killed at the end whatever the
 * outcome.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Glimmora.Tests.Servers.CrossPromotion;

/// <summary>The reference server started as the README starts it: its own program, on an address from the command line.</summary>
public class ServerCommandTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose a port, and disposing the listener frees it for
    /// the server to take.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_server_program_serves_the_sample_campaign_on_the_address_it_is_given()
    {
        int port = FreePort();
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "glimmora-cross"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        using var server = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // Output arrives on another thread, hence the lock here and at the read below.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        // The error stream is redirected too, so it has to be drained or a full pipe could block
        // the server.
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            string? answer = null;
            var clock = Stopwatch.StartNew();
            // Stops early if the process has exited; the answer is then still null and the
            // comparison below fails.
            while (answer == null && clock.Elapsed < TimeSpan.FromSeconds(30) && !server.HasExited)
            {
                try { answer = await http.GetStringAsync($"http://127.0.0.1:{port}/cross/?title=vorn&platform=android&lang=fr"); }
                catch (HttpRequestException) { await Task.Delay(100); }
            }
            Assert.Equal($"http://127.0.0.1:{port}/pictures/gems-en.png|market://details?id=com.glimmora.gems", answer);
            lock (output) Assert.Contains($"Now listening on: http://127.0.0.1:{port}", output.ToString());
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }
}
