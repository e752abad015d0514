namespace Glimmora.Engine;

/// <summary>A font resource: the regular face and, when present, the italic face used by &lt;i&gt; markup.</summary>
public sealed class Font
{
    public Font(string name, FontFace regular, FontFace? italic, string regularFile, string? italicFile)
    {
        Name = name;
        Regular = regular;
        Italic = italic;
        RegularFile = regularFile;
        ItalicFile = italicFile;
    }

    public string Name { get; }
    public FontFace Regular { get; }
    public FontFace? Italic { get; }
    public string RegularFile { get; }
    public string? ItalicFile { get; }

    public FontFace Face(bool italic) => italic && Italic != null ? Italic : Regular;

    /// <summary>The host's loaded form of each face (for drawing); set by the host's resource backend.</summary>
    public object? Native { get; set; }
    public object? NativeItalic { get; set; }
}
