/*
 * Plays the game in a headless host against a leaderboard server that runs as a separate process
 * on loopback. ServerProcess picks a port and a folder once and keeps both through Stop and Start,
 * so a restarted server has the same address and database. OnlineLeaderboardTests signs in, plays
 * rounds by clicking and checks three places: the screen, the game's outbox and the server's
 * rounds table. Network answers arrive in real time, so waits for them go through WaitFor, while
 * waits on game screens count frames.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Services;

/// <summary>The leaderboard server as a process of its own on a loopback port, stopped and started again on the same database.</summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>
    /// Filled from the callbacks of both output streams, which run on other threads, so it is read
    /// and written under its own lock.
    /// </summary>
    private readonly List<string> _output = [];
    /// <summary>
    /// Null while the server is stopped, which makes a second Stop, such as the one from Dispose,
    /// do nothing.
    /// </summary>
    private Process? _process;

    public ServerProcess()
    {
        Folder = Directory.CreateTempSubdirectory("palabras-online-").FullName;
        // Port 0 asks the system for a free port. The probe reads the number and lets go of it
        // before Start, since the server must bind the same port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start();
    }

    public string Folder { get; }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public string Database => Path.Combine(Folder, "server.db");

    /// <summary>
    /// Takes the configuration from this project's own output folder: from bin/Debug/net10.0 the
    /// parent's name is Debug, and the server is looked up under the same name.
    /// </summary>
    private static string ServerDll()
    {
        // The server is built beside this test project, in the same configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(Repository.Root, "src", "server", "bin", configuration, "net10.0", "Palabras.Server.dll");
    }

    /// <summary>
    /// Returns once the health address answers with success, so callers can use the server straight
    /// away. Both output streams are read as they come; left unread, a full pipe could block the
    /// server.
    /// </summary>
    public void Start()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ServerDll(), "--urls", Url.TrimEnd('/'), "--database", Database })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // A server that has ended fails the test at once with its output, instead of using up
            // the 60 s. For a running one HasExited is false and WaitForExit is not called.
            Assert.False(_process.HasExited && _process.WaitForExit(5000), "the leaderboard server ended at start: " + Output);
            // Result wraps a refused connection or a 2 s timeout in an AggregateException. Both
            // are normal while the server starts, so they are swallowed and the loop tries again
            // after 100 ms.
            try
            {
                if (client.GetAsync(Url + "v1/health").Result.IsSuccessStatusCode)
                    return;
            }
            catch (AggregateException)
            {
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the leaderboard server did not answer in 60 s");
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.Add(line);
    }

    private string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output);
        }
    }

    public void Stop()
    {
        if (_process is null)
            return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
        _process.Dispose();
        _process = null;
    }

    /// <summary>The server's accepted rounds, in the order they arrived: (board, score).</summary>
    public List<(string Board, long Score)> Rounds()
    {
        // A read-only connection outside the pool is really closed on return, so this method keeps
        // no hold on the file when Dispose comes to delete it.
        using var c = new SqliteConnection($"Data Source={Database};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var select = c.CreateCommand();
        select.CommandText = "SELECT board, score FROM rounds ORDER BY seq";
        using var reader = select.ExecuteReader();
        var list = new List<(string, long)>();
        while (reader.Read())
            list.Add((reader.GetString(0), reader.GetInt64(1)));
        return list;
    }

    public void Dispose()
    {
        Stop();
        SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>The game, in the headless host, against a real leaderboard server on loopback.</summary>
public sealed class OnlineLeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own server. Field initialisers run
    /// before the constructor body, so Url is known when the host is configured.
    /// </summary>
    private readonly ServerProcess _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("palabras-online-game-").FullName;
    private readonly HeadlessHost _host;

    public OnlineLeaderboardTests()
    {
        _host = new HeadlessHost(configure: o => o with
        {
            ContentRoot = Repository.AssetsDir,
            DataDir = _data,
            ConfigureServices = s => s.LeaderboardServer = _server.Url,
        });
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);
        _host.StepFrames(3);
        // An EU locale: the privacy notice comes first, and the name dialog waits for it.
        Assert.False(Dialog.IsOpen);
        _host.Click("Canvas/Consent/Window/Accept");
    }

    /// <summary>
    /// Online is found through the host's engine, so it is disposed before the host; the data
    /// folder goes last, once the game and the pooled connections have let go of it.
    /// </summary>
    public void Dispose()
    {
        Online.Dispose();
        _host.Dispose();
        _server.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private OnlineGameServices Online => (OnlineGameServices)_host.Engine.Services.GameServices;

    private PlayerNameDialog Dialog => _host.Find<PlayerNameDialog>("Canvas/NameDialog");

    private PlayPanel Play => _host.Find<PlayPanel>("Canvas/Game/Play");

    private LeaderboardPanel Panel => _host.Find<LeaderboardPanel>("Canvas/LeaderboardScreen");

    private string Card(string label) => _host.Find<Label>("Canvas/LeaderboardScreen/Window/Card/" + label).Text;

    private string Row(int i) => Card("Name" + i) + " " + Card("Score" + i);

    // The network answers on other threads: frames go on, with a little wall time each, until the condition holds.
    private bool WaitFor(Func<bool> condition, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            _host.Step();
            if (condition())
                return true;
            Thread.Sleep(10);
        }

        return false;
    }

    /// <summary>
    /// Counts frames, not wall time. The fade must also be gone, or the next click would come
    /// during the change of screens.
    /// </summary>
    private bool Settled(Func<bool> screen) => _host.RunUntil(() => screen() && !_host.Find("Canvas/Fade").ActiveSelf, maxFrames: 600);

    /// <summary>
    /// Tries a name of two letters first to see it refused. The first Backspace clears the message
    /// and the second empties the field, so the real name is not typed behind a leftover letter.
    /// </summary>
    private void SignIn(string name)
    {
        Assert.True(WaitFor(() => Dialog.IsOpen), "the name dialog never opened");
        _host.TypeText("Al");
        _host.PressKey(Key.Enter);
        Assert.True(Dialog.IsOpen);
        Assert.Equal("El nombre necesita al menos 3 caracteres.", _host.Find<Label>("Canvas/NameDialog/Window/Card/Problem").Text);
        _host.PressKey(Key.Backspace);
        Assert.Equal("", _host.Find<Label>("Canvas/NameDialog/Window/Card/Problem").Text);
        _host.PressKey(Key.Backspace);
        _host.TypeText(name);
        _host.PressKey(Key.Enter);
        Assert.True(WaitFor(() => _host.Lines(LogLevel.Info).Contains("Login Success")), "no sign-in");
        Assert.False(Dialog.IsOpen);
    }

    /// <summary>From the menu or the results, a round of Gramática with <paramref name="right"/> right answers, then a wrong one.</summary>
    private void PlayRound(int right, bool fromResults)
    {
        _host.Click(fromResults ? "Canvas/Results/PlayAgain" : "Canvas/Menu/Category0");
        // Runs right + 1 times: with right at 2, answers 0 and 1 are correct and answer 2 is
        // wrong, which ends the round.
        for (var i = 0; i <= right; i++)
        {
            // Remembers the question on show, so that from the second answer on the loop waits for
            // a different record and does not answer the old question twice.
            var before = Play.CurrentRecord;
            Assert.True(_host.RunUntil(() => Play.IsReady && Play.SceneObject.ActiveInHierarchy && (i == 0 || !ReferenceEquals(Play.CurrentRecord, before)), maxFrames: 1500), "no question came");
            var wrong = Enumerable.Range(0, Play.Answers.Count).First(b => b != Play.CorrectAnswer);
            _host.Click(Play.AnswerButtons[i < right ? Play.CorrectAnswer : wrong]);
        }

        Assert.True(Settled(() => _host.Find("Canvas/Results").ActiveSelf), "the results never came");
    }

    private void OpenBoard()
    {
        Panel.Open();
        Assert.True(WaitFor(() => Card("Status") != "Cargando…"), "the board never loaded");
    }

    [Fact]
    public void A_first_sign_in_asks_a_name_registers_once_and_a_rounds_score_shows_on_the_servers_board()
    {
        SignIn("Ana Prueba");
        var account = File.ReadAllText(Online.AccountFile!);
        Assert.Contains("Ana Prueba", account, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Online.AccountFile!));

        PlayRound(right: 1, fromResults: false);
        Assert.Contains("Submitting 6 points to Gramatica scoreboard", _host.Lines(LogLevel.Info));
        // An empty outbox alone could also mean the score was never queued, so the server's own
        // row is waited for as well.
        Assert.True(WaitFor(() => _host.Engine.Services.Database.ReadOutbox(_server.Url).Count == 0 && _server.Rounds().Count == 1), "the score never reached the server");

        OpenBoard();
        Assert.Equal("1. Ana Prueba 6", Row(0));
        Assert.Equal(" ", Row(1));
        Assert.Equal("Tu puesto: 1 de 1 · 6 puntos", Card("Own"));
        Assert.Equal([("Gramatica", 6L)], _server.Rounds());
        // The token is a secret: it never reaches the log.
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Online.AccountFile!)).RootElement.GetProperty("token").GetString()!;
        Assert.DoesNotContain(_host.Lines(), l => l.Contains(token[33..], StringComparison.Ordinal));
    }

    [Fact]
    public void Scores_made_while_the_server_is_down_wait_in_the_outbox_and_arrive_once_in_order_when_it_is_back()
    {
        SignIn("Beto");
        PlayRound(right: 1, fromResults: false);
        Assert.True(WaitFor(() => _server.Rounds().Count == 1), "the first score never reached the server");

        _server.Stop();
        PlayRound(right: 2, fromResults: true);
        PlayRound(right: 3, fromResults: true);
        PlayRound(right: 4, fromResults: true);
        Assert.True(WaitFor(() => _host.Engine.Services.Database.ReadOutbox(_server.Url).Count == 3, 10));
        // Each right answer in these rounds is worth 6 points, so 2, 3 and 4 right answers queue
        // 12, 18 and 24.
        Assert.Equal([12L, 18L, 24L], _host.Engine.Services.Database.ReadOutbox(_server.Url).Select(i => i.Score));

        _host.Click("Canvas/Results/Menu");
        Assert.True(Settled(() => _host.Find("Canvas/Menu").ActiveSelf));
        OpenBoard();
        Assert.Equal(LeaderboardPanel.OfflineText, Card("Status"));
        Assert.Equal("Tu mejor puntuación aquí: 24 puntos", Card("Own"));
        Assert.Equal(" ", Row(0));
        Panel.Close();

        // The outbox is read by server address, so the restart on the same port matters: the
        // waiting scores still belong to it.
        _server.Start();
        Assert.True(WaitFor(() => _host.Engine.Services.Database.ReadOutbox(_server.Url).Count == 0, 90), "the outbox was never sent");
        // The 6 from before the stop is still there, and a score sent twice would show as an extra
        // row.
        Assert.Equal([("Gramatica", 6L), ("Gramatica", 12L), ("Gramatica", 18L), ("Gramatica", 24L)], _server.Rounds());
        OpenBoard();
        Assert.Equal("1. Beto 24", Row(0));
    }
}
