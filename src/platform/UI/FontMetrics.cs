namespace Palabras.Platform;

/// <summary>Glyph measures that text layout needs, in canvas units at a font size.</summary>
public interface IFontMetrics
{
    /// <summary>Distance from one line's top to the next one's.</summary>
    float LineHeight(float size, bool bold);

    /// <summary>Horizontal advance of one character.</summary>
    float Advance(char c, float size, bool bold);
}

/// <summary>Deterministic measures for tests and the headless host: every glyph 0.5 × size wide (bold 0.55), lines 1.2 × size.</summary>
internal sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float LineHeight(float size, bool bold) => size * 1.2f;

    public float Advance(char c, float size, bool bold) => c == '\n' ? 0f : size * (bold ? 0.55f : 0.5f);
}

/// <summary>The font measures labels lay out with; the desktop host installs its font's, everything else uses the fixed stand-in.</summary>
public static class Fonts
{
    private static IFontMetrics _metrics = FixedFontMetrics.Instance;

    static Fonts() => StaticReset.Register(() => Metrics = FixedFontMetrics.Instance);

    public static IFontMetrics Metrics
    {
        get => _metrics;
        set
        {
            if (ReferenceEquals(_metrics, value))
                return;
            _metrics = value;
            Version++;
        }
    }

    /// <summary>Changes whenever the metrics change, so labels know to lay out again.</summary>
    public static int Version { get; private set; }
}
