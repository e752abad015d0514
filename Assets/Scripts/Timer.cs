using System.Globalization;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Counts down to a moment in UTC on a label: refreshed whenever the whole UTC second changes (forwards,
/// or backwards when the clock is set back), and calling back once when the moment has passed.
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
    /// hh, mm and ss; a time left beyond the pattern's largest field is shown in that field, as 26:00:00).
    /// A target already past calls back before this returns.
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
        // The shown second changes in either direction: a clock set back must not freeze the countdown.
        if (_ticks / TimeSpan.TicksPerSecond == now / TimeSpan.TicksPerSecond) return;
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

    /// <summary>
    /// The time left in a duration pattern; fractions of a second are dropped. The largest field of the
    /// pattern takes what lies beyond it (hh shows 26 for a day and two hours, mm shows 75 for an hour and
    /// a quarter), so a long wait is never shown as a short one.
    /// </summary>
    internal static string Format(long ticks, string format)
    {
        var left = TimeSpan.FromTicks(ticks);
        try { _ = left.ToString(format, CultureInfo.InvariantCulture); }
        catch (FormatException) { format = @"hh\:mm\:ss"; }
        char largest = LargestField(format);
        bool overflows = largest switch
        {
            'h' => left.Days > 0,
            'm' => left.Days > 0 || left.Hours > 0,
            's' => left.Days > 0 || left.Hours > 0 || left.Minutes > 0,
            _ => false,
        };
        if (!overflows) return left.ToString(format, CultureInfo.InvariantCulture);

        var text = new System.Text.StringBuilder();
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '\\' && i + 1 < format.Length)
            {
                text.Append(format[++i]);
                continue;
            }
            int run = 1;
            while (i + run < format.Length && format[i + run] == c) run++;
            long value = c switch
            {
                'h' => largest == 'h' ? (long)left.TotalHours : left.Hours,
                'm' => largest == 'm' ? (long)left.TotalMinutes : left.Minutes,
                's' => largest == 's' ? (long)left.TotalSeconds : left.Seconds,
                _ => -1,
            };
            if (value < 0) text.Append(c, run);
            else text.Append(value.ToString(new string('0', run), CultureInfo.InvariantCulture));
            i += run - 1;
        }
        return text.ToString();
    }

    /// <summary>The largest of the fields d, h, m, s that the pattern shows (outside escapes), or '\0'.</summary>
    static char LargestField(string format)
    {
        bool d = false, h = false, m = false, s = false;
        for (int i = 0; i < format.Length; i++)
        {
            switch (format[i])
            {
                case '\\': i++; break;
                case 'd': d = true; break;
                case 'h': h = true; break;
                case 'm': m = true; break;
                case 's': s = true; break;
            }
        }
        return d ? 'd' : h ? 'h' : m ? 'm' : s ? 's' : '\0';
    }

    bool LabelExists => _text != null && !_text.IsDestroyed;

    void Write(long ticks)
    {
        if (LabelExists) _text!.Text = _prefix + Format(ticks, _format);
    }
}
