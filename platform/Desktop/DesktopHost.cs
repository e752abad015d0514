using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
        var starting = Task.Factory.StartNew(() => Start(o, data, resourceRoot, screen, placed, buildScene), TaskCreationOptions.LongRunning);
        Raylib.InitWindow(o.ScreenWidth, o.ScreenHeight, "GLIMMORA");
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
        PlaceWindow(o, placed.Task.GetAwaiter().GetResult());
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
        bool paused = false, mouseDown = false, firstTickDone = true, handCursor = false;
        Vector2 lastMouse = new(float.NaN);
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, lastDrawn = double.NegativeInfinity;
        string? screenshot = o.Screenshot;
        bool reportFirstFrame = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_FIRST_FRAME") == "1"; // for bench/
        bool reportFrames = Environment.GetEnvironmentVariable("GLIMMORA_REPORT_FRAMES") == "1";

        while (true)
        {
            bool ending = Raylib.WindowShouldClose() || runtime.QuitRequested || stop.Requested
                || (o.Seconds is { } s && runtime.Clock.Time >= s - 1e-9);

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            bool away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            if (away != paused && clock.Elapsed.TotalSeconds > 0.5)
            {
                paused = away;
                runtime.SetPaused(paused);
            }

            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            var vp = Viewport.Fit(ww, wh, (float)screen.Width / screen.Height, runtime.CameraOrthographicSize);
            double now = clock.Elapsed.TotalSeconds;
            if (!ending)
            {
                QueueInput(runtime, vp, ref mouseDown, ref lastMouse);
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
                if (ending && screenshot != null) SaveScreenshot(screenshot);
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
                $"glimmora: {runtime.Clock.Frame} frames, {renderer.FramesDrawn} drawn, {renderer.PixelsFilled} pixels filled, {renderer.PixelsShown} shown, game time {runtime.Clock.Time:F3} s, wall time {clock.Elapsed.TotalSeconds:F3} s"));
        runtime.Shutdown();
        var pos = Raylib.GetWindowPosition();
        new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Save(data);
        renderer.Dispose();
        resources.UnloadAll();
        Raylib.CloseWindow();
        return 0;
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
    static StartedGame Start(Options o, string data, string resourceRoot, ScreenInfo screen,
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
            pixelsPerUnit = Math.Max(placement?.Width ?? o.ScreenWidth, 1) / 640f;
            preload = PicturePreload.Start(resourceRoot, pixelsPerUnit);
            CryptoWarmUp.Start();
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
        int width = placement?.Width ?? o.ScreenWidth, height = placement?.Height ?? o.ScreenHeight;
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

    /// <summary>Sizes the window to the device profile, shrunk to fit the monitor, or to the remembered placement.</summary>
    static void PlaceWindow(Options o, WindowPlacement? remembered)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        if (remembered != null && remembered.Width <= mw && remembered.Height <= mh)
        {
            Raylib.SetWindowSize(remembered.Width, remembered.Height);
            Raylib.SetWindowPosition(Math.Clamp(remembered.X, 0, mw - 64), Math.Clamp(remembered.Y, 0, mh - 64));
            return;
        }
        float k = Math.Min(1f, Math.Min(mw * 0.95f / o.ScreenWidth, mh * 0.92f / o.ScreenHeight));
        int w = Math.Max(64, (int)(o.ScreenWidth * k)), h = Math.Max(64, (int)(o.ScreenHeight * k));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    static void QueueInput(Runtime runtime, Viewport vp, ref bool mouseDown, ref Vector2 lastMouse)
    {
        var mouse = Raylib.GetMousePosition();
        var point = vp.ToLayout(mouse);
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, point));
        }
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, point));
        if (!down && mouseDown) runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, point));
        mouseDown = down;

        // The queue of pressed keys keeps a tap whose press and release both fell between two frames.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            Key? key = (KeyboardKey)k switch
            {
                KeyboardKey.Space => Key.Space,
                KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
                KeyboardKey.B => Key.B,
                KeyboardKey.M => Key.M,
                KeyboardKey.Escape => Key.Escape,
                KeyboardKey.Backspace => Key.Backspace,
                KeyboardKey.A => Key.A,
                KeyboardKey.F => Key.F,
                KeyboardKey.F11 => null, // the window's own: full screen
                _ => Key.Other,
            };
            if (key is { } pressed) runtime.Input.QueueKey(pressed);
        }
        // Held down, Backspace repeats as the desktop's key repeat does.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) runtime.Input.QueueKey(Key.Backspace);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) runtime.Input.QueueText(char.ConvertFromUtf32(ch));
    }

    /// <summary>The hand over a button that a click would work, the arrow elsewhere; set only when that changes.</summary>
    static void ShowPointer(Runtime runtime, ref bool hand)
    {
        bool over = runtime.HoveredButton != null;
        if (over == hand) return;
        hand = over;
        Raylib.SetMouseCursor(over ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Reads the frame just drawn and writes it as a PNG where asked.</summary>
    static void SaveScreenshot(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glimmora: cannot write the screenshot {file}: {e.Message}");
            return;
        }
        Rlgl.DrawRenderBatchActive(); // draws still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, Path.GetFullPath(file)))
            Console.Error.WriteLine($"glimmora: cannot write the screenshot {file}");
        Raylib.UnloadImage(image);
    }
}
