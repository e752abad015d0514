using System.Net.Sockets;
using Glimmora.Desktop;

namespace Glimmora.Desktop.Tests.Window;

/// <summary>The check made before a window opens: a display whose socket answers is there, one whose socket does not is not.</summary>
public sealed class DisplayCheckTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("glimmora-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static Socket Listen(string name)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(name));
        s.Listen(4);
        return s;
    }

    [Fact]
    public void A_server_listening_at_the_path_or_in_the_abstract_namespace_is_reached()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, "X3");
        using (Listen(path))
            Assert.Null(DisplayCheck.Problem(path + ":3", null));

        // The server gone, something left at its path: nothing answers there.
        File.WriteAllText(path, "");
        Assert.Equal($"the display {path}:3 cannot be reached", DisplayCheck.Problem(path + ":3", null));
        // Unless a Wayland display is there too.
        Assert.Null(DisplayCheck.Problem(path + ":3", "wayland-0"));

        // X servers often listen under the same name in the abstract namespace, with no file at the path.
        var abstractOnly = Path.Combine(_dir, "X4");
        using (Listen("\0" + abstractOnly))
            Assert.Null(DisplayCheck.Problem(abstractOnly + ":4", null));
        Assert.NotNull(DisplayCheck.Problem(abstractOnly + ":4", null));
    }

    [Theory]
    [InlineData(null, null, "there is no display (DISPLAY is not set)")]
    [InlineData("", "wayland-0", null)]
    [InlineData("nonsense", null, "the display \"nonsense\" is not a display name such as :0")]
    [InlineData(":99999", null, "the display \":99999\" is not a display name such as :0")]
    public void Names_that_are_no_display_say_why(string? display, string? wayland, string? problem) =>
        Assert.Equal(problem, DisplayCheck.Problem(display, wayland));

    [Fact]
    public void A_path_too_long_for_a_socket_address_is_not_reached()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, new string('x', 120));
        File.WriteAllText(path, "");
        Assert.NotNull(DisplayCheck.Problem(path + ":0", null));
    }

    static readonly string[] SocketList =
    [
        "Num       RefCount Protocol Flags    Type St Inode Path",
        "0000000000000000: 00000002 00000000 00010000 0001 01 20544 @/tmp/.X11-unix/X0",
        "0000000000000000: 00000002 00000000 00010000 0001 01 20545 /tmp/.X11-unix/X0",
        "0000000000000000: 00000003 00000000 00000000 0001 03 20546 /tmp/.X11-unix/X1",
        "0000000000000000: 00000002 00000000 00010000 0002 01 20547 /tmp/.X11-unix/X2",
        "0000000000000000: 00000002 00000000 00010000 0001 01 20548 /tmp/a folder/X3",
        "0000000000000000: 00000002 00000000 00000000 0001 01 20549",
    ];

    [Theory]
    [InlineData("/tmp/.X11-unix/X0", true)]
    [InlineData("\0/tmp/.X11-unix/X0", true)]
    [InlineData("/tmp/.X11-unix/X1", false)] // a connection, not a server listening
    [InlineData("/tmp/.X11-unix/X2", false)] // not a stream socket
    [InlineData("/tmp/a folder/X3", true)]
    [InlineData("\0/tmp/a folder/X3", false)]
    [InlineData("/tmp/.X11-unix/X9", false)]
    public void The_system_list_of_sockets_shows_a_server_listening_at_the_name(string name, bool listening) =>
        Assert.Equal(listening, UnixSocket.Listening(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', SocketList)), [name]));
}

/// <summary>The bound of the device's screen by the display it is shown on.</summary>
public class DisplaySizeTests
{
    [Theory]
    [InlineData(640, 1136, 1280, 1400, true)]
    [InlineData(1080, 2400, 1920, 1080, true)]      // a phone on a smaller display: shown scaled down
    [InlineData(5120, 5600, 1280, 1400, true)]      // four times the display each way
    [InlineData(5121, 100, 1280, 1400, false)]
    [InlineData(100, 5601, 1280, 1400, false)]
    [InlineData(16384, 16384, 1280, 1400, false)]
    [InlineData(16384, 16384, 0, 0, true)]          // no display known (Wayland alone): nothing to bound it by
    public void A_screen_beyond_four_times_the_display_is_a_wrong_option(int w, int h, int dw, int dh, bool fits)
    {
        (int, int)? display = dw > 0 ? (dw, dh) : null;
        var problem = DisplaySize.Problem(w, h, display);
        Assert.Equal(fits, problem == null);
        if (problem != null) Assert.StartsWith($"option --screen: {w}x{h} is larger than this display can show", problem);
    }

    [Theory]
    [InlineData(640, 1136, 1280, 1400, 640, 1136)]
    [InlineData(5120, 5600, 1280, 1400, 1177, 1288)]    // shrunk as the window is placed: 92 % of the height
    [InlineData(1080, 2400, 0, 0, 1080, 2400)]
    public void The_window_opens_at_the_screen_fitted_to_the_display(int w, int h, int dw, int dh, int ww, int wh)
    {
        (int, int)? display = dw > 0 ? (dw, dh) : null;
        Assert.Equal((ww, wh), DisplaySize.WindowFor(w, h, display));
    }
}
