namespace Glimmora.Desktop;

/// <summary>
/// A face's glyph atlas made when a text first draws with it. The italic faces draw only a few words
/// of some dialogs, never on the first frame, so their atlases are not rendered and kept from the start.
/// </summary>
sealed class DeferredAtlas(Func<GlyphAtlas> load, GlyphAtlas fallback, string file)
{
    GlyphAtlas? _atlas;

    /// <summary>The face's atlas, made now if it was not; the regular face's when the file cannot be rendered.</summary>
    public GlyphAtlas Atlas
    {
        get
        {
            if (_atlas != null) return _atlas;
            try { _atlas = load(); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"glimmora: the face {Path.GetFileName(file)} cannot be rendered ({e.Message}); its text is drawn upright");
                _atlas = fallback;
            }
            return _atlas;
        }
    }
}
