using System.Numerics;

namespace Palabras.Platform;

/// <summary>An axis-aligned rectangle: bottom-left corner and size, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);

    /// <summary>Half-open on the far edges, so two touching rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Rectangle math of UI elements. An element's rectangle is computed in its parent's rectangle from
/// Anchor, Pivot, AnchoredPosition and Size (or Stretch); its local space has the origin at its own
/// bottom-left corner. LocalScale and the z rotation turn about the pivot, and LocalPosition adds an
/// offset on top (tweens move it). A canvas, or an object without a UI parent, spans the whole canvas.
/// </summary>
public static class UiLayout
{
    /// <summary>The element's rectangle in its parent's local space.</summary>
    public static UiRect LocalRect(Transform t)
    {
        if (IsRoot(t))
            return CanvasRect(t);
        var parent = ParentSize(t);
        if (t.Stretch)
        {
            var (x, width) = Axis(t.Span.X, t.Span.Width, parent.X, t.Size.X, t.AnchoredPosition.X, t.Pivot.X);
            var (y, height) = Axis(t.Span.Y, t.Span.Height, parent.Y, t.Size.Y, t.AnchoredPosition.Y, t.Pivot.Y);
            return new UiRect(x, y, width, height);
        }

        var pivotPoint = t.Anchor * parent + t.AnchoredPosition;
        var min = pivotPoint - t.Pivot * t.Size;
        return new UiRect(min.X, min.Y, t.Size.X, t.Size.Y);
    }

    // One axis of a stretched element: over its span less the margin on each side, or, with an empty
    // span, at that point with its pivot and size.
    private static (float Start, float Length) Axis(float from, float span, float parent, float size, float offset, float pivot)
    {
        if (span == 0f)
            return (from * parent + offset - pivot * size, size);
        return (from * parent + size + offset, span * parent - 2f * size);
    }

    /// <summary>Width and height of the element's rectangle.</summary>
    public static Vector2 SizeOf(Transform t) => LocalRect(t).Size;

    /// <summary>Maps the element's local space (origin at its bottom-left corner) to canvas space.</summary>
    public static Matrix3x2 LocalToCanvas(Transform t)
    {
        if (IsRoot(t))
            return Matrix3x2.Identity;
        var rect = LocalRect(t);
        var pivot = t.Pivot * rect.Size;
        var scale = t.LocalScale;
        var local = Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(scale.X, scale.Y)
            * Matrix3x2.CreateRotation(t.LocalRotationZDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(rect.Min + pivot + new Vector2(t.LocalPosition.X, t.LocalPosition.Y));
        return t.Parent is { } p ? local * LocalToCanvas(p) : local;
    }

    /// <summary>The canvas point of a screen point, through the camera when there is one.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, Camera? camera) => camera?.ScreenToCanvas(screen) ?? screen;

    /// <summary>The point in the element's local space under a screen point; false when the mapping is degenerate (zero scale).</summary>
    public static bool ScreenToLocal(Transform t, Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas(t), out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(ScreenToCanvas(screen, camera), inverse);
        return true;
    }

    /// <summary>Whether a screen point lies within the element's rectangle.</summary>
    public static bool ContainsScreenPoint(Transform t, Vector2 screen, Camera? camera) =>
        ScreenToLocal(t, screen, camera, out var local) && new UiRect(0f, 0f, LocalRect(t).Width, LocalRect(t).Height).Contains(local);

    /// <summary>The screen point at the centre of the element, for tests and tools that click it.</summary>
    public static Vector2 ScreenCenter(Transform t)
    {
        var size = SizeOf(t);
        var canvasPoint = Vector2.Transform(size / 2f, LocalToCanvas(t));
        var camera = FindCanvas(t.SceneObject)?.EffectiveCamera;
        return camera?.CanvasToScreen(canvasPoint) ?? canvasPoint;
    }

    /// <summary>The first canvas on the object or its parents.</summary>
    public static Canvas? FindCanvas(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
                return c;
        }

        return null;
    }

    private static bool IsRoot(Transform t) => t.Parent is null || t.SceneObject.GetComponent<Canvas>() is not null;

    private static Vector2 ParentSize(Transform t) => t.Parent is { } p ? SizeOf(p) : t.SceneObject.Engine.Layout.Size;

    private static UiRect CanvasRect(Transform t)
    {
        var size = t.SceneObject.Engine.Layout.Size;
        return new UiRect(0f, 0f, size.X, size.Y);
    }
}
