using System.Text;
using System.Text.RegularExpressions;

namespace Palabras.BankLint;

/// <summary>
/// A MyThes thesaurus (first line the encoding, then headword lines "word|N" each followed by N
/// sense lines "tag|synonym|synonym|…"). Entries may carry parenthesised notes; those marked as
/// antonyms are kept apart from the synonyms.
/// </summary>
internal sealed partial class Thesaurus
{
    public const string DefaultPath = "/usr/share/mythes/th_es_ES_v2.dat";

    private readonly Dictionary<string, HashSet<string>> _synonyms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _antonyms = new(StringComparer.Ordinal);

    // The Spanish file spells the note "(Antónimo)" with its ó mangled, so the vowel is not matched.
    [GeneratedRegex(@"^ant.{1,3}nimo$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AntonymNote();

    [GeneratedRegex(@"\(([^()]*)\)")]
    private static partial Regex Note();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    public int HeadwordCount => _synonyms.Count;

    public bool MarksAntonyms => _antonyms.Count > 0;

    /// <summary>Largest thesaurus read; the installed one is a few megabytes, a device is endless.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public static Thesaurus Load(string path)
    {
        using var file = File.OpenRead(path);
        var copy = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + read > MaxBytes)
                throw new IOException($"larger than {MaxBytes / (1024 * 1024)} MiB: {path}");
            copy.Write(buffer, 0, read);
        }
        copy.Position = 0;
        return Parse(copy);
    }

    public static Thesaurus Parse(Stream stream)
    {
        var encodingName = ReadAsciiLine(stream).Trim();
        var encoding = encodingName.Replace("-", "", StringComparison.Ordinal).ToUpperInvariant() switch
        {
            "UTF8" => (Encoding)new UTF8Encoding(false),
            _ => Encoding.Latin1,
        };
        using var reader = new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: false);
        var thesaurus = new Thesaurus();
        while (reader.ReadLine() is { } line)
        {
            var bar = line.LastIndexOf('|');
            if (bar <= 0 || !int.TryParse(line.AsSpan(bar + 1), out var senses))
                continue;
            var headword = Key(line[..bar]);
            var synonyms = thesaurus.Entry(thesaurus._synonyms, headword);
            for (var i = 0; i < senses && reader.ReadLine() is { } sense; i++)
            {
                // Field 0 is the part-of-speech tag ("-", "(m.)", "(adj.)", …).
                foreach (var entry in sense.Split('|').Skip(1))
                {
                    var (words, isAntonym) = CleanEntry(entry);
                    var target = isAntonym ? thesaurus.Entry(thesaurus._antonyms, headword) : synonyms;
                    foreach (var word in words)
                        target.Add(word);
                }
            }
        }
        return thesaurus;
    }

    /// <summary>Whether the word is a headword of the thesaurus.</summary>
    public bool Has(string word) => _synonyms.ContainsKey(Key(word));

    /// <summary>Whether either word is listed as a synonym of the other.</summary>
    public bool AreSynonyms(string a, string b) => Lists(_synonyms, a, b) || Lists(_synonyms, b, a);

    /// <summary>Whether either word is listed, with an antonym note, under the other.</summary>
    public bool AreAntonyms(string a, string b) => Lists(_antonyms, a, b) || Lists(_antonyms, b, a);

    private static bool Lists(Dictionary<string, HashSet<string>> table, string headword, string word) =>
        table.TryGetValue(Key(headword), out var words) && words.Contains(Key(word));

    private HashSet<string> Entry(Dictionary<string, HashSet<string>> table, string headword)
    {
        if (!table.TryGetValue(headword, out var words))
        {
            words = new HashSet<string>(StringComparer.Ordinal);
            table[headword] = words;
        }
        return words;
    }

    /// <summary>
    /// Strips the notes of an entry ("necio (fig.)" is "necio"). A note glued to the word, as in
    /// "percatar(se)", gives both the bare and the joined form.
    /// </summary>
    public static (IReadOnlyList<string> Words, bool IsAntonym) CleanEntry(string entry)
    {
        var isAntonym = false;
        var joined = entry;
        foreach (Match note in Note().Matches(entry))
        {
            var text = note.Groups[1].Value.Trim();
            if (AntonymNote().IsMatch(text))
                isAntonym = true;
            var glued = note.Index > 0 && char.IsLetter(entry[note.Index - 1]) && text.All(char.IsLetter);
            joined = joined.Replace(note.Value, glued ? text : " ", StringComparison.Ordinal);
        }
        var bare = Key(Note().Replace(entry, " "));
        var words = new List<string>();
        if (bare.Length > 0)
            words.Add(bare);
        var joinedKey = Key(joined);
        if (joinedKey.Length > 0 && joinedKey != bare)
            words.Add(joinedKey);
        return (words, isAntonym);
    }

    private static string Key(string word) =>
        Spaces().Replace(word, " ").Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    private static string ReadAsciiLine(Stream stream)
    {
        var bytes = new List<byte>();
        int b;
        // The encoding name is a word; a longer first line is no thesaurus and is read as Latin-1.
        while ((b = stream.ReadByte()) >= 0 && b != '\n' && bytes.Count < 64)
            bytes.Add((byte)b);
        return Encoding.ASCII.GetString(bytes.ToArray());
    }
}
