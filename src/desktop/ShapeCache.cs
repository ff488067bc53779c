using System.Buffers;
using Microsoft.Xna.Framework.Graphics;
using Palabras.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Palabras.Desktop;

internal readonly record struct ShapeKey(string Sprite, int Width, int Height, int Radius, int Thickness, int RadialStep);

/// <summary>
/// The shapes as textures, each rasterised at the pixel size it is drawn at and kept. A frame asks
/// for what it draws; those it lacks (all of them on the first frame) are rasterised together, in
/// bands spread over every core, before the frame is drawn.
/// </summary>
internal sealed class ShapeCache(GraphicsDevice device) : IDisposable
{
    /// <summary>The steps of a radial fill: a ring that empties is cached at this many amounts.</summary>
    public const int RadialSteps = 96;

    private const int MaxCachedTextures = 400;

    // Bands of about this many pixels are what one worker rasterises at a time.
    private const int BandPixels = 16384;

    private readonly GraphicsDevice _device = device;
    private readonly Dictionary<ShapeKey, Texture2D> _shapes = [];
    private readonly List<ShapeKey> _missing = [];
    private readonly List<XnaColor[]> _missingPixels = [];
    private readonly List<(int Shape, int FirstRow, int EndRow)> _bands = [];
    private Action<int>? _rasterizeBand;

    public Texture2D this[ShapeKey key] => _shapes[key];

    public int Count => _shapes.Count;

    /// <summary>Bytes of the cached textures (four a pixel).</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var key in _shapes.Keys)
                bytes += (long)key.Width * key.Height * 4;
            return bytes;
        }
    }

    /// <summary>Drops every texture once there are too many (a window resized again and again).</summary>
    public void TrimIfFull()
    {
        if (_shapes.Count < MaxCachedTextures)
            return;
        foreach (var old in _shapes.Values)
            old.Dispose();
        _shapes.Clear();
    }

    // The cached texture, or the key of one that is made before the frame is drawn.
    public (Texture2D? Texture, ShapeKey? Missing) Get(string sprite, int w, int h, float radius, float thickness, int radialStep)
    {
        var key = new ShapeKey(sprite, w, h, (int)MathF.Round(radius), (int)MathF.Round(thickness), radialStep);
        if (_shapes.TryGetValue(key, out var texture))
            return (texture, null);
        if (!_missing.Contains(key))
            _missing.Add(key);
        return (null, key);
    }

    /// <summary>Rasterises every shape asked for and not cached, on every core, then uploads them (on the graphics thread).</summary>
    public void MakeMissing()
    {
        if (_missing.Count == 0)
            return;
        var pixels = 0;
        for (var i = 0; i < _missing.Count; i++)
        {
            var key = _missing[i];
            _missingPixels.Add(ArrayPool<XnaColor>.Shared.Rent(key.Width * key.Height));
            var rows = Math.Max(1, BandPixels / key.Width);
            for (var y = 0; y < key.Height; y += rows)
                _bands.Add((i, y, Math.Min(key.Height, y + rows)));
            pixels += key.Width * key.Height;
        }

        if (_bands.Count == 1 || pixels < BandPixels)
        {
            for (var i = 0; i < _bands.Count; i++)
                RasterizeBand(i);
        }
        else
        {
            Parallel.For(0, _bands.Count, _rasterizeBand ??= RasterizeBand);
        }

        // Uploads stay on the thread that owns the graphics context.
        for (var i = 0; i < _missing.Count; i++)
        {
            var key = _missing[i];
            var texture = new Texture2D(_device, key.Width, key.Height);
            texture.SetData(_missingPixels[i], 0, key.Width * key.Height);
            ArrayPool<XnaColor>.Shared.Return(_missingPixels[i]);
            _shapes[key] = texture;
        }

        _missing.Clear();
        _missingPixels.Clear();
        _bands.Clear();
    }

    private void RasterizeBand(int index)
    {
        var (shape, firstRow, endRow) = _bands[index];
        var key = _missing[shape];
        ShapeRasterizer.RasterizeRows(key.Sprite, key.Width, key.Height, key.Radius, key.Thickness, key.RadialStep / (float)RadialSteps, firstRow, endRow, _missingPixels[shape]);
    }

    public void Dispose()
    {
        foreach (var t in _shapes.Values)
            t.Dispose();
        _shapes.Clear();
    }
}
