namespace Palabras.BankLint;

/// <summary>Spanish paired punctuation: ¿…?, ¡…!, «…», closed in the reverse order of opening.</summary>
internal static class Punctuation
{
    /// <summary>Faults named per field; past that a field is not a sentence and one more line says how many.</summary>
    public const int MaxFaults = 5;

    private static char? ClosingOf(char c) => c switch
    {
        '¿' => '?',
        '¡' => '!',
        '«' => '»',
        _ => null,
    };

    private static char? OpeningOf(char c) => c switch
    {
        '?' => '¿',
        '!' => '¡',
        '»' => '«',
        _ => null,
    };

    /// <summary>The faults of one field, in the order met; empty when every mark has its partner.</summary>
    public static IReadOnlyList<string> Check(string field)
    {
        var faults = new List<string>();
        var open = new Stack<char>();
        // How many of each opening mark are on the stack, so a long line costs no stack search per mark.
        var counts = new Dictionary<char, int> { ['¿'] = 0, ['¡'] = 0, ['«'] = 0 };
        foreach (var c in field)
        {
            if (ClosingOf(c) is not null)
            {
                open.Push(c);
                counts[c]++;
                continue;
            }
            if (OpeningOf(c) is not { } opening)
                continue;
            if (counts[opening] == 0)
            {
                faults.Add($"'{c}' without a preceding '{opening}'");
                continue;
            }
            if (open.Peek() != opening)
            {
                faults.Add($"'{c}' closes '{opening}' before '{open.Peek()}' is closed by '{ClosingOf(open.Peek())}'");
                while (open.Peek() != opening)
                    counts[open.Pop()]--;
            }
            counts[open.Pop()]--;
        }
        // Reported in reading order.
        foreach (var c in open.Reverse())
            faults.Add($"'{c}' without a following '{ClosingOf(c)}'");
        if (faults.Count <= MaxFaults)
            return faults;
        return [.. faults.Take(MaxFaults), $"{faults.Count - MaxFaults} more unpaired marks"];
    }
}
