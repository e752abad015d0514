using System.Collections.Concurrent;
using System.Diagnostics;
using Glimmora.Engine;

namespace Glimmora.Desktop;

/// <summary>
/// Opens http, https and market links with the desktop's opener, passing the URL as one argument
/// and never through a shell. Any other scheme is refused. The opener's failure (it is missing, or it
/// exits with an error: xdg-open's 3 for no program found, 4 for one that failed) comes back through
/// <see cref="TakeFailure"/>.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>
    /// How long an opener is waited for. One that is still running then has started a program for the link
    /// (a browser it waits for), which counts as opened.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly ConcurrentQueue<string> _failures = new();

    public string Opener { get; init; } = "xdg-open";
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!IUrlOpener.IsAllowed(url)) return false;
        Opened.Add(url);
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            p = null;
        }
        if (p == null)
        {
            _failures.Enqueue(url);
            return false;
        }
        // What it says is read and dropped, so that it never stops on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _ = Task.Run(() =>
        {
            using (p)
                if (p.WaitForExit(Patience) && p.ExitCode != 0) _failures.Enqueue(url);
        });
        return true;
    }

    public string? TakeFailure() => _failures.TryDequeue(out var url) ? url : null;
}
