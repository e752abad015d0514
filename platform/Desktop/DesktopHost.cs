namespace Glimmora.Desktop;

/// <summary>The game in a native window.</summary>
public static partial class DesktopHost
{
    public static int Run(Options o, string data)
    {
        Console.Error.WriteLine("glimmora: the window host is not built yet");
        return 1;
    }
}
