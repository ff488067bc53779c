using System.Numerics;

namespace Palabras.Platform;

/// <summary>The points of a parent's rectangle an element is anchored to: (0, 0) bottom-left to (1, 1) top-right.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// Where an element sits in its parent's rectangle: an anchor point of the parent, the element's
/// own point that sits there (its pivot), an offset from the anchor and a size, in canvas units
/// (y up); or, stretched, the parent's rectangle inset by a margin.
/// </summary>
public readonly record struct Placement(Vector2 Anchor, Vector2 Pivot, Vector2 Position, Vector2 Size, bool Stretch = false)
{
    /// <summary>The part of the parent a stretched placement spans, in fractions (see <see cref="Transform.Span"/>).</summary>
    public UiRect Span { get; init; } = Transform.WholeSpan;

    /// <summary>As a new element stands: centred, 100 by 100.</summary>
    public static Placement Default => new(Anchors.Center, Anchors.Center, Vector2.Zero, new Vector2(100f, 100f));

    /// <summary>The whole parent.</summary>
    public static Placement Fill => Inset(Vector2.Zero);

    /// <summary>The parent inset by <paramref name="margin"/> on each side, moved by <paramref name="offset"/>.</summary>
    public static Placement Inset(Vector2 margin, Vector2 offset = default) => new(Anchors.Center, Anchors.Center, offset, margin, Stretch: true);

    /// <summary>
    /// Over a part of the parent given in fractions (<c>new UiRect(0f, 0f, 0.5f, 1f)</c> is its left half),
    /// inset by <paramref name="margin"/> and moved by <paramref name="offset"/>: it grows with the window.
    /// </summary>
    public static Placement Part(UiRect span, Vector2 margin, Vector2 offset = default) => Inset(margin, offset) with { Span = span };

    /// <summary>
    /// Across the parent's width less <paramref name="margin"/> at each side, <paramref name="height"/> high,
    /// its edge at the <paramref name="anchorY"/> fraction of the height (1 the top) and moved up by <paramref name="y"/>.
    /// </summary>
    public static Placement Across(float anchorY, float y, float height, float margin) =>
        new(new Vector2(0.5f, anchorY), new Vector2(0.5f, anchorY), new Vector2(0f, y), new Vector2(margin, height), Stretch: true) { Span = new UiRect(0f, anchorY, 1f, 0f) };

    /// <summary>Centred on the parent's <paramref name="anchor"/> point, moved by <paramref name="position"/>.</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, Anchors.Center, position, size);

    /// <summary>
    /// Its own point matching <paramref name="anchor"/> on the parent's, moved by
    /// <paramref name="position"/>: pinned to the top, its top edge hangs from the parent's.
    /// </summary>
    public static Placement Pin(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, position, size);

    /// <summary>This place in the portrait arrangement, <paramref name="landscape"/> in the landscape one.</summary>
    public Arranged Wide(Placement landscape) => new(this, landscape);

    public void ApplyTo(Transform t)
    {
        t.Anchor = Anchor;
        t.Pivot = Pivot;
        t.AnchoredPosition = Position;
        t.Size = Size;
        t.Stretch = Stretch;
        t.Span = Span;
    }
}
