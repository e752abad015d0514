using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Pictures of what lies under the moving part of a region that changes frame after frame: every element
/// below the region's first changed one, composed once into a texture of the region's size. A region that
/// asks for the same underlay two frames running gets one; drawing it again is a copy of that texture and
/// then only the elements from the first changed one up. An underlay is known by its region and a key of
/// the elements in it, so any change below the moving part makes a new one.
/// </summary>
sealed class Underlays : IDisposable
{
    /// <summary>Underlays kept at most; the one used longest ago makes room.</summary>
    public const int Capacity = 8;

    public sealed class Entry
    {
        public PixelRect Region;
        public ulong Key;
        public RenderTexture2D Texture;
        public long LastUsed;
        /// <summary>True until the texture holds the picture of <see cref="Key"/>.</summary>
        public bool Stale = true;
    }

    readonly List<Entry> _entries = new();
    readonly HashSet<(PixelRect, ulong)> _askedBefore = new(), _askedNow = new();
    long _frame;

    /// <summary>Starts a frame's requests.</summary>
    public void BeginFrame()
    {
        _frame++;
        _askedBefore.Clear();
        _askedBefore.UnionWith(_askedNow);
        _askedNow.Clear();
    }

    /// <summary>The underlay of <paramref name="key"/> over <paramref name="region"/>, or null while it is not worth one.</summary>
    public Entry? Get(PixelRect region, ulong key)
    {
        _askedNow.Add((region, key));
        foreach (var e in _entries)
        {
            if (e.Region != region || e.Key != key) continue;
            e.LastUsed = _frame;
            return e;
        }
        if (!_askedBefore.Contains((region, key))) return null;

        // An entry of the same region is replaced; otherwise a free place, or the one used longest ago.
        Entry? slot = _entries.Find(e => e.Region == region && e.LastUsed < _frame);
        if (slot == null && _entries.Count >= Capacity)
        {
            slot = _entries.MinBy(e => e.LastUsed);
            if (slot!.LastUsed == _frame) return null; // every one is in use this frame
        }
        if (slot == null)
        {
            slot = new Entry();
            _entries.Add(slot);
        }
        if (slot.Region.Width != region.Width || slot.Region.Height != region.Height || slot.Texture.Id == 0)
        {
            if (slot.Texture.Id != 0) Raylib.UnloadRenderTexture(slot.Texture);
            slot.Texture = ColorTarget.Load(region.Width, region.Height);
        }
        slot.Region = region;
        slot.Key = key;
        slot.LastUsed = _frame;
        slot.Stale = true;
        return slot;
    }

    /// <summary>Drops every underlay, as after the window changed size.</summary>
    public void Clear()
    {
        foreach (var e in _entries) Raylib.UnloadRenderTexture(e.Texture);
        _entries.Clear();
        _askedNow.Clear();
    }

    public void Dispose() => Clear();
}
