using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Palabras.Desktop;

/// <summary>
/// What of the kept frame must be drawn again: the signatures and pixel bounds of the draws it holds,
/// in drawing order, against the draws of the new frame. A draw that changed marks where it was and
/// where it is; the marks are merged into a few rectangles that never overlap.
/// </summary>
internal sealed class DirtyRegions
{
    private const int MaxDirtyRectangles = 4;

    private readonly List<(long Signature, XnaRectangle Bounds)> _drawn = [];
    private readonly List<XnaRectangle> _dirty = [];

    /// <summary>The rectangles to draw again, after <see cref="Find"/>; none when the frame is unchanged.</summary>
    public List<XnaRectangle> Rectangles => _dirty;

    /// <summary>The draws now in the kept frame.</summary>
    public void Keep(List<DrawItem> items)
    {
        _drawn.Clear();
        foreach (var item in items)
            _drawn.Add((item.Signature, item.Bounds));
    }

    // The rectangles to draw again: around every draw whose signature differs from the one drawn at its
    // place in the list last time (both where it was and where it is), merged to a few.
    public void Find(List<DrawItem> items, XnaRectangle window, bool all)
    {
        _dirty.Clear();
        if (all)
        {
            _dirty.Add(window);
            return;
        }

        var common = Math.Min(items.Count, _drawn.Count);
        for (var i = 0; i < common; i++)
        {
            if (items[i].Signature == _drawn[i].Signature)
                continue;
            Add(_drawn[i].Bounds, window);
            Add(items[i].Bounds, window);
        }

        for (var i = common; i < items.Count; i++)
            Add(items[i].Bounds, window);
        for (var i = common; i < _drawn.Count; i++)
            Add(_drawn[i].Bounds, window);
    }

    private void Add(XnaRectangle r, XnaRectangle window)
    {
        r = XnaRectangle.Intersect(r, window);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        // Overlapping rectangles become one, so that no pixel is blended twice.
        for (var i = 0; i < _dirty.Count; i++)
        {
            if (_dirty[i].Intersects(r) || _dirty[i].Contains(r))
            {
                r = XnaRectangle.Union(_dirty[i], r);
                _dirty.RemoveAt(i);
                i = -1;
            }
        }

        if (_dirty.Count < MaxDirtyRectangles)
        {
            _dirty.Add(r);
            return;
        }

        // Too many: joined to the one it grows least.
        var best = 0;
        var bestGrowth = long.MaxValue;
        for (var i = 0; i < _dirty.Count; i++)
        {
            var u = XnaRectangle.Union(_dirty[i], r);
            var growth = (long)u.Width * u.Height - (long)_dirty[i].Width * _dirty[i].Height;
            if (growth < bestGrowth)
                (best, bestGrowth) = (i, growth);
        }

        var joined = XnaRectangle.Union(_dirty[best], r);
        _dirty.RemoveAt(best);
        Add(joined, window);
    }
}
