using System.Text;
using System.Text.Json;

namespace Palabras.Platform;

/// <summary>
/// The persistent key-value store of integers, floats and strings. Kept in memory; <see cref="Save"/>
/// writes the whole store as JSON to a temporary file in the same folder, flushes it to disk and
/// renames it over the old file, so a crash leaves the old or the new file, never a broken one.
/// </summary>
public sealed class PreferencesStore
{
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    // A store of a few scores and switches; anything far larger is not one.
    private const long MaxFileBytes = 4 * 1024 * 1024;

    // NaN and the infinities are not JSON, but an edited file may hold them: read as text with this
    // mark, so that entry alone is kept aside instead of the whole file.
    private const string NamedNumberMark = "\uE000";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Entries of the file the store could not read, by section and key, as raw JSON: written back unchanged on save.
    private readonly Dictionary<string, Dictionary<string, string>> _kept = new(StringComparer.Ordinal);
    // Top-level entries that are not one of the three sections, as raw JSON, also written back unchanged.
    private readonly Dictionary<string, string> _keptTopLevel = new(StringComparer.Ordinal);
    private readonly IPreferencesFileSystem _files;
    // A section that is not an object cannot be written back beside the store's own: the original file is copied aside before the first save.
    private string? _copyAsideBeforeSave;

    private PreferencesStore(string? path, IPreferencesFileSystem files)
    {
        FilePath = path;
        _files = files;
    }

    /// <summary>The file behind the store; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public static PreferencesStore InMemory() => new(null, RealPreferencesFileSystem.Instance);

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A missing file means defaults. A file that cannot
    /// be read as a store is moved aside (kept, not deleted) with a warning, and the store starts empty.
    /// </summary>
    public static PreferencesStore Open(string path, IPreferencesFileSystem? files = null)
    {
        var store = new PreferencesStore(Path.GetFullPath(path), files ?? RealPreferencesFileSystem.Instance);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    // Setting or deleting a key replaces whatever unreadable entry the file had under that name.
    public void SetInt(string key, int value) => _values[Forget(key)] = value;
    public void SetFloat(string key, float value) => _values[Forget(key)] = value;
    public void SetString(string key, string value) => _values[Forget(key)] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(Forget(key));

    private string Forget(string key)
    {
        foreach (var section in _kept.Values)
            section.Remove(key);
        return key;
    }

    /// <summary>
    /// Raised on the saving thread when a save fails, with the system's reason; the store keeps every
    /// value and the next save writes them all again.
    /// </summary>
    public event Action<Exception>? SaveFailed;

    /// <summary>Why the last save failed; null once a save has gone through (or before any).</summary>
    public Exception? LastSaveFailure { get; private set; }

    /// <summary>Raised on the saving thread when a save has reached the disk.</summary>
    public event Action? Saved;

    /// <summary>Writes the store to its file. A failure is logged as an error and returns false; the old file stays as it was.</summary>
    public bool Save()
    {
        if (FilePath is null)
            return true;
        var temp = FilePath + ".tmp";
        try
        {
            if (_copyAsideBeforeSave is { } reason)
            {
                CopyAside(FilePath, reason);
                _copyAsideBeforeSave = null;
            }

            var bytes = Serialize();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // The temporary name is the store's own: whatever stands there (a pipe would hold the save) goes first.
            if (File.Exists(temp))
                File.Delete(temp);
            using (var stream = _files.CreateTemporary(temp))
            {
                _files.Write(stream, bytes);
                _files.Flush(stream);
            }

            _files.Replace(temp, FilePath);
            LastSaveFailure = null;
            Saved?.Invoke();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            LastSaveFailure = e;
            SaveFailed?.Invoke(e);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove {temp}: {cleanup.Message}");
            }

            return false;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        if (!_values.TryGetValue(key, out var value))
            return defaultValue;
        if (value is T typed)
            return typed;
        Log.Warning($"Preference \"{key}\" holds {Describe(value)}, not {Describe(defaultValue!)}; reading the default.");
        return defaultValue;
    }

    private static string Describe(object value) => value switch
    {
        int => "an integer",
        float => "a float",
        _ => "a string",
    };

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            WriteSection<int>(json, IntsSection, static (w, v) => w.WriteNumberValue(v));
            WriteSection<float>(json, FloatsSection, static (w, v) => w.WriteNumberValue(v));
            WriteSection<string>(json, StringsSection, static (w, v) => w.WriteStringValue(v));
            foreach (var (name, raw) in _keptTopLevel)
            {
                json.WritePropertyName(name);
                json.WriteRawValue(raw, skipInputValidation: true);
            }

            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void WriteSection<T>(Utf8JsonWriter json, string name, Action<Utf8JsonWriter, T> write)
    {
        json.WriteStartObject(name);
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is T typed)
            {
                json.WritePropertyName(key);
                write(json, typed);
            }
        }

        if (_kept.TryGetValue(name, out var kept))
        {
            foreach (var (key, raw) in kept)
            {
                json.WritePropertyName(key);
                json.WriteRawValue(raw, skipInputValidation: true);
            }
        }

        json.WriteEndObject();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path) && !Directory.Exists(path))
            return;
        if (BoundedFile.TryRead(path, MaxFileBytes, out var problem) is not { } read)
        {
            MoveAside(path, problem ?? "it cannot be read");
            return;
        }

        var bytes = NamedNumbersAsText(read);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            MoveAside(path, $"not valid JSON ({e.Message})");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside(path, "the top level is not a JSON object");
                return;
            }

            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not (IntsSection or FloatsSection or StringsSection))
                {
                    _keptTopLevel[section.Name] = section.Value.GetRawText();
                    Log.Warning($"{path}: unknown entry \"{section.Name}\" is not read; it is kept in the file as it is.");
                    continue;
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    _copyAsideBeforeSave = $"\"{section.Name}\" {Holds(section.Value)}, not a list of entries";
                    Log.Warning($"{path}: \"{section.Name}\" {Holds(section.Value)}, not a list of entries; it reads as empty, and the file is copied aside before the next save.");
                    continue;
                }

                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.String && entry.Value.GetString() is { } text && text.StartsWith('\uE000'))
                    {
                        Forget(entry.Name);
                        _values.Remove(entry.Name);
                        if (!_kept.TryGetValue(section.Name, out var keptNumbers))
                            _kept[section.Name] = keptNumbers = new Dictionary<string, string>(StringComparer.Ordinal);
                        keptNumbers[entry.Name] = text[1..];
                        Log.Warning($"{path}: \"{entry.Name}\" under \"{section.Name}\" holds {text[1..]}, which is not a number; it reads as missing and is kept in the file as it is.");
                        continue;
                    }

                    object? value = section.Name switch
                    {
                        IntsSection when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i) => i,
                        FloatsSection when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out var f) && float.IsFinite(f) => f,
                        StringsSection when entry.Value.ValueKind == JsonValueKind.String => entry.Value.GetString(),
                        _ => null,
                    };
                    // The last entry for a key counts, as JSON readers usually take it.
                    Forget(entry.Name);
                    _values.Remove(entry.Name);
                    if (value is null)
                    {
                        if (!_kept.TryGetValue(section.Name, out var kept))
                            _kept[section.Name] = kept = new Dictionary<string, string>(StringComparer.Ordinal);
                        kept[entry.Name] = entry.Value.GetRawText();
                        Log.Warning($"{path}: \"{entry.Name}\" under \"{section.Name}\" {Holds(entry.Value)}; it reads as missing and is kept in the file as it is.");
                    }
                    else
                    {
                        _values[entry.Name] = value;
                    }
                }
            }
        }
    }

    // Outside strings, a bare NaN, Infinity or -Infinity becomes a marked string; everything else is left as it is.
    private static byte[] NamedNumbersAsText(byte[] bytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        if (!text.Contains("NaN", StringComparison.Ordinal) && !text.Contains("Infinity", StringComparison.Ordinal))
            return bytes;
        var b = new StringBuilder(text.Length + 16);
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                b.Append(c);
                if (c == '\\' && i + 1 < text.Length)
                    b.Append(text[++i]);
                else if (c == '"')
                    inString = false;
                continue;
            }

            if (c == '"')
            {
                inString = true;
                b.Append(c);
                continue;
            }

            var token = NamedNumberAt(text, i);
            if (token is null)
            {
                b.Append(c);
                continue;
            }

            b.Append('"').Append(NamedNumberMark).Append(token).Append('"');
            i += token.Length - 1;
        }

        return System.Text.Encoding.UTF8.GetBytes(b.ToString());
    }

    private static string? NamedNumberAt(string text, int at)
    {
        foreach (var token in new[] { "-Infinity", "+Infinity", "Infinity", "NaN", "-NaN" })
        {
            if (string.CompareOrdinal(text, at, token, 0, token.Length) != 0)
                continue;
            var end = at + token.Length;
            var before = at == 0 ? ' ' : text[at - 1];
            var after = end >= text.Length ? ' ' : text[end];
            if ((char.IsWhiteSpace(before) || before is ':' or ',' or '[') && (char.IsWhiteSpace(after) || after is ',' or '}' or ']'))
                return token;
        }

        return null;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    // "holds true", "holds the number 1e40", "holds the text \"yes\"": what the entry is, as a reader would say it.
    private static string Holds(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => "holds true",
        JsonValueKind.False => "holds false",
        JsonValueKind.Null => "holds null",
        JsonValueKind.Number => $"holds the number {Shorten(value.GetRawText())}",
        JsonValueKind.String => $"holds the text {Shorten(value.GetRawText())}",
        JsonValueKind.Array => "holds a list",
        _ => "holds an object",
    };

    private static void CopyAside(string path, string reason)
    {
        if (!File.Exists(path))
            return;
        var aside = path + ".bad";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.bad{n}";
        File.Copy(path, aside);
        Log.Warning($"Preferences file {path}: {reason}; the original is kept as {aside} before it is rewritten.");
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = path + ".bad";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.bad{n}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"Preferences file {path} could not be read ({reason}); kept as {aside}, starting with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {path} could not be read ({reason}) nor moved aside ({e.Message}); starting with defaults.");
        }
    }
}

/// <summary>The I/O steps of a save, separate so that tests can make each one fail.</summary>
public interface IPreferencesFileSystem
{
    Stream CreateTemporary(string path);
    void Write(Stream stream, byte[] bytes);
    void Flush(Stream stream);
    void Replace(string temporary, string destination);
}

internal sealed class RealPreferencesFileSystem : IPreferencesFileSystem
{
    public static readonly RealPreferencesFileSystem Instance = new();

    public Stream CreateTemporary(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public void Write(Stream stream, byte[] bytes) => stream.Write(bytes);

    public void Flush(Stream stream)
    {
        if (stream is FileStream fs)
            fs.Flush(flushToDisk: true);
        else
            stream.Flush();
    }

    public void Replace(string temporary, string destination) => File.Move(temporary, destination, overwrite: true);
}
