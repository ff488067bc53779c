using System.Numerics;

namespace Palabras.Platform;

/// <summary>Placements in the parent's rectangle, the ones screens made in code use again and again.</summary>
public static class UiPlace
{
    /// <summary>The whole parent.</summary>
    public static void Fill(Transform t)
    {
        t.Stretch = true;
        t.Size = Vector2.Zero;
    }

    /// <summary>Centred horizontally, hanging <paramref name="y"/> below the top (y is negative downwards).</summary>
    public static Action<Transform> Top(float x, float y, float w, float h) => At(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), x, y, w, h);

    /// <summary>Centred horizontally, standing <paramref name="y"/> above the bottom.</summary>
    public static Action<Transform> Bottom(float x, float y, float w, float h) => At(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), x, y, w, h);

    /// <summary>Centred in the parent, offset by (x, y).</summary>
    public static Action<Transform> Center(float x, float y, float w, float h) => At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), x, y, w, h);

    /// <summary>Centred on the anchor (ax, ay) in 0..1, offset from it.</summary>
    public static Action<Transform> Corner(float ax, float ay, float x, float y, float w, float h) => At(new Vector2(ax, ay), new Vector2(0.5f, 0.5f), x, y, w, h);

    private static Action<Transform> At(Vector2 anchor, Vector2 pivot, float x, float y, float w, float h) => t =>
    {
        t.Anchor = anchor;
        t.Pivot = pivot;
        t.AnchoredPosition = new Vector2(x, y);
        t.Size = new Vector2(w, h);
    };
}
