/*
 * Turns the UI tree into a flat list of draws before any drawing happens. The public Collect
 * stores the scale, offset and canvas size that ToPixels needs, then walks each canvas
 * recursively, handing images to CollectImage and labels to CollectLabel. Both work out window
 * placement, a pixel box and a signature, and pass the result to AddItem, which keeps only what
 * touches the canvas area. Items are appended, so Clear has to come before Collect for each new
 * frame. List order is drawing order, and DirtyRegions compares signatures index by index, so
 * order matters there too.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Palabras.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Palabras.Desktop;

// One draw of the frame, in drawing order: a label, or a texture (or the key of one still to make) with its placement.
internal struct DrawItem
{
    /// <summary>
    /// Set for a label, along with View and Alpha; the texture and placement fields then keep their
    /// defaults. Null for an image.
    /// </summary>
    public Label? Label;
    public Matrix3x2 View;
    public float Alpha;
    public Texture2D? Texture;
    /// <summary>
    /// Null for a plain rectangle, which uses the shared white texture.
    /// </summary>
    public ShapeKey? Shape;
    public XnaVector2 Position;
    /// <summary>
    /// In texture pixels, whereas Bounds is in window pixels and is not clipped to the window.
    /// </summary>
    public XnaRectangle Source;
    public XnaColor Color;
    public float Rotation;
    public XnaVector2 Scale;
    public XnaRectangle Bounds;
    /// <summary>
    /// The kind (1 image, 2 label) in the upper 32 bits and a HashCode in the lower. HashCode is
    /// seeded per process, so values can be compared only within one run.
    /// </summary>
    public long Signature;
}

/// <summary>
/// What a frame draws, listed before anything is drawn: the graphics of every active canvas in
/// hierarchy order, each with its window placement, its pixel bounds and a signature of what it
/// draws, where and in which colour. Shapes the cache lacks are asked for while listing, so the cache
/// can make them all at once.
/// </summary>
internal sealed class DrawList(ShapeCache shapes, Texture2D white)
{
    private readonly ShapeCache _shapes = shapes;
    private readonly Texture2D _white = white;
    private readonly List<Canvas> _canvases = [];
    private readonly List<DrawItem> _items = [];
    private float _scale = 1f;
    private XnaVector2 _offset;
    private Vector2 _canvas = Canvas.Size;

    public List<DrawItem> Items => _items;

    /// <summary>Lists the engine's canvases at <paramref name="scale"/> pixels per canvas unit, the canvas's top-left corner at <paramref name="offset"/>.</summary>
    public void Collect(Engine engine, float scale, XnaVector2 offset)
    {
        (_scale, _offset) = (scale, offset);
        // Must be set before the walk: ToPixels subtracts y from this height to flip the axis.
        _canvas = engine.Layout.Size;
        UiRaycaster.CollectCanvases(engine, _canvases);
        foreach (var canvas in _canvases)
        {
            // A canvas without a camera is taken to be in canvas units already.
            var view = canvas.EffectiveCamera?.CanvasToScreenMatrix ?? Matrix3x2.Identity;
            Collect(canvas.SceneObject, view, 1f);
        }
    }

    public void Clear() => _items.Clear();

    /// <summary>
    /// Alpha is passed by value, so a group fades its own object and its descendants but not its
    /// siblings. A group of 0.5 inside another of 0.5 gives 0.25.
    /// </summary>
    private void Collect(SceneObject o, Matrix3x2 view, float alpha)
    {
        if (!o.ActiveInHierarchy)
            return;
        var components = o.Components;
        // Groups are multiplied in before any component is listed, so a group placed after an
        // image on the same object still fades it.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } g)
                alpha *= g.Alpha;
        }

        // Alpha is only multiplied on the way down, so the whole subtree is skipped here.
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

        // Children come after their parent's own graphics and so are drawn over them.
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], view, alpha);
    }

    // Canvas space is y up with the origin at the bottom left; the window is y down.
    public XnaVector2 ToPixels(Vector2 canvas) => new(_offset.X + canvas.X * _scale, _offset.Y + (_canvas.Y - canvas.Y) * _scale);

    /// <summary>
    /// Colour channels are multiplied by the final alpha. Colour (1, 0.5, 0) with A 0.5 under alpha
    /// 0.5 gives a = 0.25 and (0.25, 0.125, 0, 0.25).
    /// </summary>
    public static XnaColor Premultiplied(Palabras.Platform.Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    private void CollectImage(Image image, Matrix3x2 view, float alpha)
    {
        // Alpha is tested after conversion to a byte, so one too faint to reach 1 of 255 is
        // skipped as well.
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
        // Negated because the y axis flips: a quarter turn counterclockwise on the canvas, atan2 =
        // π/2, becomes -π/2 in the window.
        var rotation = -MathF.Atan2(m.M12, m.M11);
        var pixelW = size.X * xAxis.Length() * _scale;
        var pixelH = size.Y * yAxis.Length() * _scale;
        var drawSize = new Vector2(size.X, size.Y);
        var topLeftLocal = new Vector2(0f, size.Y);
        if (image.PreserveAspect || ShapeNames.IsIcon(image.Sprite))
        {
            // The largest centred square. Local y is up, so the top edge is at (height + side) /
            // 2: a 40 by 100 image gets side 40 and top-left (0, 70), covering y 30 to 70.
            var side = MathF.Min(size.X, size.Y);
            topLeftLocal = new Vector2((size.X - side) / 2f, (size.Y + side) / 2f);
            drawSize = new Vector2(side);
            pixelW = side * xAxis.Length() * _scale;
            pixelH = side * yAxis.Length() * _scale;
        }

        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        // Textures have whole pixel sizes, rounded up and at least 1; the scale below takes up the
        // difference.
        var texW = Math.Max(1, (int)MathF.Ceiling(pixelW));
        var texH = Math.Max(1, (int)MathF.Ceiling(pixelH));
        // A radial fill is rounded to a step, so the cache needs a limited number of shapes.
        // RadialSteps means the whole shape, which other fill methods also use; a fill that rounds
        // to step 0 draws nothing.
        var radialStep = image.FillMethod == FillMethod.Radial360 && fill < 1f ? (int)MathF.Round(fill * ShapeCache.RadialSteps) : ShapeCache.RadialSteps;
        if (radialStep == 0)
            return;
        var plain = image.Sprite == ShapeNames.Rect && radialStep == ShapeCache.RadialSteps;
        var (texture, shape) = plain ? (_white, null) : _shapes.Get(image.Sprite, texW, texH, image.CornerRadius * _scale, image.Thickness * _scale, radialStep);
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

        // Brings the texture back to the exact size: 30.4 pixels wide uses a 31-pixel texture at
        // scale 30.4 / 31.
        var scale = new XnaVector2(pixelW / textureW, pixelH / textureH);
        var bounds = PixelBounds(position, source.Width * scale.X, source.Height * scale.Y, rotation, 1f);
        var hash = new HashCode();
        // A shape is hashed by its key, which exists even before its texture does; otherwise the
        // texture object's identity is used.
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
        if (item.Bounds.Width <= 0 || item.Bounds.Height <= 0 || !item.Bounds.Intersects(new XnaRectangle((int)_offset.X, (int)_offset.Y, (int)MathF.Ceiling(_canvas.X * _scale), (int)MathF.Ceiling(_canvas.Y * _scale))))
            return;
        // A skipped item moves later ones up a place, so their signatures may be compared with
        // different draws than last time.
        _items.Add(item);
    }

    // The kind of draw beside the hash of what it draws.
    private static long Signature(int kind, HashCode hash) => ((long)kind << 32) | (uint)hash.ToHashCode();

    // The window pixels covered by a rectangle of the given size drawn from its top-left corner with the rotation, padded.
    private static XnaRectangle PixelBounds(XnaVector2 topLeft, float w, float h, float rotation, float pad)
    {
        // The two edges from the top-left corner, with y down. With w = 10, h = 4 and a quarter
        // turn they are (0, 10) and (-4, 0), so the box spans x -4 to 0 and y 0 to 10 before
        // padding.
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
        // One NaN or infinity spoils the sum, so a single test covers all four. AddItem drops the
        // empty result.
        if (!float.IsFinite(minX + minY + maxX + maxY))
            return XnaRectangle.Empty;
        // Rounded outwards so that partly covered pixels count: 10.3 to 20.2 becomes 10 to 21, a
        // width of 11.
        var x = (int)MathF.Floor(minX);
        var y = (int)MathF.Floor(minY);
        return new XnaRectangle(x, y, (int)MathF.Ceiling(maxX) - x, (int)MathF.Ceiling(maxY) - y);
    }

    private void CollectLabel(Label label, Matrix3x2 view, float alpha)
    {
        // Comes before TextInfo is read, because the characters' positions are measured and hashed
        // from it.
        label.ForceLayout();
        var info = label.TextInfo;
        if (info.CharacterCount == 0)
            return;
        var m = UiLayout.LocalToCanvas(label.Transform) * view;
        var yAxis = new Vector2(m.M21, m.M22).Length();
        // Rounded to whole pixels; text that rounds to 0 is not listed.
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
        // Starts inside out, so the first visible character sets all four limits.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var chars = info.CharacterInfo;
        var any = false;
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            if (!c.IsVisible)
                continue;
            any = true;
            // Character, weight, position and rendered colour go in one by one, so recolouring a
            // single letter changes the signature.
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

        // With no visible character the limits are still inside out and give no usable box.
        if (!any)
            return;
        // The cells' corners in the window; glyphs may reach past their cells (accents, overhangs).
        var a = ToPixels(Vector2.Transform(new Vector2(minX, minY), m));
        // All four corners are needed, since under rotation any of them can be the outermost.
        var b = ToPixels(Vector2.Transform(new Vector2(maxX, minY), m));
        var cc = ToPixels(Vector2.Transform(new Vector2(minX, maxY), m));
        var d = ToPixels(Vector2.Transform(new Vector2(maxX, maxY), m));
        // Grows with the text: 20-pixel text gets 20 * 0.35 + 2 = 9 pixels on each side.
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
}
