using System.Globalization;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Shows a whole number on the label of its object and counts it upward in visible steps, one step
/// every sixth frame, with an action on each step and another when the target is reached.
/// </summary>
public sealed class Number : Component
{
    /// <summary>A step is taken on every this many frames.</summary>
    const int FRAMES_PER_STEP = 6;

    long _number;
    long _current;
    int _timer;
    Label? _text;
    Action? _callback;
    Action? _audio;
    // True from the start of a count with a completion until that completion has run.
    bool _callbackPending;

    /// <summary>The target value.</summary>
    public long Target => _number;
    /// <summary>The value shown.</summary>
    public long Current => _current;
    /// <summary>True while the shown value has not reached the target.</summary>
    public bool IsCounting => _current < _number;

    public override void OnCreate() => _text = GameObject.GetComponent<Label>();

    /// <summary>
    /// Shows <paramref name="number"/> at once and ends any count. A count that was cut short still
    /// runs its completion, once, so whoever waits on it is not left waiting.
    /// </summary>
    public void SetNumber(long number)
    {
        _current = _number = number;
        Show(number);
        RunPendingCallback();
    }

    /// <summary>
    /// Counts up from the value shown to <paramref name="number"/>, running <paramref name="audio"/> on each
    /// step and <paramref name="callback"/> on arrival. A target not above the value shown is shown at once
    /// and <paramref name="callback"/> runs before this returns.
    /// </summary>
    public void SetNumberWithAnimation(long number, Action? callback, Action? audio)
    {
        _number = number;
        if (_current < number)
        {
            // A count still under way is superseded by this one: its completion is due now.
            RunPendingCallback();
            _callback = callback;
            _audio = audio;
            _callbackPending = callback != null;
            return;
        }
        _current = number;
        Show(number);
        RunPendingCallback();
        callback?.Invoke();
    }

    /// <summary>Sets the step action without starting a count.</summary>
    public void SetAudio(Action? audio) => _audio = audio;

    public override void OnFrame()
    {
        _timer = (_timer + 1) % FRAMES_PER_STEP;
        if (_timer != 0) return;
        if (_current >= _number) return;
        _current += Step(_number - _current);
        Show(_current);
        _audio?.Invoke();
        if (_current == _number) RunPendingCallback();
    }

    /// <summary>The step taken with <paramref name="d"/> still to count: never more than <paramref name="d"/>.</summary>
    internal static long Step(long d)
    {
        long step = d > 1000 ? 321 : d > 300 ? 123 : d > 100 ? 31 : d > 50 ? 13 : d > 10 ? 3 : 1;
        return Math.Min(step, d);
    }

    /// <summary>
    /// A whole number grouped by commas, no decimals, whatever the locale: the digit face has the comma
    /// of its dim "888,888,888" and no other separator, so the lit digits must stand on those segments.
    /// </summary>
    internal static string Format(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    void Show(long value)
    {
        if (_text != null && !_text.IsDestroyed) _text.Text = Format(value);
    }

    void RunPendingCallback()
    {
        if (!_callbackPending) return;
        _callbackPending = false;
        _callback?.Invoke();
    }
}
