using System.Globalization;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Counts down to a moment in UTC on a label: refreshed when the UTC clock passes a whole second, and
/// calling back once when the moment has passed.
/// </summary>
public sealed class Timer : Component
{
    DateTime _target;
    Label? _text;
    // 0 never set, 1 counting, -1 finished.
    int _status;
    long _ticks;
    string _prefix = "";
    string _format = @"hh\:mm\:ss";
    Action? _callback;

    /// <summary>0 never set, 1 counting, -1 finished.</summary>
    public int Status => _status;

    /// <summary>
    /// Starts or restarts the countdown to <paramref name="target"/> (UTC), written on <paramref name="text"/>
    /// as <paramref name="prefix"/> and the time left in <paramref name="format"/> (a duration pattern of
    /// hh, mm and ss; whole days are not shown). A target already past calls back before this returns.
    /// </summary>
    public void SetTimer(DateTime target, Label? text, Action? callback, string prefix, string format)
    {
        _target = target;
        _text = text;
        _callback = callback;
        _prefix = prefix ?? "";
        _format = format ?? "";
        long now = Runtime.UtcNow.Ticks;
        if (target.Ticks - now <= 0)
        {
            _status = -1;
            _callback?.Invoke();
            return;
        }
        _ticks = now;
        _status = 1;
        Write(target.Ticks - now);
    }

    /// <summary>Restarts with a new target, keeping label, callback, prefix and format; nothing on a timer never set.</summary>
    public void Reset(DateTime target)
    {
        if (_status != 0) SetTimer(target, _text, _callback, _prefix, _format);
    }

    public override void OnFrame()
    {
        if (_status < 1) return;
        long now = Runtime.UtcNow.Ticks;
        if (_ticks / TimeSpan.TicksPerSecond >= now / TimeSpan.TicksPerSecond) return;
        _ticks = now;
        long remaining = _target.Ticks - _ticks;
        if (remaining > 0)
        {
            Write(remaining);
            return;
        }
        if (LabelExists) _text!.Text = "";
        _status = -1;
        _callback?.Invoke();
    }

    /// <summary>The time left in a duration pattern; fractions of a second are dropped.</summary>
    internal static string Format(long ticks, string format)
    {
        var left = TimeSpan.FromTicks(ticks);
        try { return left.ToString(format, CultureInfo.InvariantCulture); }
        catch (FormatException) { return left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture); }
    }

    bool LabelExists => _text != null && !_text.IsDestroyed;

    void Write(long ticks)
    {
        if (LabelExists) _text!.Text = _prefix + Format(ticks, _format);
    }
}
