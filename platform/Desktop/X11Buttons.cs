using System.Runtime.InteropServices;

namespace Glimmora.Desktop;

/// <summary>
/// The window's mouse button presses and releases, each as the X server sent it, with the pointer's place
/// in the window at that moment.
/// </summary>
/// <remarks>
/// Raylib keeps only each button's state, set by its windowing library's callback and read once a frame:
/// a press and a release that arrive between two frames (a touchpad's tap, <c>xdotool click</c>) leave the
/// state as it was, and the click is lost. Raylib's library links its windowing library in and exports none
/// of it (neither the callbacks' setters nor the X display), a separate copy of that library would not know
/// raylib's window, and a second X connection cannot take the button events of a window whose owner
/// already selects them (the server gives them to one client only). So this hooks the conversion Xlib runs on every
/// event as it is read off the wire (XESetWireToEvent, Xlib's interface for extensions) on the window's own
/// connection, found as the display of the current GLX context, and passes every event on unchanged to the
/// conversion it replaces. Without X and GLX (another platform, an EGL context) there is no hook, and the
/// caller keeps polling the state.
/// </remarks>
sealed unsafe class X11Buttons : IDisposable
{
    const int ButtonPress = 4, ButtonRelease = 5;

    /// <summary>One press or release of a button (X numbers them: 1 left, 2 middle, 3 right, 4 and 5 the wheel).</summary>
    public readonly record struct Event(bool Down, int Button, int X, int Y);

    // The hook is called by Xlib, with no object to call back into: one instance at a time.
    static X11Buttons? _current;
    static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _pressConversion, _releaseConversion;

    readonly IntPtr _display;
    readonly object _gate = new();
    readonly Queue<Event> _events = new();

    X11Buttons(IntPtr display) => _display = display;

    /// <summary>Hooks the button events of the current GLX context's window; null where that cannot be done.</summary>
    public static X11Buttons? TryHook()
    {
        // The offsets read from XButtonEvent are those of 64-bit Unix.
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || IntPtr.Size != 8 || _current != null) return null;
        var display = CurrentGlxDisplay();
        if (display == IntPtr.Zero) return null;
        var hook = new X11Buttons(display);
        try
        {
            _current = hook;
            delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> convert = &Convert;
            _pressConversion = XESetWireToEvent(display, ButtonPress, (IntPtr)convert);
            _releaseConversion = XESetWireToEvent(display, ButtonRelease, (IntPtr)convert);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _current = null;
            return null;
        }
        return hook;
    }

    /// <summary>Takes the events that arrived since the last call, oldest first.</summary>
    public int Drain(List<Event> into)
    {
        lock (_gate)
        {
            int n = _events.Count;
            while (_events.Count > 0) into.Add(_events.Dequeue());
            return n;
        }
    }

    [UnmanagedCallersOnly]
    static int Convert(IntPtr display, IntPtr xevent, IntPtr wire)
    {
        // The wire's first byte is the event's code (its top bit set for an event sent by another client).
        int type = *(byte*)wire & 0x7F;
        var original = type == ButtonPress ? _pressConversion : _releaseConversion;
        // Only between the two hooks' installation, on a thread that reads no events then.
        if (original == null) return 0;
        int kept = original(display, xevent, wire);
        if (kept != 0 && _current is { } hook && hook._display == display)
        {
            // XButtonEvent on 64-bit Unix: x and y at 64 and 68, button at 84.
            var e = new Event(type == ButtonPress, *(int*)(xevent + 84), *(int*)(xevent + 64), *(int*)(xevent + 68));
            lock (hook._gate)
            {
                // A window not read for a long while (minimised, stopped) keeps only the latest.
                if (hook._events.Count >= 256) hook._events.Dequeue();
                hook._events.Enqueue(e);
            }
        }
        return kept;
    }

    public void Dispose()
    {
        if (_current != this) return;
        XESetWireToEvent(_display, ButtonPress, (IntPtr)_pressConversion);
        XESetWireToEvent(_display, ButtonRelease, (IntPtr)_releaseConversion);
        _current = null;
    }

    /// <summary>The X display of the calling thread's current GLX context, or zero.</summary>
    static IntPtr CurrentGlxDisplay()
    {
        // The GLX library the windowing library loaded: glvnd's dispatcher where there is one, else libGL.
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var f))
                return ((delegate* unmanaged<IntPtr>)f)();
        }
        return IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    static extern delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);

}
