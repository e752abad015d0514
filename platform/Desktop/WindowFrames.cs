using System.Diagnostics;
using System.Globalization;
using Glimmora.Engine;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// The window's side of the frame loop: the real clock, the window's input and pause, and drawing only
/// what changed into the kept frame. Once a second the kept frame is shown again regardless, in case the
/// window was uncovered: that costs one copy, not a redraw.
/// </summary>
sealed class WindowFrames : IFrameHost
{
    readonly ScreenInfo _screen;
    readonly Runtime _runtime;
    readonly RaylibResources _resources;
    readonly RaylibRenderer _renderer;
    readonly WindowInput _input;
    readonly StopSignal _stop;
    readonly string? _screenshot;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    // The first frame's ticks ran while the game started, before the window opened.
    bool _paused, _firstTickDone = true, _handCursor;
    double _last, _lastDrawn = double.NegativeInfinity, _now;
    bool _reportFirstFrame = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_FIRST_FRAME") == "1"; // for bench/
    int _width, _height;
    Viewport _viewport;

    public WindowFrames(ScreenInfo screen, Runtime runtime, RaylibResources resources, RaylibRenderer renderer, WindowInput input,
        StopSignal stop, WindowPlacement windowed, string? screenshot)
    {
        _screen = screen;
        _runtime = runtime;
        _resources = resources;
        _renderer = renderer;
        _input = input;
        _stop = stop;
        Windowed = windowed;
        _screenshot = screenshot;
        _last = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>The window's own size and place; kept while it is full screen, for the next start and for F11 back.</summary>
    public WindowPlacement Windowed { get; private set; }
    /// <summary>False when a screenshot was asked for and could not be written.</summary>
    public bool ScreenshotWritten { get; private set; } = true;
    /// <summary>The loop's longest step once drawing, seconds.</summary>
    public double Longest { get; private set; }
    public double WallSeconds => _clock.Elapsed.TotalSeconds;
    public bool ReportFrames { get; } = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_FRAMES") == "1"; // for bench/

    public bool EndRequested => Raylib.WindowShouldClose() || _stop.Requested;

    public double? BeginFrame(bool last)
    {
        bool away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        if (away != _paused && _clock.Elapsed.TotalSeconds > 0.5)
        {
            _paused = away;
            _runtime.SetPaused(_paused);
        }

        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _viewport = Viewport.Fit(_width, _height, (float)_screen.Width / _screen.Height, _runtime.CameraOrthographicSize);
        _now = _clock.Elapsed.TotalSeconds;
        if (_renderer.FramesDrawn > 0) // the loop's longest step once drawing, and each one over 50 ms as it happens
        {
            Longest = Math.Max(Longest, _now - _last);
            if (ReportFrames && _now - _last > 0.05) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"glimmora: long frame {(_now - _last) * 1000:F1} ms"));
        }
        double? seconds = null;
        if (!last)
        {
            _input.Queue(_runtime.Input, _viewport);
            if (_input.FullScreenAsked) Windowed = ToggleFullScreen(Windowed);
            _resources.Fit(_viewport.PixelsPerUnit);
            if (_firstTickDone) _firstTickDone = false; // with the game's start
            else seconds = Math.Clamp(_now - _last, 0, 0.25);
        }
        _last = _now;
        return seconds;
    }

    public void Draw(bool last)
    {
        if (!last) ShowPointer();
        bool changed = _renderer.Update(_runtime.Scene, _viewport, _width, _height);
        if (_renderer.FramesDrawn == 0) StartTrace.Mark("first frame recorded");
        if ((last || changed || _now - _lastDrawn >= 1.0) && _width > 0 && _height > 0)
        {
            if (changed) _renderer.Redraw();
            Raylib.BeginDrawing();
            _renderer.Show();
            if (_renderer.FramesDrawn == 1) StartTrace.Mark("first frame handed over");
            if (last && _screenshot != null) ScreenshotWritten = SaveScreenshot(_screenshot);
            Raylib.EndDrawing();
            if (_reportFirstFrame) Console.Error.WriteLine("glimmora: first frame drawn");
            if (_renderer.FramesDrawn == 1)
            {
                StartTrace.Mark("first frame");
                StartTrace.Report();
                _resources.EndPreload();
            }
            _reportFirstFrame = false;
            _lastDrawn = _now;
        }
        else
        {
            Raylib.PollInputEvents();
        }
    }

    /// <summary>Sleeps out the rest of the frame so that the loop runs at the target rate without spinning.</summary>
    public void WaitForNextFrame()
    {
        int fps = _runtime.Clock.TargetFrameRate;
        if (fps <= 0) return;
        double left = _now + 1.0 / fps - _clock.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>
    /// Toggles full screen (a borderless window over the whole monitor). Returns the window's own size and
    /// place: taken as it goes full screen, for it is lost there.
    /// </summary>
    static WindowPlacement ToggleFullScreen(WindowPlacement windowed)
    {
        if (!DesktopHost.FullScreen) windowed = DesktopHost.CurrentPlacement();
        Raylib.ToggleBorderlessWindowed();
        return windowed;
    }

    /// <summary>The hand over a button that a click would work, the arrow elsewhere; set only when that changes.</summary>
    void ShowPointer()
    {
        bool over = _runtime.HoveredButton != null;
        if (over == _handCursor) return;
        _handCursor = over;
        Raylib.SetMouseCursor(over ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Reads the frame just drawn and writes it as a PNG where asked, through the file layer.</summary>
    static unsafe bool SaveScreenshot(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null && !Directory.Exists(dir))
        {
            Console.Error.WriteLine($"glimmora: cannot write the screenshot {file}: the folder {dir} does not exist");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // draws still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        int size = 0;
        byte[]? png = null;
        fixed (byte* type = ".png\0"u8)
        {
            var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data != null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        Raylib.UnloadImage(image);
        try
        {
            if (png == null) throw new IOException("the picture could not be encoded");
            DataFile.WriteOutput(file, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glimmora: cannot write the screenshot {file}: {DataFile.OneLine(e.Message)}");
            return false;
        }
    }
}
