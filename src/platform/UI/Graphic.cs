namespace Palabras.Platform;

/// <summary>Something drawn on a canvas: a colour, whether the pointer hits it, and the tint controls apply.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the drawn colour; buttons set it while pressed or not interactable.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Colour as drawn: own colour, tint and the alpha of every canvas group above.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * Tint;
            var alpha = c.A;
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
                    alpha *= g.Alpha;
                if (o.GetComponent<Canvas>() is not null)
                    break;
            }

            return c with { A = alpha };
        }
    }

    /// <summary>Drawn now: active, enabled, under a canvas.</summary>
    public bool IsDrawn => IsActiveAndEnabled && UiLayout.FindCanvas(SceneObject) is { IsActiveAndEnabled: true };
}
