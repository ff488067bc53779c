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
/// at most. The listing is <see cref="DrawList"/>, the textures <see cref="ShapeCache"/>, the
/// comparison with the kept frame <see cref="DirtyRegions"/>; this class draws.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly RasterizerState Scissor = new() { ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Texture2D _white;
    private readonly ShapeCache _shapes;
    private readonly DrawList _list;
    private readonly DirtyRegions _dirty = new();

    private float _scale = 1f;
    private XnaVector2 _offset;
    private Vector2 _drawnCanvas;

    // The kept frame.
    private RenderTarget2D? _frame;
    private bool _redrawAll = true;
    private bool _frameDrawn;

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
        StartupTrace.Mark("sprite batch made (its shaders loaded)");
        _regular = regular;
        _bold = bold;
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        _shapes = new ShapeCache(device);
        _list = new DrawList(_shapes, _white);
    }

    public static readonly XnaColor Letterbox = new(18, 20, 28);

    public int ShapeCount => _shapes.Count;

    public long ShapeBytes => _shapes.Bytes;

    public long FrameBytes => _frame is null ? 0 : (long)_frame.Width * _frame.Height * 4;

    /// <summary>Pixels per canvas unit, and where the canvas's top-left corner lies in the window.</summary>
    public static (float Scale, XnaVector2 Offset) Fit(Vector2 canvas, int width, int height)
    {
        var (scale, offset) = WindowLayout.Fit(canvas, width, height);
        return (scale, new XnaVector2(offset.X, offset.Y));
    }

    /// <summary>The screen point (canvas units, y up) of a window pixel, for a canvas of <paramref name="canvas"/> units.</summary>
    public static Vector2 WindowToScreen(float x, float y, int width, int height, Vector2 canvas)
    {
        var (scale, offset) = Fit(canvas, width, height);
        return new Vector2((x - offset.X) / scale, canvas.Y - (y - offset.Y) / scale);
    }

    /// <summary>
    /// Draws the engine's canvases into the back buffer if anything changed since the last frame;
    /// gives false (and leaves the back buffer alone) when nothing did.
    /// </summary>
    public bool Draw(Engine engine, int width, int height)
    {
        _frameDrawn = false;
        var canvas = engine.Layout.Size;
        (_scale, _offset) = Fit(canvas, width, height);
        _shapes.TrimIfFull();
        _list.Collect(engine, _scale, _offset);

        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _redrawAll = true;
        }

        // Another canvas shape in the same window (a turn between the arrangements): every pixel moves.
        if (canvas != _drawnCanvas)
        {
            _drawnCanvas = canvas;
            _redrawAll = true;
        }

        var canvasRect = new XnaRectangle((int)MathF.Round(_offset.X), (int)MathF.Round(_offset.Y), (int)MathF.Round(canvas.X * _scale), (int)MathF.Round(canvas.Y * _scale));
        _dirty.Find(_list.Items, new XnaRectangle(0, 0, width, height), _redrawAll || FullRedraw);
        if (_dirty.Rectangles.Count == 0)
        {
            _list.Clear();
            if (!_repaint)
                return false;
            CopyToWindow();
            _repaint = false;
            _frameDrawn = true;
            return true;
        }

        _shapes.MakeMissing();
        StartupTrace.Mark("shapes made");
        _device.SetRenderTarget(_frame);
        foreach (var rect in _dirty.Rectangles)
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
            foreach (var item in _list.Items)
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

        _dirty.Keep(_list.Items);
        _list.Clear();
        _redrawAll = false;
        _repaint = false;
        StartupTrace.Mark("text and shapes batched");
        _device.SetRenderTarget(null);
        CopyToWindow();
        StartupTrace.Mark("copied to the window");
        _frameDrawn = true;
        return true;
    }

    private void CopyToWindow()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, RasterizerState.CullNone);
        _batch.Draw(_frame!, XnaVector2.Zero, XnaColor.White);
        _batch.End();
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
            var color = DrawList.Premultiplied(info.RenderedColor(i).ToColor() * tint, alpha);
            if (color.A == 0)
                continue;
            var p = _list.ToPixels(Vector2.Transform(new Vector2(c.Left, c.Bottom + c.Height), m));
            if (rotation == 0f)
                p = new XnaVector2(MathF.Round(p.X), MathF.Round(p.Y));
            (c.Bold ? bold : regular).DrawText(_batch, new StringSegment(info.Text, i, 1), p, color, rotation, scale: enlarge);
        }
    }

    public void Dispose()
    {
        _shapes.Dispose();
        _white.Dispose();
        _frame?.Dispose();
        _batch.Dispose();
    }
}
