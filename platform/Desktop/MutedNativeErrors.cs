using System.Runtime.InteropServices;

namespace Glimmora.Desktop;

/// <summary>
/// Runs a call into a native library with the process's standard error pointed at /dev/null, for
/// libraries that report an expected failure in dozens of lines of their own (the system sound library
/// without a sound card). The caller says what matters in one line afterwards.
/// </summary>
static partial class MutedNativeErrors
{
    const int StandardError = 2, O_WRONLY = 1;

    [DllImport("libc", EntryPoint = "dup")]
    static extern int dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    static extern int dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    static extern int close(int fd);

    public static void Run(Action call)
    {
        int saved = -1, devNull = -1;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                Console.Error.Flush();
                saved = dup(StandardError);
                devNull = saved < 0 ? -1 : open("/dev/null", O_WRONLY);
                if (devNull < 0 || dup2(devNull, StandardError) < 0) saved = Restore(saved, devNull);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        }
        try { call(); }
        finally { if (saved >= 0) Restore(saved, devNull); }
    }

    static int Restore(int saved, int devNull)
    {
        if (saved >= 0)
        {
            dup2(saved, StandardError);
            close(saved);
        }
        if (devNull >= 0) close(devNull);
        return -1;
    }
}
