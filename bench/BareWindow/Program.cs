using System.Diagnostics;
using Raylib_cs;

// The floor of the game's window: a Raylib-cs window of the same size and flags that draws nothing
// but its background. "--redraw" draws every frame, as a plain Raylib loop does; without it the
// window is drawn once and then only polls its events at 60 frames a second, as an unchanged screen
// needs. Ends after "--seconds S" (default 10). Prints "first frame drawn" on standard error after
// its first frame, like glimmora with GLIMMORA_REPORT_FIRST_FRAME=1.

bool redraw = args.Contains("--redraw");
double seconds = 10;
int at = Array.IndexOf(args, "--seconds");
if (at >= 0 && (at + 1 >= args.Length || !double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds)))
{
    Console.Error.WriteLine("BareWindow: --seconds needs a number");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(640, 1136, "bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("BareWindow: cannot open a window");
    return 1;
}
var clock = Stopwatch.StartNew();
bool first = true;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    double start = clock.Elapsed.TotalSeconds;
    if (first || redraw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        if (first) Console.Error.WriteLine("first frame drawn");
        first = false;
    }
    else Raylib.PollInputEvents();
    double left = start + 1.0 / 60 - clock.Elapsed.TotalSeconds;
    if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
}
Raylib.CloseWindow();
return 0;
