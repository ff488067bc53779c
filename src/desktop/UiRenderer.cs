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
/// text is drawn at the scaled pixel size so it stays sharp.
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
    private readonly Dictionary<ShapeKey, Texture2D> _shapes = [];
    private readonly List<Canvas> _canvases = [];

    private float _scale = 1f;
    private XnaVector2 _offset;

    public UiRenderer(GraphicsDevice device, FontSystem regular, FontSystem bold)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _regular = regular;
        _bold = bold;
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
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

    public void Draw(Engine engine, int width, int height)
    {
        (_scale, _offset) = Fit(width, height);
        _device.Clear(Letterbox);
        _device.ScissorRectangle = new XnaRectangle((int)MathF.Round(_offset.X), (int)MathF.Round(_offset.Y), (int)MathF.Round(Canvas.Width * _scale), (int)MathF.Round(Canvas.Height * _scale));
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, Scissor);
        UiRaycaster.CollectCanvases(engine, _canvases);
        foreach (var canvas in _canvases)
        {
            var view = canvas.EffectiveCamera?.CanvasToScreenMatrix ?? Matrix3x2.Identity;
            DrawTree(canvas.SceneObject, view, 1f);
        }

        _batch.End();
    }

    private void DrawTree(SceneObject o, Matrix3x2 view, float alpha)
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
                DrawImage(image, view, alpha);
            else if (c is Label label)
                DrawLabel(label, view, alpha);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            DrawTree(children[i], view, alpha);
    }

    // Canvas space is y up with the origin at the bottom left; the window is y down.
    private XnaVector2 ToPixels(Vector2 canvas) => new(_offset.X + canvas.X * _scale, _offset.Y + (Canvas.Height - canvas.Y) * _scale);

    private static XnaColor Premultiplied(Palabras.Platform.Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    private void DrawImage(Image image, Matrix3x2 view, float alpha)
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
        if (image.PreserveAspect || IsIcon(image.Sprite))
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
        var texture = image.Sprite == "rect" && radialStep == RadialSteps
            ? _white
            : Shape(image.Sprite, texW, texH, image.CornerRadius * _scale, image.Thickness * _scale, radialStep);
        var source = new XnaRectangle(0, 0, texture.Width, texture.Height);
        if (fill < 1f && image.FillMethod == FillMethod.Horizontal)
            source.Width = Math.Max(1, (int)MathF.Round(texture.Width * fill));
        var position = ToPixels(Vector2.Transform(topLeftLocal, m));
        if (fill < 1f && image.FillMethod == FillMethod.Vertical)
        {
            var keep = Math.Max(1, (int)MathF.Round(texture.Height * fill));
            source = new XnaRectangle(0, texture.Height - keep, texture.Width, keep);
            position = ToPixels(Vector2.Transform(topLeftLocal - new Vector2(0f, drawSize.Y * (1f - fill)), m));
        }

        var scale = new XnaVector2(pixelW / texture.Width, pixelH / texture.Height);
        _batch.Draw(texture, position, source, color, rotation, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private static bool IsIcon(string sprite) => sprite is "star" or "star-empty" or "speaker" or "speaker-off" or "arrow-left" or "play" or "tip" or "trophy" or "check" or "cross";

    private Texture2D Shape(string sprite, int w, int h, float radius, float thickness, int radialStep)
    {
        var key = new ShapeKey(sprite, w, h, (int)MathF.Round(radius), (int)MathF.Round(thickness), radialStep);
        if (_shapes.TryGetValue(key, out var texture))
            return texture;
        if (_shapes.Count >= MaxCachedTextures)
        {
            foreach (var old in _shapes.Values)
                old.Dispose();
            _shapes.Clear();
        }

        var coverage = ShapeRasterizer.Rasterize(ShapeRasterizer.IsKnown(sprite) ? sprite : "rect", w, h, key.Radius, key.Thickness, radialStep / (float)RadialSteps);
        var pixels = new XnaColor[coverage.Length];
        for (var i = 0; i < coverage.Length; i++)
            pixels[i] = new XnaColor(coverage[i], coverage[i], coverage[i], coverage[i]);
        texture = new Texture2D(_device, w, h);
        texture.SetData(pixels);
        _shapes[key] = texture;
        return texture;
    }

    private void DrawLabel(Label label, Matrix3x2 view, float alpha)
    {
        label.ForceLayout();
        var info = label.TextInfo;
        if (info.CharacterCount == 0)
            return;
        var m = UiLayout.LocalToCanvas(label.Transform) * view;
        var yAxis = new Vector2(m.M21, m.M22).Length();
        var rotation = -MathF.Atan2(m.M12, m.M11);
        var pixelSize = MathF.Round(info.FontSize * yAxis * _scale);
        if (pixelSize < 1f)
            return;
        var regular = _regular.GetFont(pixelSize);
        var bold = _bold.GetFont(pixelSize);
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
            (c.Bold ? bold : regular).DrawText(_batch, new StringSegment(info.Text, i, 1), p, color, rotation);
        }
    }

    public void Dispose()
    {
        foreach (var t in _shapes.Values)
            t.Dispose();
        _shapes.Clear();
        _white.Dispose();
        _batch.Dispose();
    }

    private readonly record struct ShapeKey(string Sprite, int Width, int Height, int Radius, int Thickness, int RadialStep);
}
