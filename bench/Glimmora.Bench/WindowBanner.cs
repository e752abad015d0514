using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Bench;

/// <summary>
/// The largest cross-promotion picture the game takes (4096 x 4096, a PNG named .jpg, so that it is
/// encoded anew for the cache) shown in the real window: the memory before the resume that fetches it,
/// at its peak while it is shown and after the banner is closed, and the longest frame from the resume on
/// (0 when none took over 50 ms).
/// </summary>
static class WindowBanner
{
    public sealed record Figures(double BeforeMegabytes, double PeakMegabytes, double AfterCloseMegabytes, double LongestFrameMs);

    /// <summary>Runs <paramref name="exe"/> on <paramref name="display"/>; null when xdotool is missing.</summary>
    public static Figures? Run(string exe, string display)
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmora-bench-banner-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        using var server = new PictureServer(Picture(4096, 4096));
        PlayedBefore(data, server.Address);
        var info = WindowPlay.MeasuredWindow(exe, display, ["--seconds", "16", "--data-dir", data, "--ads", "none"]);
        using var firstFrame = new ManualResetEventSlim();
        // The frames over 50 ms that the window reports once the resume is under way (the start's own are left out).
        double longest = 0;
        bool resumed = false;
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains("first frame drawn", StringComparison.Ordinal)) firstFrame.Set();
            const string Long = "glimmora: long frame ";
            if (Volatile.Read(ref resumed) && e.Data.StartsWith(Long, StringComparison.Ordinal)
                && double.TryParse(e.Data[Long.Length..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                lock (info) longest = Math.Max(longest, ms);
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            if (!firstFrame.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("glimmora drew no frame within 30 s");
            Thread.Sleep(2500);
            double before = Status(p.Id, "VmRSS:");
            var window = Xdotool(display, "search", "--onlyvisible", "--name", "^GLIMMORA$").Split('\n')[0];
            // Away and back: without a window manager, unmapping the window takes its focus.
            Volatile.Write(ref resumed, true);
            Xdotool(display, "windowfocus", window);
            Thread.Sleep(400);
            Xdotool(display, "windowunmap", window);
            Thread.Sleep(800);
            Xdotool(display, "windowmap", window);
            Thread.Sleep(300);
            Xdotool(display, "windowfocus", window);
            var cached = Path.Combine(data, "cache", "big.jpg");
            for (int i = 0; i < 100 && !File.Exists(cached); i++) Thread.Sleep(100);
            if (!File.Exists(cached)) throw new InvalidOperationException("the promotion's picture was never cached");
            Thread.Sleep(1000);
            double peak = Status(p.Id, "VmHWM:");
            Xdotool(display, "key", "Escape");
            Thread.Sleep(2000);
            double after = Status(p.Id, "VmRSS:");
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (info) return new Figures(before, peak, after, longest);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A picture of smooth colours and fine stripes: varied enough to be a real decode, compressed under the 8 MB limit.</summary>
    static byte[] Picture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 255 / w);
                rgba[i + 1] = (byte)(y * 255 / h);
                rgba[i + 2] = (byte)(((x / 16) + (y / 16)) % 2 == 0 ? 200 : 60);
                rgba[i + 3] = 255;
            }
        return PngEncoder.Encode(new Pixels(w, h, rgba));
    }

    /// <summary>A data folder played in before, its last banner 5 hours ago, pointed at <paramref name="server"/>.</summary>
    static void PlayedBefore(string data, string server)
    {
        Directory.CreateDirectory(data);
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = data }))
        {
            var game = GameScene.Build(host.Runtime);
            ((StandInAdNetwork)game._adMob!.Ads!).StandIns.Consent.GiveConsent();
            host.RunFrame();
            for (int i = 0; i < 5 && OverlayKeys.Topmost(host.Runtime) is { } overlay; i++)
            {
                overlay.Dismiss();
                host.RunFrame();
            }
            ((DesktopNotificationService)game.notifications!).SetPermission(PermissionStatus.DeniedDontAskAgain);
            SecurityPlayerPrefs.SetString("banner", DateTime.UtcNow.AddHours(-5).ToString("G", CultureInfo.InvariantCulture));
            host.Shutdown();
        }
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "crossPromotionServer": "{{server}}" }""");
    }

    static double Status(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    static string Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        using var x = Process.Start(info)!;
        var output = x.StandardOutput.ReadToEnd();
        x.WaitForExit();
        return output.Trim();
    }

    /// <summary>The cross-promotion service's answer and its picture, from a listener on a free local port.</summary>
    sealed class PictureServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly byte[] _picture;

        public PictureServer(byte[] picture)
        {
            _picture = picture;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Address + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address { get; }

        async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                var body = c.Request.Url!.AbsolutePath.StartsWith("/cross", StringComparison.Ordinal)
                    ? System.Text.Encoding.UTF8.GetBytes(Address + "/p/big.jpg|https://example.org/app")
                    : _picture;
                c.Response.ContentLength64 = body.Length;
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
