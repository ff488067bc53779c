namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IGameServices? _gameServices;

    /// <summary>
    /// The leaderboard server's address (from the command line); null takes the settings'
    /// "GameServices.ServerUrl". Read when the game-services slot is first used.
    /// </summary>
    public string? LeaderboardServer { get; set; }

    /// <summary>
    /// The game-services platform: <see cref="OnlineGameServices"/> when a leaderboard server is
    /// named, otherwise <see cref="LocalGameServices"/> over <see cref="Database"/>.
    /// </summary>
    public IGameServices GameServices
    {
        get => _gameServices ??= MakeGameServices();
        set => _gameServices = value;
    }

    private IGameServices MakeGameServices()
    {
        var address = LeaderboardServer ?? OnlineServiceSettings.Read(Engine.Content).ServerUrl;
        if (address.Length > 0)
        {
            if (OnlineServiceSettings.ParseServer(address) is { } server)
            {
                Log.Info($"Game services: leaderboards on the server {server}");
                var engine = Engine;
                return new OnlineGameServices(server, Database, engine.DataDir, work => engine.MainThread.Post(work));
            }

            Log.Error($"Game services: \"{address}\" is not an http or https address; the leaderboards stay on this machine.");
        }

        return new LocalGameServices(Database, Worker, LocalSettings);
    }
}
