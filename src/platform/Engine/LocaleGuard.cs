using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Palabras.Platform;

/// <summary>
/// Keeps a malformed locale in the environment from ending the process: the runtime aborts (it does
/// not throw) when it first builds the user's culture from a name such as "ñandú-😀". Executables call
/// <see cref="Apply()"/> before anything reads a culture; a locale that is not a name, or that the
/// runtime cannot build, gives the invariant culture and one warning.
/// </summary>
public static partial class LocaleGuard
{
    // The variables in the order the C library reads them; the first one set decides.
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>What was wrong with the locale, for the log once it is open; null when nothing was.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Checks the process's locale variables and falls back to the invariant culture when they name none.</summary>
    public static string? Apply() => Apply(Environment.GetEnvironmentVariable);

    /// <summary><see cref="Apply()"/> over given variables.</summary>
    public static string? Apply(Func<string, string?> variable)
    {
        Problem = null;
        foreach (var name in Variables)
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value))
                continue;
            if (!IsLocaleName(value))
                return UseInvariant($"The locale {name}={Printable(value)} is not a locale name; the invariant culture is used.");
            break;
        }

        try
        {
            _ = CultureInfo.CurrentCulture.Name;
        }
        catch (CultureNotFoundException)
        {
            return UseInvariant("The system's locale is unknown to the runtime; the invariant culture is used.");
        }

        return null;
    }

    /// <summary>Whether a POSIX locale value is a name: "C", "POSIX", or language[_TERRITORY][.codeset][@modifier] in ASCII.</summary>
    public static bool IsLocaleName(string value) => LocalePattern().IsMatch(value);

    private static string UseInvariant(string problem)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        Problem = problem;
        return problem;
    }

    // Control and direction characters would garble the terminal and the log.
    private static string Printable(string value)
    {
        var b = new StringBuilder("\"");
        foreach (var c in value.Length > 64 ? value[..64] : value)
            b.Append(c is >= ' ' and <= '~' ? c.ToString() : $"\\u{(int)c:X4}");
        return b.Append(value.Length > 64 ? "…\"" : "\"").ToString();
    }

    [GeneratedRegex(@"^(C|POSIX|[A-Za-z]{2,8}([_-][A-Za-z0-9]{2,8})*)(\.[A-Za-z0-9_-]{1,32})?(@[A-Za-z0-9_=,-]{1,32})?$", RegexOptions.CultureInvariant)]
    private static partial Regex LocalePattern();
}
