using System.Numerics;

namespace Palabras.Platform;

public enum Orientation
{
    /// <summary>The phone column: windows taller than wide.</summary>
    Portrait,

    /// <summary>Windows wider than tall.</summary>
    Landscape,
}

/// <summary>
/// The canvas's shape for the window it is shown in. The short side is 720 canvas units, or more once a
/// unit would pass <see cref="MaxScale"/> pixels (a big monitor gets more room rather than huge text);
/// the long side follows the window's shape between the ratios each arrangement is made for, so only a
/// window of an extreme shape shows bars. A change re-applies every <see cref="Arrangement"/>, on
/// inactive objects too, so a screen opened later is already in place. Main thread only.
/// </summary>
public sealed class WindowLayout
{
    /// <summary>The short side in canvas units while the scale is at most <see cref="MaxScale"/>.</summary>
    public const float ShortSide = 720f;

    /// <summary>Pixels per canvas unit beyond which the canvas grows instead.</summary>
    public const float MaxScale = 1.5f;

    /// <summary>Long side over short side: the portrait screens are made for 16:9 and up, the landscape ones for 5:4 and up.</summary>
    public const float PortraitMinRatio = Canvas.Height / Canvas.Width;
    public const float LandscapeMinRatio = 1.25f;
    public const float MaxRatio = 2.4f;

    private readonly Engine _engine;

    internal WindowLayout(Engine engine) => _engine = engine;

    /// <summary>The canvas's size in canvas units; 720 × 1280 until a window says otherwise.</summary>
    public Vector2 Size { get; private set; } = Canvas.Size;

    public float Width => Size.X;
    public float Height => Size.Y;

    public Orientation Orientation { get; private set; } = Orientation.Portrait;

    public bool IsLandscape => Orientation == Orientation.Landscape;

    /// <summary>Goes up at every change of shape, for what caches a layout.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a change of shape, once every arrangement is applied.</summary>
    public event Action? Changed;

    /// <summary>The canvas shape for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static (Vector2 Size, Orientation Orientation) ShapeFor(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return (Canvas.Size, Orientation.Portrait);
        var landscape = width > height;
        float shortPixels = landscape ? height : width;
        float longPixels = landscape ? width : height;
        var shortSide = MathF.Max(ShortSide, shortPixels / MaxScale);
        var scale = shortPixels / shortSide;
        var minRatio = landscape ? LandscapeMinRatio : PortraitMinRatio;
        var longSide = Math.Clamp(longPixels / scale, shortSide * minRatio, shortSide * MaxRatio);
        // Whole units, so two windows of nearly the same shape give the same canvas.
        shortSide = MathF.Round(shortSide);
        longSide = MathF.Round(longSide);
        return landscape ? (new Vector2(longSide, shortSide), Orientation.Landscape) : (new Vector2(shortSide, longSide), Orientation.Portrait);
    }

    /// <summary>Pixels per canvas unit, and where the canvas's top-left corner lies in the window (bars where the shapes differ).</summary>
    public static (float Scale, Vector2 Offset) Fit(Vector2 canvas, int width, int height)
    {
        var scale = MathF.Min(width / canvas.X, height / canvas.Y);
        return (scale, new Vector2((width - canvas.X * scale) / 2f, (height - canvas.Y * scale) / 2f));
    }

    /// <summary>
    /// Takes the window's size; when the canvas's shape changes, every arrangement is applied at once.
    /// A window of no size (minimised, or not yet shown) keeps the shape it had.
    /// </summary>
    public bool SetWindow(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return false;
        var (size, orientation) = ShapeFor(width, height);
        if (size == Size && orientation == Orientation)
            return false;
        var turned = orientation != Orientation;
        Size = size;
        Orientation = orientation;
        Version++;
        if (turned)
        {
            foreach (var arrangement in _engine.FindComponents<Arrangement>(includeInactive: true))
                arrangement.Apply();
            Log.Info($"Layout: {Describe()} for a window of {width}x{height}.");
        }

        Changed?.Invoke();
        return true;
    }

    public string Describe() => $"{(IsLandscape ? "landscape" : "portrait")} {Width:0}x{Height:0}";
}

/// <summary>
/// An element's two places: one in the portrait arrangement, one in the landscape one. Builders take it
/// wherever they take a <see cref="Placement"/>; a plain placement is the same in both.
/// </summary>
public readonly record struct Arranged(Placement Portrait, Placement Landscape)
{
    public static implicit operator Arranged(Placement both) => new(both, both);

    public bool Differs => Portrait != Landscape;

    public Placement For(Orientation orientation) => orientation == Orientation.Landscape ? Landscape : Portrait;

    /// <summary>Both places changed alike (a child sized from its parent's height, say).</summary>
    public Arranged Map(Func<Placement, Placement> change) => new(change(Portrait), change(Landscape));

    /// <summary>Places the transform for the engine's orientation and, when the two differ, keeps it placed through every change.</summary>
    public void ApplyTo(SceneObject o)
    {
        For(o.Engine.Layout.Orientation).ApplyTo(o.Transform);
        if (!Differs)
            return;
        var place = this;
        if (o.GetComponent<Arrangement>() is { } existing)
            existing.Place = place;
        else
            o.AddComponent<Arrangement>(a => a.Place = place);
    }
}

/// <summary>Keeps its object at its place of the current arrangement; the window's layout applies it at every turn.</summary>
public sealed class Arrangement : Component
{
    public Arranged Place;

    /// <summary>Puts the object where the current orientation wants it.</summary>
    public void Apply() => Place.For(Engine.Layout.Orientation).ApplyTo(Transform);
}
