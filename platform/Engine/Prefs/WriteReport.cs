namespace Glimmora.Engine;

/// <summary>
/// Tells of a file's writes failing without telling it at every frame: the first failure is said, the
/// ones after it are not, and the first write that works again is said too.
/// </summary>
public sealed class WriteReport
{
    /// <summary>True while the last write failed.</summary>
    public bool Failing { get; private set; }

    /// <summary>A write failed: <paramref name="say"/> gets <paramref name="line"/> when it is the first of a run of failures.</summary>
    public void Failed(Action<string> say, string line)
    {
        if (!Failing) say(line);
        Failing = true;
    }

    /// <summary>A write worked: <paramref name="say"/> gets <paramref name="line"/> when the writes had been failing.</summary>
    public void Worked(Action<string> say, string line)
    {
        if (Failing) say(line);
        Failing = false;
    }
}
