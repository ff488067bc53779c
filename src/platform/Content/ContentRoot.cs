namespace Palabras.Platform;

/// <summary>
/// The assets folder the engine runs on (question banks, settings.json), the same for the window
/// and the headless host. The settings file is read once, on first use; every problem in it is
/// logged as an error with file, line and field, and the rest applies.
/// </summary>
public sealed class ContentRoot
{
    public const string SettingsFileName = "settings.json";

    private readonly object _gate = new();
    private readonly HashSet<string> _expected = new(StringComparer.Ordinal);
    private SettingsReader? _settings;
    private List<string>? _errors;
    private bool _loaded;

    public ContentRoot(string? path)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
    }

    /// <summary>The folder; null for an engine that runs on built-in defaults only.</summary>
    public string? Path { get; }

    public string? SettingsFile => Path is null ? null : System.IO.Path.Combine(Path, SettingsFileName);

    /// <summary>
    /// Names the top-level objects the program reads, before the file is first read: any other
    /// object in the file is then reported as unknown, once, with its line.
    /// </summary>
    public void Expect(IEnumerable<string> sections)
    {
        lock (_gate)
            _expected.UnionWith(sections);
    }

    /// <summary>
    /// Reads one top-level object of the settings file through <paramref name="read"/>; nothing
    /// happens where the file or the object is missing. Returns whether the object was there.
    /// </summary>
    public bool ReadSection(string name, Action<SettingsReader> read)
    {
        lock (_gate)
        {
            var root = Load();
            if (root is null || !root.Has(name))
            {
                if (root is not null)
                    root.Object(name, static _ => { });
                return false;
            }

            var before = _errors!.Count;
            root.Object(name, read);
            for (var i = before; i < _errors.Count; i++)
                Log.Error(_errors[i]);
            return true;
        }
    }

    /// <summary>A file inside the folder, as its real path; null (with an error) for a path that would leave it, links followed.</summary>
    public string? Resolve(string relative)
    {
        if (Path is null)
            return null;
        if (AssetPaths.Inside(Path, relative) is not { } full)
        {
            Log.Error($"\"{relative}\" must name a file inside the assets folder {Path}.");
            return null;
        }

        return full;
    }

    private SettingsReader? Load()
    {
        if (_loaded)
            return _settings;
        _loaded = true;
        _errors = [];
        if (SettingsFile is not { } file)
            return null;
        _settings = SettingsReader.Load(file, _errors);
        if (_settings is not null && _expected.Count > 0)
        {
            foreach (var section in _expected)
                _settings.Skip(section);
            _settings.ReportUnknown();
        }

        foreach (var e in _errors)
            Log.Error(e);
        _errors.Clear();
        return _settings;
    }
}
