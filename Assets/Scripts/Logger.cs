using System.Diagnostics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Diagnostic log. Calls compile into a build only when it defines ENABLE_LOG; the release game is built
/// without it, so nothing is written through this class there.
/// </summary>
public static class Logger
{
    public const string ENABLE_LOGS = "ENABLE_LOG";

#if DEBUG
    public static bool isDebugBuild => true;
#else
    public static bool isDebugBuild => false;
#endif

    [Conditional(ENABLE_LOGS)]
    public static void Log(object? message)
    {
        if (Runtime.HasCurrent) Runtime.Current.Log.Log(message);
    }

    /// <summary>Logs <paramref name="message"/> naming the scene object it concerns.</summary>
    [Conditional(ENABLE_LOGS)]
    public static void Log(object? message, GameObject? context)
    {
        if (Runtime.HasCurrent) Runtime.Current.Log.Log(context == null ? message : $"{message} ({context.Path})");
    }
}
