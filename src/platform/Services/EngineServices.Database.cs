namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private readonly Lock _localGate = new();
    private ServiceDatabase? _database;
    private LocalServiceSettings? _localSettings;

    /// <summary>The local services' database: services.db in the data folder, in memory without one. Opened on first use.</summary>
    public ServiceDatabase Database
    {
        get
        {
            lock (_localGate)
                return _database ??= ServiceDatabase.For(Engine.DataDir);
        }
        set
        {
            lock (_localGate)
                _database = value;
        }
    }

    /// <summary>The "Services" settings of the local stand-ins.</summary>
    public LocalServiceSettings LocalSettings
    {
        get
        {
            lock (_localGate)
                return _localSettings ??= LocalServiceSettings.Read(Engine.Content);
        }
        set
        {
            lock (_localGate)
                _localSettings = value;
        }
    }
}
