using Palabras.Server;

var app = LeaderboardServer.Build(args);
await app.RunAsync();

/// <summary>The server's entry point (named for the test host).</summary>
public partial class Program;
