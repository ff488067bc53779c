using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Palabras.BankLint;

/// <summary>Asks the hunspell command which words its dictionary lacks.</summary>
internal static class Hunspell
{
    public const string DefaultCommand = "hunspell";
    public const string DefaultDictionary = "es_ES";

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs one hunspell process over all the words. Returns the unknown ones, or null with the
    /// reason when hunspell or its dictionary is not available.
    /// </summary>
    public static (IReadOnlySet<string>? Unknown, string? Failure) FindUnknown(
        IEnumerable<string> words, string command = DefaultCommand, string dictionary = DefaultDictionary)
    {
        var start = new ProcessStartInfo(command)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var argument in new[] { "-d", dictionary, "-l", "-i", "utf-8" })
            start.ArgumentList.Add(argument);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("process did not start");
        }
        catch (Win32Exception e)
        {
            return (null, $"cannot run '{command}' ({e.Message})");
        }

        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            try
            {
                // One word a line, so hunspell never has to split our tokens itself.
                foreach (var word in words)
                    process.StandardInput.Write(word + "\n");
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // hunspell quit early (no dictionary); its exit code and message say why.
            }
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return (null, $"'{command}' did not finish within {Timeout.TotalSeconds} s");
            }
            var message = errors.GetAwaiter().GetResult().Trim();
            var text = output.GetAwaiter().GetResult();
            if (process.ExitCode != 0)
                return (null, $"'{command} -d {dictionary}' failed with exit code {process.ExitCode}: {message}");
            var unknown = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .ToHashSet(StringComparer.Ordinal);
            return (unknown, null);
        }
    }
}
