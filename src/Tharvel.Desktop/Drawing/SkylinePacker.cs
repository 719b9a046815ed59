using Microsoft.Xna.Framework;

namespace Tharvel.Desktop.Drawing;

/// <summary>
/// Places rectangles on a page one at a time, each as low as it fits along the skyline of those
/// placed before it (bottom-left rule, with y growing downwards: "low" is near the top).
/// </summary>
internal sealed class SkylinePacker(int width, int height)
{
    // The skyline: segments left to right, each the top free row over its columns.
    private readonly List<(int X, int Y, int Width)> _skyline = [(0, 0, width)];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The top-left corner for a <paramref name="w"/> × <paramref name="h"/> rectangle, or null when the page is full.</summary>
    public Point? Place(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > Width || h > Height) return null;
        int bestIndex = -1, bestX = 0, bestY = int.MaxValue;
        for (var i = 0; i < _skyline.Count; i++)
        {
            if (!TopAt(i, w, out var y) || y + h > Height || y >= bestY) continue;
            (bestIndex, bestX, bestY) = (i, _skyline[i].X, y);
        }
        if (bestIndex < 0) return null;
        Raise(bestIndex, bestX, bestY + h, w);
        return new Point(bestX, bestY);
    }

    // The lowest row a rectangle of width w starting at segment i can rest on.
    private bool TopAt(int i, int w, out int y)
    {
        y = 0;
        var x = _skyline[i].X;
        if (x + w > Width) return false;
        for (var left = w; left > 0; i++)
        {
            y = Math.Max(y, _skyline[i].Y);
            left -= _skyline[i].Width;
        }
        return true;
    }

    private void Raise(int index, int x, int y, int w)
    {
        _skyline.Insert(index, (x, y, w));
        // Cut the segments the new one now covers.
        for (var i = index + 1; i < _skyline.Count;)
        {
            var (sx, sy, sw) = _skyline[i];
            var covered = x + w - sx;
            if (covered <= 0) break;
            if (covered >= sw) { _skyline.RemoveAt(i); continue; }
            _skyline[i] = (sx + covered, sy, sw - covered);
            break;
        }
        // Merge neighbours at the same height.
        for (var i = 0; i + 1 < _skyline.Count;)
        {
            if (_skyline[i].Y == _skyline[i + 1].Y)
            {
                _skyline[i] = (_skyline[i].X, _skyline[i].Y, _skyline[i].Width + _skyline[i + 1].Width);
                _skyline.RemoveAt(i + 1);
            }
            else i++;
        }
    }
}
