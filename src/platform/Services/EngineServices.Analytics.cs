namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IAnalytics? _analytics;

    /// <summary>The analytics SDK; by default <see cref="LocalAnalytics"/> over <see cref="Database"/>.</summary>
    public IAnalytics Analytics
    {
        get => _analytics ??= new LocalAnalytics(Database, Worker, LocalSettings);
        set => _analytics = value;
    }
}
