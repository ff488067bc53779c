using FontStashSharp;

namespace Palabras.Desktop;

/// <summary>
/// The regular and bold font systems and the label metrics taken from them. Made without the
/// graphics device (glyph atlases are created on the first draw), so they can be made on a worker
/// thread while the window starts.
/// </summary>
internal sealed class GameFonts : IDisposable
{
    /// <summary>Side of a glyph atlas page, in pixels.</summary>
    public const int AtlasSide = 512;

    /// <summary>
    /// The largest size glyphs are rasterised at: a glyph of a usual font at this size takes well
    /// under half an atlas page; text drawn larger is this raster scaled up.
    /// </summary>
    public const float MaxGlyphPixels = 192f;

    public GameFonts(byte[] regular, byte[] bold)
    {
        var settings = new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = AtlasSide, TextureHeight = AtlasSide };
        Regular = new FontSystem(settings);
        Regular.AddFont(regular);
        Bold = new FontSystem(settings);
        Bold.AddFont(bold);
        Metrics = new FontStashMetrics(Regular, Bold, regular, bold);
    }

    public FontSystem Regular { get; }

    public FontSystem Bold { get; }

    public FontStashMetrics Metrics { get; }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
