namespace Glimmora.Desktop;

/// <summary>
/// The regions of the window whose pixels differ between two recorded frames. The elements of the two
/// frames are matched in drawing order by their keys (each match after the one before it in both frames);
/// every element left unmatched, in either frame, marks the pixels it can touch. Outside those regions both
/// frames draw the same elements in the same order, so the kept picture there is already right.
/// </summary>
sealed class FrameDamage
{
    /// <summary>Regions kept apart at most; more are joined where joining adds the fewest pixels.</summary>
    public const int MaxRegions = 8;

    readonly Dictionary<ulong, int> _firstOf = new();
    int[] _nextOf = new int[256];
    bool[] _isNew = new bool[256];
    readonly List<PixelRect> _regions = new();

    /// <summary>The changed regions found by the last <see cref="Compare"/>, disjoint or nearly so, within the window.</summary>
    public IReadOnlyList<PixelRect> Regions => _regions;

    /// <summary>True when element <paramref name="i"/> of the frame after had no match in the frame before.</summary>
    public bool IsNew(int i) => _isNew[i];

    /// <summary>Finds what changed from <paramref name="before"/> to <paramref name="after"/>; without a frame before, all of it.</summary>
    public void Compare(DrawList? before, DrawList after)
    {
        _regions.Clear();
        if (_isNew.Length < after.Count) _isNew = new bool[after.Count * 2];
        Array.Fill(_isNew, true, 0, after.Count);
        var window = new PixelRect(0, 0, after.WindowWidth, after.WindowHeight);
        if (before == null || before.WindowWidth != after.WindowWidth || before.WindowHeight != after.WindowHeight)
        {
            if (!window.IsEmpty) _regions.Add(window);
            return;
        }

        // Each key's elements in the frame before, in order: the first in a map, the rest chained.
        _firstOf.Clear();
        if (_nextOf.Length < before.Count) _nextOf = new int[before.Count * 2];
        for (int i = before.Count - 1; i >= 0; i--)
        {
            ulong key = before[i].Key;
            _nextOf[i] = _firstOf.TryGetValue(key, out int next) ? next : -1;
            _firstOf[key] = i;
        }

        int at = 0; // elements of the frame before from here on are still unmatched
        for (int j = 0; j < after.Count; j++)
        {
            ref readonly var e = ref after[j];
            int match = _firstOf.TryGetValue(e.Key, out int m) ? m : -1;
            while (match >= 0 && match < at) match = _nextOf[match];
            if (match < 0)
            {
                Mark(e.Bounds);
                continue;
            }
            for (; at < match; at++) Mark(before[at].Bounds);
            at = match + 1;
            _isNew[j] = false;
        }
        for (; at < before.Count; at++) Mark(before[at].Bounds);
        Simplify(window);
    }

    void Mark(PixelRect r)
    {
        if (r.IsEmpty) return;
        // A region that touches one already marked joins it, and the grown one may now reach others.
        for (int i = 0; i < _regions.Count; i++)
        {
            if (!_regions[i].Touches(r)) continue;
            r = r.Union(_regions[i]);
            _regions.RemoveAt(i);
            i = -1;
        }
        _regions.Add(r);
    }

    void Simplify(PixelRect window)
    {
        while (_regions.Count > MaxRegions)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < _regions.Count; i++)
                for (int j = i + 1; j < _regions.Count; j++)
                {
                    long grown = _regions[i].Union(_regions[j]).Area - _regions[i].Area - _regions[j].Area;
                    if (grown < best) (best, bi, bj) = (grown, i, j);
                }
            var joined = _regions[bi].Union(_regions[bj]);
            _regions.RemoveAt(bj);
            _regions.RemoveAt(bi);
            Mark(joined);
        }
        for (int i = 0; i < _regions.Count; i++) _regions[i] = _regions[i].Intersect(window);
        _regions.RemoveAll(r => r.IsEmpty);
    }
}
