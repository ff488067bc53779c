using System.Globalization;

namespace Palabras.Platform;

/// <summary>
/// The bridge to the Android Java runtime: classes and objects reached by name, each handle released
/// by its caller. Code that reads the device through it is written for Android; the desktop's own
/// implementation answers only what the desktop can (the locale) and refuses the rest.
/// </summary>
public interface IAndroidRuntime
{
    /// <summary>A handle on a Java class, such as "java.util.Locale".</summary>
    IJavaClass FindClass(string className);

    /// <summary>A new object of a Java class, made with its constructor's arguments.</summary>
    IJavaObject NewObject(string className, params object?[] args);
}

/// <summary>A handle on a Java class; disposing releases it.</summary>
public interface IJavaClass : IDisposable
{
    /// <summary>Calls a static method that returns an object; null for a Java null.</summary>
    IJavaObject? CallStaticObject(string method, params object?[] args);

    /// <summary>Reads a static field that holds an object; null for a Java null.</summary>
    IJavaObject? GetStaticObject(string field);
}

/// <summary>A handle on a Java object; disposing releases it.</summary>
public interface IJavaObject : IDisposable
{
    /// <summary>Calls a method that returns an object; null for a Java null.</summary>
    IJavaObject? CallObject(string method, params object?[] args);

    /// <summary>Calls a method that returns a string.</summary>
    string? CallString(string method, params object?[] args);

    /// <summary>Calls a method whose result is not used.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Reads a field of a primitive type (int, float…).</summary>
    T Get<T>(string field) where T : struct;
}

/// <summary>
/// The desktop's answer to the Java bridge: <c>java.util.Locale.getDefault().getCountry()</c> gives
/// the country of the locale the game runs in; anything else is a failure, as on a device that lacks
/// the class.
/// </summary>
internal sealed class DesktopAndroidRuntime(Func<string> locale) : IAndroidRuntime
{
    public IJavaClass FindClass(string className) => className == "java.util.Locale"
        ? new LocaleClass(locale)
        : throw new InvalidOperationException($"The desktop has no Java class {className}.");

    public IJavaObject NewObject(string className, params object?[] args) =>
        throw new InvalidOperationException($"The desktop cannot make a Java {className}.");

    /// <summary>
    /// The country part of a locale name: "es-ES" and "es_ES.UTF-8" give "ES"; a bare name of two
    /// capitals is a country of its own ("ES", as in <c>--locale ES</c>); a bare language ("es") gives "".
    /// </summary>
    public static string CountryOf(string localeName)
    {
        var end = localeName.IndexOfAny(['.', '@']);
        var name = (end < 0 ? localeName : localeName[..end]).Replace('_', '-');
        if (name.Length == 2 && name.All(char.IsAsciiLetterUpper))
            return name;
        var parts = name.Split('-');
        // The region is the first later part of two letters or three digits (es-419, sr-Latn-RS).
        foreach (var part in parts.Skip(1))
        {
            if (part.Length == 2 && part.All(char.IsAsciiLetter))
                return part.ToUpperInvariant();
            if (part.Length == 3 && part.All(char.IsAsciiDigit))
                return part;
        }

        return "";
    }

    private sealed class LocaleClass(Func<string> locale) : IJavaClass
    {
        public IJavaObject? CallStaticObject(string method, params object?[] args) => method == "getDefault"
            ? new LocaleObject(CountryOf(locale()))
            : throw new InvalidOperationException($"java.util.Locale has no static {method} on the desktop.");

        public IJavaObject? GetStaticObject(string field) =>
            throw new InvalidOperationException($"java.util.Locale has no static field {field} on the desktop.");

        public void Dispose()
        {
        }
    }

    private sealed class LocaleObject(string country) : IJavaObject
    {
        public IJavaObject? CallObject(string method, params object?[] args) =>
            throw new InvalidOperationException($"Locale.{method} is not there on the desktop.");

        public string? CallString(string method, params object?[] args) => method == "getCountry"
            ? country
            : throw new InvalidOperationException($"Locale.{method} is not there on the desktop.");

        public void Call(string method, params object?[] args) =>
            throw new InvalidOperationException($"Locale.{method} is not there on the desktop.");

        public T Get<T>(string field) where T : struct =>
            throw new InvalidOperationException($"Locale has no field {field} on the desktop.");

        public void Dispose()
        {
        }
    }
}
