using System.Buffers;
using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Palabras.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Palabras.Desktop;

/// <summary>
/// Draws the UI model: every active canvas, its graphics in hierarchy order, scaled to fit the window
/// with letterboxing. Shapes are textures rasterised at the pixel size they are drawn at and cached;
/// text is drawn at the scaled pixel size so it stays sharp. A frame first lists what it draws, so
/// that the shapes it lacks (all of them on the first frame) are rasterised together on every core;
/// only their upload and the drawing stay on the main thread.
/// The frame is kept in a render target of the window's size. Each draw has a signature (what it
/// draws, where, in which colour); a frame whose draws all match the last frame's draws nothing and
/// is not presented, and otherwise only the rectangles around the draws that changed are drawn again
/// into the kept frame, which is then copied to the window: a frame at rest costs one full-window copy
/// at most.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const int MaxCachedTextures = 400;
    private const int RadialSteps = 96;

    private static readonly RasterizerState Scissor = new() { ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Texture2D _white;
    // Bands of about this many pixels are what one worker rasterises at a time.
    private const int BandPixels = 16384;

    private readonly Dictionary<ShapeKey, Texture2D> _shapes = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<ShapeKey> _missing = [];
    private readonly List<XnaColor[]> _missingPixels = [];
    private readonly List<(int Shape, int FirstRow, int EndRow)> _bands = [];
    private readonly Action<int> _rasterizeBand;

    private float _scale = 1f;
    private XnaVector2 _offset;

    // The kept frame and the signatures and pixel bounds of the draws it holds, in drawing order.
    private RenderTarget2D? _frame;
    private readonly List<(long Signature, XnaRectangle Bounds)> _drawn = [];
    private readonly List<XnaRectangle> _dirty = [];
    private bool _redrawAll = true;
    private bool _frameDrawn;
    private const int MaxDirtyRectangles = 4;

    private bool _repaint;

    // PALABRAS_FULL_REDRAW=1 draws every frame whole: the reference the kept frame is checked against.
    private static readonly bool FullRedraw = Environment.GetEnvironmentVariable("PALABRAS_FULL_REDRAW") == "1";

    /// <summary>Draws the whole frame again at the next <see cref="Draw"/>, changed or not.</summary>
    public void Invalidate() => _redrawAll = true;

    /// <summary>Presents the kept frame at the next <see cref="Draw"/> even if nothing changed (the window lost its pixels).</summary>
    public void RequestRepaint() => _repaint = true;

    /// <summary>Starts a frame: nothing is in the back buffer to present until something is drawn.</summary>
    public void BeginFrame()
    {
        // A frame drawn but never presented (MonoGame's first update has no draw): the window lacks it.
        if (_frameDrawn)
            _repaint = true;
        _frameDrawn = false;
    }

    /// <summary>The frame in the back buffer reached the window.</summary>
    public void Presented() => _frameDrawn = false;

    /// <summary>Whether this frame put a frame in the back buffer, to be presented.</summary>
    public bool FrameReady => _frameDrawn;

    /// <summary>Draws into the window the frame kept from the last draw, unchanged (after an exposure).</summary>
    public bool Repaint()
    {
        if (_frame is null)
            return false;
        CopyToWindow();
        _frameDrawn = true;
        return true;
    }

    public UiRenderer(GraphicsDevice device, FontSystem regular, FontSystem bold)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _regular = regular;
        _bold = bold;
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        _rasterizeBand = RasterizeBand;
    }

    public static readonly XnaColor Letterbox = new(18, 20, 28);

    /// <summary>Pixels per canvas unit, and where the canvas's top-left corner lies in the window.</summary>
    public static (float Scale, XnaVector2 Offset) Fit(int width, int height)
    {
        var scale = MathF.Min(width / Canvas.Width, height / Canvas.Height);
        return (scale, new XnaVector2((width - Canvas.Width * scale) / 2f, (height - Canvas.Height * scale) / 2f));
    }

    /// <summary>The screen point (canvas units, y up) of a window pixel.</summary>
    public static Vector2 WindowToScreen(float x, float y, int width, int height)
    {
        var (scale, offset) = Fit(width, height);
        return new Vector2((x - offset.X) / scale, Canvas.Height - (y - offset.Y) / scale);
    }

    /// <summary>
    /// Draws the engine's canvases into the back buffer if anything changed since the last frame;
    /// gives false (and leaves the back buffer alone) when nothing did.
    /// </summary>
    public bool Draw(Engine engine, int width, int height)
    {
        _frameDrawn = false;
        (_scale, _offset) = Fit(width, height);
        if (_shapes.Count >= MaxCachedTextures)
        {
            foreach (var old in _shapes.Values)
                old.Dispose();
            _shapes.Clear();
        }

        UiRaycaster.CollectCanvases(engine, _canvases);
        foreach (var canvas in _canvases)
        {
            var view = canvas.EffectiveCamera?.CanvasToScreenMatrix ?? Matrix3x2.Identity;
            Collect(canvas.SceneObject, view, 1f);
        }

        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _redrawAll = true;
        }

        var canvasRect = new XnaRectangle((int)MathF.Round(_offset.X), (int)MathF.Round(_offset.Y), (int)MathF.Round(Canvas.Width * _scale), (int)MathF.Round(Canvas.Height * _scale));
        FindDirty(new XnaRectangle(0, 0, width, height));
        if (_dirty.Count == 0)
        {
            _items.Clear();
            if (!_repaint)
                return false;
            CopyToWindow();
            _repaint = false;
            _frameDrawn = true;
            return true;
        }

        MakeMissingShapes();
        StartupTrace.Mark("shapes made");
        _device.SetRenderTarget(_frame);
        foreach (var rect in _dirty)
        {
            // The letterbox ground first, then every draw that reaches the rectangle, cut to it and to the canvas.
            _device.ScissorRectangle = rect;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, Scissor);
            _batch.Draw(_white, rect, Letterbox);
            _batch.End();
            var clip = XnaRectangle.Intersect(rect, canvasRect);
            if (clip.Width <= 0 || clip.Height <= 0)
                continue;
            _device.ScissorRectangle = clip;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, Scissor);
            foreach (var item in _items)
            {
                if (!item.Bounds.Intersects(clip))
                    continue;
                if (item.Label is { } label)
                    DrawLabel(label, item.View, item.Alpha);
                else
                    _batch.Draw(item.Texture ?? (item.Shape is { } key ? _shapes[key] : _white), item.Position, item.Source, item.Color, item.Rotation, XnaVector2.Zero, item.Scale, SpriteEffects.None, 0f);
            }

            _batch.End();
        }

        _drawn.Clear();
        foreach (var item in _items)
            _drawn.Add((item.Signature, item.Bounds));
        _items.Clear();
        _redrawAll = false;
        _repaint = false;
        StartupTrace.Mark("text and shapes batched");
        _device.SetRenderTarget(null);
        CopyToWindow();
        _frameDrawn = true;
        return true;
    }

    private void CopyToWindow()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, RasterizerState.CullNone);
        _batch.Draw(_frame!, XnaVector2.Zero, XnaColor.White);
        _batch.End();
    }

    // The rectangles to draw again: around every draw whose signature differs from the one drawn at its
    // place in the list last time (both where it was and where it is), merged to a few.
    private void FindDirty(XnaRectangle window)
    {
        _dirty.Clear();
        if (_redrawAll || FullRedraw)
        {
            _dirty.Add(window);
            return;
        }

        var common = Math.Min(_items.Count, _drawn.Count);
        for (var i = 0; i < common; i++)
        {
            if (_items[i].Signature == _drawn[i].Signature)
                continue;
            AddDirty(_drawn[i].Bounds, window);
            AddDirty(_items[i].Bounds, window);
        }

        for (var i = common; i < _items.Count; i++)
            AddDirty(_items[i].Bounds, window);
        for (var i = common; i < _drawn.Count; i++)
            AddDirty(_drawn[i].Bounds, window);
    }

    private void AddDirty(XnaRectangle r, XnaRectangle window)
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
        AddDirty(joined, window);
    }

    /// <summary>Lays out the labels the first frame will draw; for a worker thread, before the window's first frame.</summary>
    public static void PrepareLabels(Engine engine)
    {
        var canvases = new List<Canvas>();
        UiRaycaster.CollectCanvases(engine, canvases);
        foreach (var canvas in canvases)
            PrepareLabels(canvas.SceneObject);
    }

    // Also under a transparent group: a panel fading in shows its labels a few frames later.
    private static void PrepareLabels(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Label { IsActiveAndEnabled: true } label)
                label.ForceLayout();
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            PrepareLabels(children[i]);
    }

    private void MakeMissingShapes()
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
            Parallel.For(0, _bands.Count, _rasterizeBand);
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

    private void Collect(SceneObject o, Matrix3x2 view, float alpha)
    {
        if (!o.ActiveInHierarchy)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } g)
                alpha *= g.Alpha;
        }

        if (alpha <= 0f)
            return;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is Image image)
                CollectImage(image, view, alpha);
            else if (c is Label label)
                CollectLabel(label, view, alpha);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], view, alpha);
    }

    // Canvas space is y up with the origin at the bottom left; the window is y down.
    private XnaVector2 ToPixels(Vector2 canvas) => new(_offset.X + canvas.X * _scale, _offset.Y + (Canvas.Height - canvas.Y) * _scale);

    private static XnaColor Premultiplied(Palabras.Platform.Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    private void CollectImage(Image image, Matrix3x2 view, float alpha)
    {
        var color = Premultiplied(image.Color * image.Tint, alpha);
        if (color.A == 0 || image.FillAmount <= 0f)
            return;
        var t = image.Transform;
        var size = UiLayout.SizeOf(t);
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var m = UiLayout.LocalToCanvas(t) * view;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var rotation = -MathF.Atan2(m.M12, m.M11);
        var pixelW = size.X * xAxis.Length() * _scale;
        var pixelH = size.Y * yAxis.Length() * _scale;
        var drawSize = new Vector2(size.X, size.Y);
        var topLeftLocal = new Vector2(0f, size.Y);
        if (image.PreserveAspect || ShapeNames.IsIcon(image.Sprite))
        {
            var side = MathF.Min(size.X, size.Y);
            topLeftLocal = new Vector2((size.X - side) / 2f, (size.Y + side) / 2f);
            drawSize = new Vector2(side);
            pixelW = side * xAxis.Length() * _scale;
            pixelH = side * yAxis.Length() * _scale;
        }

        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        var texW = Math.Max(1, (int)MathF.Ceiling(pixelW));
        var texH = Math.Max(1, (int)MathF.Ceiling(pixelH));
        var radialStep = image.FillMethod == FillMethod.Radial360 && fill < 1f ? (int)MathF.Round(fill * RadialSteps) : RadialSteps;
        if (radialStep == 0)
            return;
        var plain = image.Sprite == ShapeNames.Rect && radialStep == RadialSteps;
        var (texture, shape) = plain ? (_white, null) : Shape(image.Sprite, texW, texH, image.CornerRadius * _scale, image.Thickness * _scale, radialStep);
        var (textureW, textureH) = plain ? (1, 1) : (texW, texH);
        var source = new XnaRectangle(0, 0, textureW, textureH);
        if (fill < 1f && image.FillMethod == FillMethod.Horizontal)
            source.Width = Math.Max(1, (int)MathF.Round(textureW * fill));
        var position = ToPixels(Vector2.Transform(topLeftLocal, m));
        if (fill < 1f && image.FillMethod == FillMethod.Vertical)
        {
            var keep = Math.Max(1, (int)MathF.Round(textureH * fill));
            source = new XnaRectangle(0, textureH - keep, textureW, keep);
            position = ToPixels(Vector2.Transform(topLeftLocal - new Vector2(0f, drawSize.Y * (1f - fill)), m));
        }

        var scale = new XnaVector2(pixelW / textureW, pixelH / textureH);
        var bounds = PixelBounds(position, source.Width * scale.X, source.Height * scale.Y, rotation, 1f);
        var hash = new HashCode();
        hash.Add(shape is { } k ? k.GetHashCode() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture));
        hash.Add(position);
        hash.Add(source);
        hash.Add(color);
        hash.Add(rotation);
        hash.Add(scale);
        AddItem(new DrawItem { Texture = texture, Shape = shape, Position = position, Source = source, Color = color, Rotation = rotation, Scale = scale, Bounds = bounds, Signature = Signature(1, hash) });
    }

    private void AddItem(in DrawItem item)
    {
        // Nothing of it on screen: no work.
        if (item.Bounds.Width <= 0 || item.Bounds.Height <= 0 || !item.Bounds.Intersects(new XnaRectangle((int)_offset.X, (int)_offset.Y, (int)MathF.Ceiling(Canvas.Width * _scale), (int)MathF.Ceiling(Canvas.Height * _scale))))
            return;
        _items.Add(item);
    }

    // The kind of draw beside the hash of what it draws.
    private static long Signature(int kind, HashCode hash) => ((long)kind << 32) | (uint)hash.ToHashCode();

    // The window pixels covered by a rectangle of the given size drawn from its top-left corner with the rotation, padded.
    private static XnaRectangle PixelBounds(XnaVector2 topLeft, float w, float h, float rotation, float pad)
    {
        var cos = MathF.Cos(rotation);
        var sin = MathF.Sin(rotation);
        var ax = new XnaVector2(cos * w, sin * w);
        var ay = new XnaVector2(-sin * h, cos * h);
        var p1 = topLeft + ax;
        var p2 = topLeft + ay;
        var p3 = topLeft + ax + ay;
        var minX = MathF.Min(MathF.Min(topLeft.X, p1.X), MathF.Min(p2.X, p3.X)) - pad;
        var minY = MathF.Min(MathF.Min(topLeft.Y, p1.Y), MathF.Min(p2.Y, p3.Y)) - pad;
        var maxX = MathF.Max(MathF.Max(topLeft.X, p1.X), MathF.Max(p2.X, p3.X)) + pad;
        var maxY = MathF.Max(MathF.Max(topLeft.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + pad;
        if (!float.IsFinite(minX + minY + maxX + maxY))
            return XnaRectangle.Empty;
        var x = (int)MathF.Floor(minX);
        var y = (int)MathF.Floor(minY);
        return new XnaRectangle(x, y, (int)MathF.Ceiling(maxX) - x, (int)MathF.Ceiling(maxY) - y);
    }

    private void CollectLabel(Label label, Matrix3x2 view, float alpha)
    {
        label.ForceLayout();
        var info = label.TextInfo;
        if (info.CharacterCount == 0)
            return;
        var m = UiLayout.LocalToCanvas(label.Transform) * view;
        var yAxis = new Vector2(m.M21, m.M22).Length();
        var pixelSize = MathF.Round(info.FontSize * yAxis * _scale);
        if (pixelSize < 1f)
            return;
        var tint = label.Tint;
        var hash = new HashCode();
        hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(label));
        hash.Add(m);
        hash.Add(alpha);
        hash.Add(pixelSize);
        hash.Add(tint);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var chars = info.CharacterInfo;
        var any = false;
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            if (!c.IsVisible)
                continue;
            any = true;
            hash.Add(c.Character);
            hash.Add(c.Bold);
            hash.Add(c.Left);
            hash.Add(c.Bottom);
            hash.Add(info.RenderedColor(i));
            minX = MathF.Min(minX, c.Left);
            minY = MathF.Min(minY, c.Bottom);
            maxX = MathF.Max(maxX, c.Left + c.Width);
            maxY = MathF.Max(maxY, c.Bottom + c.Height);
        }

        if (!any)
            return;
        // The cells' corners in the window; glyphs may reach past their cells (accents, overhangs).
        var a = ToPixels(Vector2.Transform(new Vector2(minX, minY), m));
        var b = ToPixels(Vector2.Transform(new Vector2(maxX, minY), m));
        var cc = ToPixels(Vector2.Transform(new Vector2(minX, maxY), m));
        var d = ToPixels(Vector2.Transform(new Vector2(maxX, maxY), m));
        var pad = pixelSize * 0.35f + 2f;
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(cc.X, d.X)) - pad;
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(cc.Y, d.Y)) - pad;
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(cc.X, d.X)) + pad;
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(cc.Y, d.Y)) + pad;
        if (!float.IsFinite(x0 + y0 + x1 + y1))
            return;
        var bounds = new XnaRectangle((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)(MathF.Ceiling(x1) - MathF.Floor(x0)), (int)(MathF.Ceiling(y1) - MathF.Floor(y0)));
        AddItem(new DrawItem { Label = label, View = view, Alpha = alpha, Bounds = bounds, Signature = Signature(2, hash) });
    }

    // The cached texture, or the key of one that is made before the frame is drawn.
    private (Texture2D? Texture, ShapeKey? Missing) Shape(string sprite, int w, int h, float radius, float thickness, int radialStep)
    {
        var key = new ShapeKey(sprite, w, h, (int)MathF.Round(radius), (int)MathF.Round(thickness), radialStep);
        if (_shapes.TryGetValue(key, out var texture))
            return (texture, null);
        if (!_missing.Contains(key))
            _missing.Add(key);
        return (null, key);
    }

    private void DrawLabel(Label label, Matrix3x2 view, float alpha)
    {
        var info = label.TextInfo;
        if (info.CharacterCount == 0)
            return;
        var m = UiLayout.LocalToCanvas(label.Transform) * view;
        var yAxis = new Vector2(m.M21, m.M22).Length();
        var rotation = -MathF.Atan2(m.M12, m.M11);
        var pixelSize = MathF.Round(info.FontSize * yAxis * _scale);
        if (pixelSize < 1f)
            return;
        // Glyphs are rasterised at most GameFonts.MaxGlyphPixels high, so that one always fits its atlas page;
        // larger text (a very large window) is that raster drawn scaled up.
        var rasterSize = MathF.Min(pixelSize, GameFonts.MaxGlyphPixels);
        var enlarge = new XnaVector2(pixelSize / rasterSize);
        var regular = _regular.GetFont(rasterSize);
        var bold = _bold.GetFont(rasterSize);
        var tint = label.Tint;
        var chars = info.CharacterInfo;
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            if (!c.IsVisible)
                continue;
            var color = Premultiplied(info.RenderedColor(i).ToColor() * tint, alpha);
            if (color.A == 0)
                continue;
            var p = ToPixels(Vector2.Transform(new Vector2(c.Left, c.Bottom + c.Height), m));
            if (rotation == 0f)
                p = new XnaVector2(MathF.Round(p.X), MathF.Round(p.Y));
            (c.Bold ? bold : regular).DrawText(_batch, new StringSegment(info.Text, i, 1), p, color, rotation, scale: enlarge);
        }
    }

    public void Dispose()
    {
        foreach (var t in _shapes.Values)
            t.Dispose();
        _shapes.Clear();
        _white.Dispose();
        _frame?.Dispose();
        _batch.Dispose();
    }

    private readonly record struct ShapeKey(string Sprite, int Width, int Height, int Radius, int Thickness, int RadialStep);

    // One draw of the frame, in drawing order: a label, or a texture (or the key of one still to make) with its placement.
    private struct DrawItem
    {
        public Label? Label;
        public Matrix3x2 View;
        public float Alpha;
        public Texture2D? Texture;
        public ShapeKey? Shape;
        public XnaVector2 Position;
        public XnaRectangle Source;
        public XnaColor Color;
        public float Rotation;
        public XnaVector2 Scale;
        public XnaRectangle Bounds;
        public long Signature;
    }
}
