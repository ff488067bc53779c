namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IGameServices? _gameServices;

    /// <summary>The game-services platform; by default <see cref="LocalGameServices"/> over <see cref="Database"/>.</summary>
    public IGameServices GameServices
    {
        get => _gameServices ??= new LocalGameServices(Database, Worker, LocalSettings);
        set => _gameServices = value;
    }
}
