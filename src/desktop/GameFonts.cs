using FontStashSharp;

namespace Palabras.Desktop;

/// <summary>
/// The regular and bold font systems and the label metrics taken from them. Made without the
/// graphics device (glyph atlases are created on the first draw), so they can be made on a worker
/// thread while the window starts.
/// </summary>
public sealed class GameFonts : IDisposable
{
    public GameFonts(byte[] regular, byte[] bold)
    {
        var settings = new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = 512, TextureHeight = 512 };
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
