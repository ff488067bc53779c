using System.Globalization;
using Palabras.Platform;

// Signs a player in to the local game services and reports scores in a loop, one at a time. Before
// each report it writes "R board score"; once the service acknowledges it, "A board score". A test
// kills it at any moment and checks what the database kept.
var dataDir = args[0];
var player = args[1];
var seed = int.Parse(args[2], CultureInfo.InvariantCulture);
string[] boards = ["Gramatica", "Sinonimos", "Antonimos", "Definiciones"];

var settings = new LocalServiceSettings { PlayerName = player, SignInSeconds = 0f };
var services = new LocalGameServices(ServiceDatabase.For(dataDir), new ThreadPoolWorker(), settings);
using var signedIn = new SemaphoreSlim(0);
var ok = false;
services.SignInSucceeded += () => { ok = true; signedIn.Release(); };
services.SignInFailed += () => signedIn.Release();
services.SetUpRuntime();
services.Initialize();
signedIn.Wait();
if (!ok)
    return 1;

var random = new Random(seed);
using var acknowledged = new SemaphoreSlim(0);
var recorded = false;
for (var i = 0; ; i++)
{
    var board = boards[i % boards.Length];
    var score = random.NextInt64(0, 1_000_000);
    Console.Out.WriteLine($"R {board} {score}");
    Console.Out.Flush();
    services.ReportScore(score, board, r => { recorded = r; acknowledged.Release(); });
    acknowledged.Wait();
    if (!recorded)
        return 2;
    Console.Out.WriteLine($"A {board} {score}");
    Console.Out.Flush();
}
