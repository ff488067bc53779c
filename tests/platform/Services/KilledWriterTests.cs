using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Palabras.Platform.Tests.Services;

public sealed class KilledWriterTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private sealed class Run
    {
        public readonly Dictionary<string, long> BestAcknowledged = [];
        public (string Board, long Score)? InFlight;
        public int Acknowledged;
    }

    [Fact]
    public async Task A_score_writer_killed_at_random_moments_leaves_a_whole_file_with_every_acknowledged_score()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "ScoreWriter.dll");
        var random = new Random(20260117);
        var runs = new List<Run>();
        const int Kills = 120;
        for (var i = 0; i < Kills; i++)
        {
            var run = new Run();
            runs.Add(run);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(_dir.Path);
            info.ArgumentList.Add(Player(i));
            info.ArgumentList.Add(i.ToString(CultureInfo.InvariantCulture));
            using var process = Process.Start(info)!;
            var reader = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    var board = parts[1];
                    var score = long.Parse(parts[2], CultureInfo.InvariantCulture);
                    lock (run)
                    {
                        if (parts[0] == "R")
                        {
                            run.InFlight = (board, score);
                            continue;
                        }

                        run.InFlight = null;
                        run.BestAcknowledged[board] = Math.Max(score, run.BestAcknowledged.GetValueOrDefault(board, long.MinValue));
                        run.Acknowledged++;
                    }
                }
            });

            // Mostly let it get into its loop of reports, so that kills land between and inside writes.
            var waitForFirst = random.Next(8) != 0;
            var until = Stopwatch.StartNew();
            while (waitForFirst && Volatile.Read(ref run.Acknowledged) == 0 && until.ElapsedMilliseconds < 10_000)
                Thread.Sleep(1);
            Thread.Sleep(random.Next(0, 40));
            process.Kill();
            await process.WaitForExitAsync();
            await reader;
            Assert.NotEqual(0, process.ExitCode);
            Check(i, runs);
        }

        Console.WriteLine($"{runs.Sum(r => r.Acknowledged)} scores acknowledged over {Kills} kills");
        Assert.True(runs.Sum(r => r.Acknowledged) > Kills, $"only {runs.Sum(r => r.Acknowledged)} scores acknowledged in {Kills} runs");
        for (var i = 0; i < runs.Count; i++)
            Check(i, runs);
    }

    private static string Player(int run) => $"writer-{run}";

    private void Check(int index, List<Run> runs)
    {
        var run = runs[index];
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir.Path, ServiceDatabase.FileName), Pooling = false }.ToString());
        c.Open();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        foreach (var board in new[] { "Gramatica", "Sinonimos", "Antonimos", "Definiciones" })
        {
            using var q = c.CreateCommand();
            q.CommandText = "SELECT score FROM scores WHERE leaderboard = $b AND player = $p";
            q.Parameters.AddWithValue("$b", board);
            q.Parameters.AddWithValue("$p", Player(index));
            var stored = q.ExecuteScalar() as long?;
            long? acked = run.BestAcknowledged.TryGetValue(board, out var a) ? a : null;
            // The report cut off by the kill may or may not have reached the disk; nothing else may differ.
            long? inFlight = run.InFlight is { } f && f.Board == board ? f.Score : null;
            var allowed = new HashSet<long?> { acked };
            if (inFlight is { } r)
                allowed.Add(acked is { } k ? Math.Max(k, r) : r);
            Assert.True(allowed.Contains(stored), $"run {index}, {board}: stored {stored?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}, acknowledged best {acked?.ToString(CultureInfo.InvariantCulture) ?? "none"}, in flight {inFlight?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        }
    }
}
