using Palabras.TestSupport;
using System.Text;
using Palabras.BankLint;

namespace Palabras.BankLint.Tests;

/// <summary>A temporary folder for fixture banks, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "banklint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, byte for byte.</summary>
    public string Write(string name, string text) => WriteBytes(name, new UTF8Encoding(false).GetBytes(text));

    public string WriteBytes(string name, byte[] bytes)
    {
        var path = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

public static class Tools
{
    private static readonly Lazy<string?> HunspellFailure =
        new(() => Hunspell.FindUnknown([]).Failure);

    /// <summary>Null when hunspell with the Spanish dictionary runs here, otherwise why it does not.</summary>
    public static string? HunspellMissing => HunspellFailure.Value;

    public static string? ThesaurusMissing =>
        File.Exists(Thesaurus.DefaultPath) ? null : $"thesaurus file not found: {Thesaurus.DefaultPath}";

    /// <summary>The folder holding Palabras.slnx.</summary>
    public static string RepoRoot() => Repository.Root;
}

// xunit 2 has no run-time skip, so the attributes decide at discovery and show why in the results.
public sealed class HunspellFactAttribute : FactAttribute
{
    public HunspellFactAttribute()
    {
        if (Tools.HunspellMissing is { } why)
            Skip = "spelling checks skipped: " + why;
    }
}

public sealed class HunspellTheoryAttribute : TheoryAttribute
{
    public HunspellTheoryAttribute()
    {
        if (Tools.HunspellMissing is { } why)
            Skip = "spelling checks skipped: " + why;
    }
}

public sealed class ThesaurusFactAttribute : FactAttribute
{
    public ThesaurusFactAttribute()
    {
        if (Tools.ThesaurusMissing is { } why)
            Skip = "thesaurus checks skipped: " + why;
    }
}
