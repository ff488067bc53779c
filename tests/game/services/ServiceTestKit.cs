using Palabras.Platform;

namespace Palabras.Game.Tests.Services;

/// <summary>A Java bridge that answers java.util.Locale with a chosen country and records every call and release.</summary>
public sealed class RecordingAndroidRuntime(string? country, bool hasLocale = true) : IAndroidRuntime
{
    /// <summary>
    /// A full lookup of java.util.Locale adds "FindClass java.util.Locale",
    /// "java.util.Locale.getDefault" and "locale.getCountry", then a "release" entry as each object
    /// is disposed.
    /// </summary>
    public List<string> Calls { get; } = [];

    public IJavaClass FindClass(string className)
    {
        Calls.Add("FindClass " + className);
        return new JavaClass(this, className);
    }

    public IJavaObject NewObject(string className, params object?[] args) => throw new InvalidOperationException("not used");

    private sealed class JavaClass(RecordingAndroidRuntime owner, string name) : IJavaClass
    {
        public IJavaObject? CallStaticObject(string method, params object?[] args)
        {
            owner.Calls.Add($"{name}.{method}");
            // The call is recorded before the answer is chosen, so it shows in Calls even when the
            // result is null, as it is without a locale or for any method but getDefault.
            return owner.HasLocale && method == "getDefault" ? new JavaObject(owner) : null;
        }

        public IJavaObject? GetStaticObject(string field) => throw new InvalidOperationException("not used");

        public void Dispose() => owner.Calls.Add("release " + name);
    }

    /// <summary>
    /// Constructor parameters can't be reached through an instance, so these two properties let the
    /// nested classes read them from their owner.
    /// </summary>
    private bool HasLocale => hasLocale;

    private string? Country => country;

    private sealed class JavaObject(RecordingAndroidRuntime owner) : IJavaObject
    {
        public IJavaObject? CallObject(string method, params object?[] args) => throw new InvalidOperationException("not used");

        public string? CallString(string method, params object?[] args)
        {
            owner.Calls.Add("locale." + method);
            // A null country is returned as it is, which lets a test play a locale without one;
            // any method but getCountry throws, after being recorded.
            return method == "getCountry" ? owner.Country : throw new InvalidOperationException(method);
        }

        public void Call(string method, params object?[] args) => throw new InvalidOperationException("not used");

        public T Get<T>(string field) where T : struct => throw new InvalidOperationException("not used");

        public void Dispose() => owner.Calls.Add("release locale");
    }
}

public static class ServiceHosts
{
    /// <summary>A host whose local services use <paramref name="settings"/> (latencies recorded, not waited).</summary>
    public static HeadlessHost Make(LocalServiceSettings? settings = null, IAndroidRuntime? android = null, string? dataDir = null,
        PreferencesStore? prefs = null, string? contentRoot = null, string locale = "es-ES") =>
        new(prefs: prefs, locale: locale, configure: o => o with
        {
            DataDir = dataDir,
            ContentRoot = contentRoot,
            ConfigureServices = s =>
            {
                // Settings and runtime are assigned only when given, so leaving them out keeps
                // what the host has already set up.
                if (settings is not null)
                    s.LocalSettings = settings;
                if (android is not null)
                    s.AndroidRuntime = android;
            },
        });

    /// <summary>
    /// The cast works only while the host runs the local implementation; with another one it throws
    /// InvalidCastException. The same goes for GameServices below.
    /// </summary>
    public static LocalAnalytics Analytics(this HeadlessHost host) => (LocalAnalytics)host.Engine.Services.Analytics;

    public static LocalGameServices GameServices(this HeadlessHost host) => (LocalGameServices)host.Engine.Services.GameServices;

    /// <summary>Events as "name" or "name{p=v,…}", oldest first.</summary>
    public static List<string> StoredEvents(this HeadlessHost host) =>
        host.Analytics().ReadEvents().Select(e => e.Parameters.Count == 0 ? e.Name : $"{e.Name}{{{string.Join(",", e.Parameters.Select(p => p.Name + "=" + p.Value))}}}").ToList();
}
