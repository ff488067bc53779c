namespace Palabras.Platform;

public enum FillMethod
{
    Horizontal,
    Radial360,
}

/// <summary>A picture on the canvas: a sprite or a named procedural shape, tinted by <see cref="Color"/>, with a fill amount.</summary>
public class Image : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a sprite or procedural shape ("rect", "rounded", "circle", "star", …).</summary>
    public string Sprite { get; set; } = "rect";

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of the image is drawn, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether the image catches pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;
}
