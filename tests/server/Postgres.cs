using System.Diagnostics;
using Npgsql;

namespace Palabras.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of the test run's own: initdb and pg_ctl in a temporary folder, listening
/// only on a socket in that folder, as a user that is not root (PostgreSQL refuses root). Started
/// on first use, stopped when the test process ends. Each test gets a fresh database in it.
/// </summary>
public static class Postgres
{
    private static readonly Lazy<string?> BinFolder = new(FindBin);
    private static readonly Lazy<Cluster> Shared = new(() => new Cluster(BinFolder.Value!));

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? Missing => BinFolder.Value is null ? "postgresql is not installed (initdb and pg_ctl not found)" : null;

    /// <summary>A connection string to a new, empty database.</summary>
    public static string NewDatabase()
    {
        var cluster = Shared.Value;
        var name = "t" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(cluster.ConnectionString("postgres")))
        {
            admin.Open();
            using var create = admin.CreateCommand();
            // A name made here of hex digits: no outside text reaches this statement.
            create.CommandText = $"CREATE DATABASE {name}";
            create.ExecuteNonQuery();
        }

        return cluster.ConnectionString(name);
    }

    private static string? FindBin()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return dir;
        }

        if (Directory.Exists("/usr/lib/postgresql"))
        {
            foreach (var version in Directory.GetDirectories("/usr/lib/postgresql").OrderDescending())
            {
                var bin = Path.Combine(version, "bin");
                if (File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
                    return bin;
            }
        }

        return null;
    }

    private sealed class Cluster
    {
        private readonly string _bin;
        private readonly string _dir;
        private readonly string? _user;

        public Cluster(string bin)
        {
            _bin = bin;
            _dir = Path.Combine(Path.GetTempPath(), "palabras-pg-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(_dir);
            if (Environment.UserName == "root")
            {
                _user = "postgres";
                Run("chown", "postgres", _dir);
            }

            var data = Path.Combine(_dir, "data");
            RunAs(Path.Combine(_bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8", "--locale=C");
            RunAs(Path.Combine(_bin, "pg_ctl"), "-D", data, "-w", "-t", "60", "-l", Path.Combine(_dir, "log"),
                "-o", $"-c listen_addresses='' -c unix_socket_directories='{_dir}' -c fsync=off -c max_connections=200", "start");
            // A watchdog outside this process stops the cluster and removes its folder once the
            // test process is gone, however it ends (the test host may be killed on its way out).
            var stop = string.Join(' ', new[] { Path.Combine(_bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop" }.Select(Quote));
            if (_user is not null)
                stop = $"runuser -u {_user} -- {stop}";
            var watchdog = new ProcessStartInfo("setsid") { RedirectStandardOutput = false, RedirectStandardError = false, UseShellExecute = false };
            foreach (var a in new[] { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {stop} >/dev/null 2>&1; rm -rf {Quote(_dir)}" })
                watchdog.ArgumentList.Add(a);
            Process.Start(watchdog)?.Dispose();
        }

        public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
        {
            Host = _dir,
            Username = "postgres",
            Database = database,
            Pooling = true,
            MaxPoolSize = 50,
        }.ToString();

        private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

        private void RunAs(string program, params string[] args)
        {
            if (_user is null)
                Run(program, args);
            else
                Run("runuser", ["-u", _user, "--", program, .. args]);
        }

        private static void Run(string program, params string[] args)
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{program} did not finish in 120 s");
            }

            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{error.Result}");
        }
    }
}
