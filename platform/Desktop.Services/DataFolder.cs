namespace Glimmora.Desktop;

/// <summary>Where the game keeps its files: the --data-dir folder, or the user's data folder.</summary>
public static class DataFolder
{
    public static string Resolve(string? option)
    {
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "glimmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "glimmora");
    }

    /// <summary>The resource folder beside the executable.</summary>
    public static string Resources => Path.Combine(AppContext.BaseDirectory, "resources");
}
