using System.Diagnostics;
using System.Globalization;
using Glimmora.Engine;
using Glimmora.Services;
using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// The game in a native window. The screen keeps the metrics of the device profile computed at start
/// and is scaled to fit the window, letterboxed; the pointer is mapped back through the same scale.
/// </summary>
public static class DesktopHost
{
    public static int Run(Options o, string data) => Run(o, data, DataFolder.Resources, rt => GameScene.Build(rt, o));

    /// <summary>Runs <paramref name="buildScene"/>'s scene in a window until it quits, the window closes or the time is up.</summary>
    public static int Run(Options o, string data, string resourceRoot, Action<Runtime> buildScene)
    {
        var screen = Launcher.ScreenOf(o);
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("GLIMMORA_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Error);
        // No multisampling: every sprite is drawn axis-aligned, and in software it would double the cost of a frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);

        // Opening the window takes its thread some 150 ms, in which the game starts on another thread: it
        // needs the window only for uploading its pictures, which wait.
        var placed = new TaskCompletionSource<WindowPlacement?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Asked here, before the window's library starts on X: Xlib must not open a display on another thread meanwhile.
        var display = DisplaySize.For(o.ScreenWidth, o.ScreenHeight);
        var starting = Task.Factory.StartNew(() => Start(o, data, resourceRoot, screen, display, placed, buildScene), TaskCreationOptions.LongRunning);
        // Opened at about the size it is placed at: opened at a large screen's own size, its buffers alone would take gigabytes.
        var (initialWidth, initialHeight) = DisplaySize.WindowFor(o.ScreenWidth, o.ScreenHeight, display);
        Raylib.InitWindow(initialWidth, initialHeight, "GLIMMORA");
        StartTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            using (var unused = starting.GetAwaiter().GetResult())
            {
                unused.Runtime.Shutdown();
                unused.Resources.UnloadAll();
            }
            Console.Error.WriteLine("glimmora: cannot open a window (is there a display? try --headless)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // A quarter of the screen's size at the least: smaller, nothing on it could be read or hit.
        Raylib.SetWindowMinSize(Math.Max(64, o.ScreenWidth / 4), Math.Max(64, o.ScreenHeight / 4));
        // The window's own size and place; kept while it is full screen, for the next start and for F11 back.
        var windowed = PlaceWindow(o, placed.Task.GetAwaiter().GetResult());
        var iconFile = Path.Combine(resourceRoot, "Images", "icon_1.png");
        if (File.Exists(iconFile))
        {
            var icon = Raylib.LoadImage(iconFile);
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }

        using var game = starting.GetAwaiter().GetResult();
        var (runtime, resources) = (game.Runtime, game.Resources);
        resources.WindowOpened();
        StartTrace.Mark("uploaded");

        var renderer = new RaylibRenderer { Whole = Environment.GetEnvironmentVariable("GLIMMORA_WHOLE_FRAMES") == "1" };
        using var stop = new StopSignal();
        var input = new WindowInput();
        bool paused = false, firstTickDone = true, handCursor = false;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, lastDrawn = double.NegativeInfinity, longest = 0;
        string? screenshot = o.Screenshot;
        bool screenshotWritten = true;
        bool reportFirstFrame = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_FIRST_FRAME") == "1"; // for bench/
        bool reportFrames = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_FRAMES") == "1";

        while (true)
        {
            bool ending = Raylib.WindowShouldClose() || runtime.QuitRequested || stop.Requested
                || (o.Seconds is { } s && runtime.Clock.Time >= s - 1e-9);

            bool away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            if (away != paused && clock.Elapsed.TotalSeconds > 0.5)
            {
                paused = away;
                runtime.SetPaused(paused);
            }

            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            var vp = Viewport.Fit(ww, wh, (float)screen.Width / screen.Height, runtime.CameraOrthographicSize);
            double now = clock.Elapsed.TotalSeconds;
            if (renderer.FramesDrawn > 0) // the loop's longest step once drawing, and each one over 50 ms as it happens
            {
                longest = Math.Max(longest, now - last);
                if (reportFrames && now - last > 0.05) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"glimmora: long frame {(now - last) * 1000:F1} ms"));
            }
            if (!ending)
            {
                input.Queue(runtime.Input, vp);
                if (input.FullScreenAsked) windowed = ToggleFullScreen(windowed);
                resources.Fit(vp.PixelsPerUnit);
                if (firstTickDone) firstTickDone = false; // with the game's start
                else runtime.Tick(Math.Clamp(now - last, 0, 0.25));
                ShowPointer(runtime, ref handCursor);
            }
            last = now;

            // Draw only the regions that changed, into the kept frame. Once a second the kept frame is shown
            // again regardless, in case the window was uncovered: that costs one copy, not a redraw.
            bool changed = renderer.Update(runtime.Scene, vp, ww, wh);
            if (renderer.FramesDrawn == 0) StartTrace.Mark("first frame recorded");
            if ((ending || changed || now - lastDrawn >= 1.0) && ww > 0 && wh > 0)
            {
                if (changed) renderer.Redraw();
                Raylib.BeginDrawing();
                renderer.Show();
                if (renderer.FramesDrawn == 1) StartTrace.Mark("first frame handed over");
                if (ending && screenshot != null) screenshotWritten = SaveScreenshot(screenshot);
                Raylib.EndDrawing();
                if (reportFirstFrame) Console.Error.WriteLine("glimmora: first frame drawn");
                if (renderer.FramesDrawn == 1)
                {
                    StartTrace.Mark("first frame");
                    StartTrace.Report();
                    resources.EndPreload();
                }
                reportFirstFrame = false;
                lastDrawn = now;
            }
            else
            {
                Raylib.PollInputEvents();
            }
            if (ending) break;
            runtime.EndFrame();
            WaitForNextFrame(clock, now, runtime.Clock.TargetFrameRate);
        }

        if (reportFrames) // for bench/
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"glimmora: {runtime.Clock.Frame} frames, {renderer.FramesDrawn} drawn, {renderer.PixelsFilled} pixels filled, {renderer.PixelsShown} shown, game time {runtime.Clock.Time:F3} s, wall time {clock.Elapsed.TotalSeconds:F3} s, longest frame {longest * 1000:F1} ms"));
        runtime.Shutdown();
        (FullScreen ? windowed with { FullScreen = true } : CurrentPlacement()).Save(data);
        renderer.Dispose();
        resources.UnloadAll();
        input.Dispose(); // its hook lives in the window's X connection, which closes with it
        Raylib.CloseWindow();
        return screenshotWritten ? 0 : 1; // a screenshot asked for and not written is a failed run
    }

    /// <summary>What the game's start made: the runtime with its scene after its first tick, and the host's parts it uses.</summary>
    sealed record StartedGame(Runtime Runtime, RaylibResources Resources, RaylibAudio Audio, HttpTransport Web, DBusNotifier Notifier) : IDisposable
    {
        public void Dispose()
        {
            Notifier.Dispose();
            Web.Dispose();
            Audio.Dispose();
        }
    }

    /// <summary>
    /// Starts the game without the window: the sound device, the runtime, the scene and its first tick (the
    /// controller's start: the store read, the main screen built, the start-up prompts). Pictures and
    /// glyph atlases wait to be uploaded until the window is open.
    /// </summary>
    static StartedGame Start(Options o, string data, string resourceRoot, ScreenInfo screen, (int W, int H)? display,
        TaskCompletionSource<WindowPlacement?> placed, Action<Runtime> buildScene)
    {
        StartTrace.Mark("game's start");
        PicturePreload preload;
        float pixelsPerUnit;
        WindowPlacement? placement;
        try
        {
            placement = WindowPlacement.Load(data);
            // The art is decoded on workers at the level of detail of the window's expected size.
            pixelsPerUnit = Math.Max(placement?.Width ?? DisplaySize.WindowFor(o.ScreenWidth, o.ScreenHeight, display).W, 1) / 640f;
            preload = PicturePreload.Start(resourceRoot, pixelsPerUnit);
            CryptoWarmUp.Start();
            CultureWarmUp.Start(CultureInfo.CurrentCulture);
            placed.SetResult(placement);
        }
        catch (Exception e)
        {
            placed.TrySetException(e);
            throw;
        }
        var audio = new RaylibAudio(enable: true);
        var resources = new RaylibResources(audio, preload, pixelsPerUnit, windowOpen: false);
        var prefs = new PreferenceStore(Path.Combine(data, "prefs.json"), Console.Error, () => DateTime.UtcNow);
        var web = new HttpTransport();
        var notifier = new DBusNotifier(Game.PROJECT_NAME);
        var runtime = new Runtime(new HostServices
        {
            Screen = screen,
            Device = new DeviceInfo(DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture), "Desktop", data, Path.Combine(data, "cache")),
            ResourceBackend = resources,
            Audio = audio,
            Prefs = prefs,
            ResourceRoot = resourceRoot,
            Web = web,
            Urls = new DesktopUrlOpener(),
            Notifier = notifier,
            DataDir = data,
            Random = o.Seed is { } seed ? new Random(seed) : new Random(),
            Culture = CultureInfo.CurrentCulture,
            Log = new DebugLog
            {
                ErrorOut = Console.Error,
                DebugOut = Environment.GetEnvironmentVariable("GLIMMORA_DEBUG_LOG") == "1" ? Console.Error : null,
            },
        });
        buildScene(runtime);
        StartTrace.Mark("scene built");
        runtime.Tick(1.0 / 60);
        StartTrace.Mark("first tick");
        var (width, height) = placement is { } p ? (p.Width, p.Height) : DisplaySize.WindowFor(o.ScreenWidth, o.ScreenHeight, display);
        RaylibRenderer.CompileAhead(runtime.Scene, Viewport.Fit(width, height, (float)screen.Width / screen.Height, runtime.CameraOrthographicSize), width, height);
        StartTrace.Mark("recording compiled");
        return new StartedGame(runtime, resources, audio, web, notifier);
    }

    /// <summary>Sleeps out the rest of the frame so that the loop runs at the target rate without spinning.</summary>
    static void WaitForNextFrame(Stopwatch clock, double frameStart, int fps)
    {
        if (fps <= 0) return;
        double left = frameStart + 1.0 / fps - clock.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static WindowPlacement CurrentPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Toggles full screen (a borderless window over the whole monitor). Returns the window's own size and
    /// place: taken as it goes full screen, for it is lost there.
    /// </summary>
    static WindowPlacement ToggleFullScreen(WindowPlacement windowed)
    {
        if (!FullScreen) windowed = CurrentPlacement();
        Raylib.ToggleBorderlessWindowed();
        return windowed;
    }

    /// <summary>
    /// Sizes the window to the device profile, shrunk to fit the monitor, or to the remembered placement,
    /// full screen again if it was. Returns the window's own size and place.
    /// </summary>
    static WindowPlacement PlaceWindow(Options o, WindowPlacement? remembered)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return CurrentPlacement();
        WindowPlacement placement;
        if (remembered != null && remembered.Width <= mw && remembered.Height <= mh)
        {
            placement = new WindowPlacement(Math.Clamp(remembered.X, 0, mw - 64), Math.Clamp(remembered.Y, 0, mh - 64), remembered.Width, remembered.Height);
        }
        else
        {
            var (w, h) = DisplaySize.WindowFor(o.ScreenWidth, o.ScreenHeight, (mw, mh));
            placement = new WindowPlacement((mw - w) / 2, Math.Max(0, (mh - h) / 2), w, h);
        }
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        if (remembered?.FullScreen == true) Raylib.ToggleBorderlessWindowed();
        return placement;
    }

    /// <summary>The hand over a button that a click would work, the arrow elsewhere; set only when that changes.</summary>
    static void ShowPointer(Runtime runtime, ref bool hand)
    {
        bool over = runtime.HoveredButton != null;
        if (over == hand) return;
        hand = over;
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
