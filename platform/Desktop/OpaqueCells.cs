using Raylib_cs;

namespace Glimmora.Desktop;

/// <summary>
/// Which cells of a picture, on a grid of <see cref="Cell"/> texels, are wholly opaque: enough to tell that a
/// part of it paints opaque where the picture as a whole does not, such as the middle of a panel with round
/// corners, drawn as a slice of its own. What an opaque slice covers need not be drawn.
/// </summary>
sealed class OpaqueCells
{
    public const int Cell = 8;
    readonly bool[] _opaque;
    readonly int _columns, _rows, _width, _height;

    OpaqueCells(bool[] opaque, int columns, int rows, int width, int height) =>
        (_opaque, _columns, _rows, _width, _height) = (opaque, columns, rows, width, height);

    /// <summary>The grid of <paramref name="image"/>'s first level; null for a format it does not read (then nothing counts as opaque).</summary>
    public static unsafe OpaqueCells? Of(Image image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0 || image.Height <= 0) return null;
        int w = image.Width, h = image.Height, columns = (w + Cell - 1) / Cell, rows = (h + Cell - 1) / Cell;
        var opaque = new bool[columns * rows];
        Array.Fill(opaque, true);
        var rgba = new ReadOnlySpan<uint>(image.Data, checked(w * h));
        for (int y = 0; y < h; y++)
        {
            var line = rgba.Slice(y * w, w);
            int row = y / Cell * columns;
            for (int x = 0; x < w; x++)
                // Alpha is the high byte of each little-endian word.
                if (line[x] < 0xFF000000u) opaque[row + x / Cell] = false;
        }
        return new OpaqueCells(opaque, columns, rows, w, h);
    }

    /// <summary>
    /// True when every texel that drawing <paramref name="texels"/> samples is opaque: those inside it and, as
    /// filtering reaches half a texel past its edges, the ones along them.
    /// </summary>
    public bool Covers(Rectangle texels)
    {
        if (texels.Width <= 0 || texels.Height <= 0) return false;
        int x0 = Math.Max(0, (int)MathF.Floor(texels.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(texels.Y) - 1);
        int x1 = Math.Min(_width, (int)MathF.Ceiling(texels.X + texels.Width) + 1), y1 = Math.Min(_height, (int)MathF.Ceiling(texels.Y + texels.Height) + 1);
        if (x1 <= x0 || y1 <= y0) return false;
        for (int r = y0 / Cell; r <= (y1 - 1) / Cell && r < _rows; r++)
            for (int c = x0 / Cell; c <= (x1 - 1) / Cell && c < _columns; c++)
                if (!_opaque[r * _columns + c]) return false;
        return true;
    }
}
