using System.Text;
using System.Text.Json;

namespace Palabras.Platform;

/// <summary>A value of the settings file with the line it stands on.</summary>
internal sealed class SettingsNode
{
    public JsonTokenType Kind { get; init; }
    public int Line { get; init; }
    public string? Scalar { get; init; }
    public double Number { get; init; }
    public List<KeyValuePair<string, SettingsNode>> Properties { get; } = [];
    public List<SettingsNode> Items { get; } = [];
}

/// <summary>
/// Reads one object of the settings file into fields, by explicit calls per field. A missing field
/// keeps the field's value; a wrong type or an unknown field is reported with the file, line and
/// field, and the rest is still read.
/// </summary>
public sealed class SettingsReader
{
    private readonly SettingsNode _node;
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    private SettingsReader(string file, string path, SettingsNode node, List<string> errors)
    {
        File = file;
        PathPrefix = path;
        _node = node;
        Errors = errors;
    }

    public string File { get; }
    public string PathPrefix { get; }
    public List<string> Errors { get; }

    /// <summary>Parses the file; a file that is not JSON gives null and one error with its line.</summary>
    public static SettingsReader? Parse(string file, byte[] bytes, List<string> errors)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read())
                throw new JsonException("the file is empty", null, 0, 0);
            var root = ReadNode(ref reader, bytes);
            if (root.Kind != JsonTokenType.StartObject)
            {
                errors.Add($"{file}:{root.Line}: the settings must be a JSON object.");
                return null;
            }

            return new SettingsReader(file, "", root, errors);
        }
        catch (JsonException e)
        {
            errors.Add($"{file}:{(e.LineNumber ?? 0) + 1}: not valid JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>A settings file is a few kilobytes; one far larger is refused whole rather than read without end.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>Reads and parses the file; a missing or unreadable file gives null and one error naming it.</summary>
    public static SettingsReader? Load(string path, List<string> errors)
    {
        if (!System.IO.File.Exists(path))
        {
            errors.Add(Directory.Exists(path) ? $"{path}: is a folder, not a settings file; the defaults are used." : $"{path}: missing; the defaults are used.");
            return null;
        }

        if (BoundedFile.TryRead(path, MaxBytes, out var problem) is not { } bytes)
        {
            errors.Add($"{path}: cannot be read ({problem}); the defaults are used.");
            return null;
        }

        return Parse(path, bytes, errors);
    }

    /// <summary>The line this object starts on.</summary>
    public int Line => _node.Line;

    public bool Has(string name) => Find(name) is not null;

    /// <summary>Marks a field as read elsewhere (another part of the program reads that object), so it is not reported as unknown.</summary>
    public void Skip(string name) => _known.Add(name);

    public void Int(string name, ref int field)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind == JsonTokenType.Number && n.Number == Math.Floor(n.Number) && n.Number is >= int.MinValue and <= int.MaxValue)
            field = (int)n.Number;
        else
            Wrong(name, n, n.Kind == JsonTokenType.Number && n.Number == Math.Floor(n.Number) ? $"a whole number from {int.MinValue} to {int.MaxValue}" : "a whole number");
    }

    public void Float(string name, ref float field)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind == JsonTokenType.Number && float.IsFinite((float)n.Number))
            field = (float)n.Number;
        else
            Wrong(name, n, n.Kind == JsonTokenType.Number ? "a number no larger than 3.4e38" : "a number");
    }

    public void Bool(string name, ref bool field)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind is JsonTokenType.True or JsonTokenType.False)
            field = n.Kind == JsonTokenType.True;
        else
            Wrong(name, n, "true or false");
    }

    public void String(string name, ref string field)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind == JsonTokenType.String)
            field = n.Scalar!;
        else
            Wrong(name, n, "a string");
    }

    public void StringArray(string name, ref string[] field)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind == JsonTokenType.StartArray && n.Items.All(i => i.Kind == JsonTokenType.String))
            field = n.Items.Select(i => i.Scalar!).ToArray();
        else
            Wrong(name, n, "a list of strings");
    }

    public void FloatArray(string name, ref float[] field)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind == JsonTokenType.StartArray && n.Items.All(i => i.Kind == JsonTokenType.Number && float.IsFinite((float)i.Number)))
            field = n.Items.Select(i => (float)i.Number).ToArray();
        else
            Wrong(name, n, "a list of numbers");
    }

    /// <summary>Reads a nested object.</summary>
    public void Object(string name, Action<SettingsReader> read)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind != JsonTokenType.StartObject)
        {
            Wrong(name, n, "an object");
            return;
        }

        var inner = new SettingsReader(File, Qualify(name), n, Errors);
        read(inner);
        inner.ReportUnknown();
    }

    /// <summary>Reads a list of objects, each through <paramref name="read"/> with its index.</summary>
    public void ObjectArray(string name, Action<SettingsReader, int> read)
    {
        if (Take(name) is not { } n)
            return;
        if (n.Kind != JsonTokenType.StartArray)
        {
            Wrong(name, n, "a list of objects");
            return;
        }

        for (var i = 0; i < n.Items.Count; i++)
        {
            var item = n.Items[i];
            var path = $"{Qualify(name)}[{i}]";
            if (item.Kind != JsonTokenType.StartObject)
            {
                Errors.Add($"{File}:{item.Line}: \"{path}\" must be an object.");
                continue;
            }

            var inner = new SettingsReader(File, path, item, Errors);
            read(inner, i);
            inner.ReportUnknown();
        }
    }

    /// <summary>Reports every field of this object that no call asked for.</summary>
    public void ReportUnknown()
    {
        foreach (var (key, value) in _node.Properties)
        {
            if (!_known.Contains(key))
                Errors.Add(PathPrefix.Length == 0 ? $"{File}:{value.Line}: unknown section \"{key}\"; it is ignored." : $"{File}:{value.Line}: unknown field \"{Qualify(key)}\".");
        }
    }

    private SettingsNode? Find(string name) => _node.Properties.FirstOrDefault(p => p.Key == name).Value;

    private SettingsNode? Take(string name)
    {
        _known.Add(name);
        return Find(name);
    }

    private string Qualify(string name) => PathPrefix.Length == 0 ? name : $"{PathPrefix}.{name}";

    private void Wrong(string name, SettingsNode n, string expected) =>
        Errors.Add($"{File}:{n.Line}: \"{Qualify(name)}\" must be {expected}; it keeps its default.");

    private static SettingsNode ReadNode(ref Utf8JsonReader reader, byte[] bytes)
    {
        var line = LineAt(bytes, (int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new SettingsNode { Kind = JsonTokenType.StartObject, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    node.Properties.Add(new(key, ReadNode(ref reader, bytes)));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new SettingsNode { Kind = JsonTokenType.StartArray, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadNode(ref reader, bytes));
                return node;
            }

            case JsonTokenType.String:
                return new SettingsNode { Kind = JsonTokenType.String, Line = line, Scalar = reader.GetString() };
            case JsonTokenType.Number:
                // A number beyond the double range (1e309) reads as infinite: every reader of numbers refuses it.
                return new SettingsNode { Kind = JsonTokenType.Number, Line = line, Number = reader.TryGetDouble(out var d) ? d : reader.ValueSpan[0] == (byte)'-' ? double.NegativeInfinity : double.PositiveInfinity };
            default:
                return new SettingsNode { Kind = reader.TokenType, Line = line };
        }
    }

    private static int LineAt(byte[] bytes, int offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
                line++;
        }

        return line;
    }
}
