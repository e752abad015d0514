using Glimmora.Desktop;

namespace Glimmora.Desktop.Tests.Startup;

/// <summary>The head start on loading the OpenGL driver: which runs take it, and which file it loads.</summary>
public class GraphicsDriverPreloadTests
{
    static Func<string, string?> Env(params (string Name, string Value)[] set) =>
        name => set.FirstOrDefault(s => s.Name == name).Value;

    [Theory]
    [InlineData(":0", null, "", true)]
    [InlineData(":0", null, "--data-dir d --seed 3", true)]
    [InlineData(null, "wayland-0", "", true)]
    [InlineData(null, null, "", false)]                       // no display: no window
    [InlineData("", "", "--data-dir d", false)]
    [InlineData(":0", null, "--headless", false)]
    [InlineData(":0", null, "--data-dir d --simulate 1000", false)]
    [InlineData(":0", null, "--simulate=1000", false)]
    [InlineData(":0", null, "-h", false)]
    [InlineData(":0", null, "--help", false)]
    [InlineData(":0", null, "--completion bash", false)]
    [InlineData(":0", null, "--deliver-notifications --data-dir d", false)]
    [InlineData(":0", null, "--data-dir --headless-games", true)] // a value, not the option
    public void Only_a_run_that_may_open_a_window_loads_the_driver_ahead(string? display, string? wayland, string line, bool loads)
    {
        var env = Env(("DISPLAY", display ?? ""), ("WAYLAND_DISPLAY", wayland ?? ""));
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(loads, GraphicsDriverPreload.MayOpenWindow(args, env));
    }

    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0", null, null, false, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData("/usr/lib64/libGLX_mesa.so.0", null, "mesa", false, "/usr/lib64/dri/swrast_dri.so")]
    [InlineData("/usr/lib64/libGLX_mesa.so.0", "/opt/mesa/dri:/usr/lib64/dri", null, false, "/opt/mesa/dri/swrast_dri.so")]
    [InlineData("/usr/lib64/libGLX_mesa.so.0", null, "nvidia", false, null)] // GLX told to use another vendor's library
    [InlineData("/usr/lib64/libGLX_mesa.so.0", null, null, true, null)]      // NVIDIA's installed beside it: the window likely uses that
    [InlineData("/usr/lib64/libGLX_mesa.so.0", null, "mesa", true, "/usr/lib64/dri/swrast_dri.so")] // unless GLX is told to use Mesa's
    public void The_driver_is_the_one_beside_mesa_or_where_mesa_is_told_to_look(string glx, string? driversPath, string? vendor, bool nvidia, string? expected)
    {
        var env = Env(("LIBGL_DRIVERS_PATH", driversPath ?? ""), ("__GLX_VENDOR_LIBRARY_NAME", vendor ?? ""));
        Assert.Equal(expected, GraphicsDriverPreload.DriverFile(glx, env, file => nvidia && file.EndsWith("/libGLX_nvidia.so.0", StringComparison.Ordinal)));
    }

    [WithMesaFact]
    public void On_a_machine_with_mesa_the_driver_found_is_a_file_beside_it()
    {
        var driver = GraphicsDriverPreload.FindDriver();
        Assert.NotNull(driver);
        Assert.EndsWith("/swrast_dri.so", driver);
        Assert.True(File.Exists(driver));
    }
}

/// <summary>A fact that needs Mesa's GLX library, through which the driver is found; without it the fact is skipped, saying why.</summary>
public sealed class WithMesaFactAttribute : FactAttribute
{
    public WithMesaFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libGLX_mesa.so.0", out _))
            Skip = "no Mesa GLX library (libGLX_mesa.so.0) on this machine";
    }
}
