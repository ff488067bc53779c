/*
 * Ties each kind of bank to one fixed file name, so that BankLinter can walk Known to find the
 * banks a folder must hold and use FromFileName to turn a path into a kind or refuse it.
 */
namespace Palabras.BankLint;

public enum BankKind
{
    Grammar,
    Synonyms,
    Antonyms,
    Definitions,
}

internal static class BankKinds
{
    // The banks are told apart by file name so the linter runs without the game's settings.
    public static readonly IReadOnlyList<(string FileName, BankKind Kind)> Known =
    [
        ("gramatica.txt", BankKind.Grammar),
        ("sinonimos.txt", BankKind.Synonyms),
        ("antonimos.txt", BankKind.Antonyms),
        ("definiciones.txt", BankKind.Definitions),
    ];

    public static BankKind? FromFileName(string path)
    {
        var name = Path.GetFileName(path);
        foreach (var (fileName, kind) in Known)
        {
            // Ordinal, so letter case counts: "Gramatica.txt" gives null. The folder part was cut
            // off above.
            if (string.Equals(fileName, name, StringComparison.Ordinal))
                return kind;
        }
        return null;
    }

    public static string Describe(BankKind kind) => kind switch
    {
        BankKind.Grammar => "grammar",
        BankKind.Synonyms => "synonyms",
        BankKind.Antonyms => "antonyms",
        _ => "definitions",
    };
}
