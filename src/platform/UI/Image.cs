namespace Palabras.Platform;

public enum FillMethod
{
    /// <summary>Drawn from the left edge to the right by the fill amount.</summary>
    Horizontal,

    /// <summary>A pie clockwise from the top.</summary>
    Radial360,

    /// <summary>Drawn from the bottom edge up by the fill amount.</summary>
    Vertical,
}

/// <summary>A picture on the canvas: a sprite or a named procedural shape, tinted by <see cref="Graphic.Color"/>, with a fill amount.</summary>
public class Image : Graphic
{
    /// <summary>Name of a procedural shape (<see cref="ShapeNames"/>).</summary>
    public string Sprite { get; set; } = ShapeNames.Rect;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of the image is drawn, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius of "rounded", in canvas units (clamped to half the shorter side).</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Line width of "ring" and outlined icons, in canvas units.</summary>
    public float Thickness { get; set; } = 8f;

    /// <summary>Keeps the shape's proportions inside the rectangle (icons, circles, stars).</summary>
    public bool PreserveAspect { get; set; }
}
