namespace Palabras.Platform;

/// <summary>
/// The outside services the game reaches (ads network, analytics, push messaging, game services,
/// the Android runtime), one slot each. A slot left empty is filled on first use with the local
/// stand-in, which behaves like the real service as far as the game can tell. Tests fill slots with
/// fakes through <see cref="EngineOptions.ConfigureServices"/>. Each service adds its slot in a file
/// of its own.
/// </summary>
public sealed partial class EngineServices
{
    internal EngineServices(Engine engine, IWorker worker)
    {
        Engine = engine;
        Worker = worker;
    }

    /// <summary>The engine the services answer to: its main-thread queue, data folder and settings.</summary>
    public Engine Engine { get; }

    /// <summary>Where the local stand-ins do their asynchronous work.</summary>
    public IWorker Worker { get; set; }
}
