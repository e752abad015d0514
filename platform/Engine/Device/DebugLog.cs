namespace Glimmora.Engine;

/// <summary>
/// The debug and error log. The last lines are kept in memory (tests read them); debug lines go to
/// <see cref="DebugOut"/> when one is set, error lines always go to <see cref="ErrorOut"/>.
/// </summary>
public sealed class DebugLog
{
    readonly Queue<string> _recent = new();

    public TextWriter? DebugOut { get; set; }
    public TextWriter ErrorOut { get; set; } = TextWriter.Null;
    public int Capacity { get; set; } = 1000;
    public IReadOnlyCollection<string> Recent => _recent;

    public void Log(object? message) => Add(message?.ToString() ?? "Null", DebugOut);

    public void LogError(object? message) => Add(message?.ToString() ?? "Null", ErrorOut);

    void Add(string line, TextWriter? writer)
    {
        if (_recent.Count >= Capacity) _recent.Dequeue();
        _recent.Enqueue(line);
        writer?.WriteLine(line);
    }
}
