using System.Numerics;

namespace Palabras.Platform;

public enum RenderMode
{
    /// <summary>Drawn over everything; screen points are canvas points.</summary>
    ScreenSpaceOverlay,

    /// <summary>Seen through <see cref="Canvas.WorldCamera"/>; screen points go through the camera.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// Root of a user interface: a rectangle of canvas units, y up, origin at the bottom left, that the host
/// scales to fit its window: <see cref="Width"/> × <see cref="Height"/> in the portrait column, the
/// engine's <see cref="WindowLayout.Size"/> in general. Screen points use the
/// same units and orientation. Its children are drawn in hierarchy order; canvases by
/// <see cref="SortingOrder"/>, then in creation order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The portrait column's size, the shape before a window says otherwise.</summary>
    public const float Width = 720f;
    public const float Height = 1280f;

    public static Vector2 Size => new(Width, Height);

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; without one it behaves as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The camera to map screen points with: none for an overlay.</summary>
    public Camera? EffectiveCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;
}

/// <summary>
/// A 2D view of canvas space: the canvas point shown at the screen's centre and a magnification.
/// </summary>
public sealed class Camera : Component
{
    private Vector2? _center;

    /// <summary>The canvas point at the screen's centre; the canvas's own centre unless set.</summary>
    public Vector2 Center
    {
        get => _center ?? ScreenSize / 2f;
        set => _center = value;
    }

    public float Zoom { get; set; } = 1f;

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - ScreenSize / 2f) / (Zoom == 0f ? 1f : Zoom) + Center;

    public Vector2 CanvasToScreen(Vector2 canvas) => (canvas - Center) * Zoom + ScreenSize / 2f;

    /// <summary>The canvas-to-screen mapping as a matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix3x2 CanvasToScreenMatrix =>
        Matrix3x2.CreateTranslation(-Center) * Matrix3x2.CreateScale(Zoom) * Matrix3x2.CreateTranslation(ScreenSize / 2f);

    private Vector2 ScreenSize => Engine.Layout.Size;
}

/// <summary>Multiplies the alpha of everything below it and can switch off its controls and raycasts.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, buttons below it ignore the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below it is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
