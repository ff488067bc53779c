using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The review's boxes: a missed question goes to box 1 and is due at once; each right answer in a
/// review moves it up a box and it comes back after that box's days, counted in the player's days
/// (from the start of the day it was answered); a miss sends it back to box 1.
/// </summary>
internal static class Leitner
{
    public const int Boxes = 5;

    /// <summary>Days until a question in each box (1 to 5) is asked again.</summary>
    public static readonly int[] Days = [0, 1, 3, 7, 14];

    public static int After(int box, bool right) => right ? Math.Clamp(box + 1, 1, Boxes) : 1;

    /// <summary>When a question put into <paramref name="box"/> at <paramref name="at"/> is due.</summary>
    public static DateTimeOffset Due(int box, DateTimeOffset at, TimeZoneInfo zone)
    {
        var days = Days[Math.Clamp(box, 1, Boxes) - 1];
        if (days == 0)
            return at;
        // The offset of that midnight, not of the answer: a change of summer time may fall between them.
        var day = TimeZoneInfo.ConvertTime(at, zone).Date.AddDays(days);
        return new DateTimeOffset(day, zone.GetUtcOffset(day)).ToUniversalTime();
    }
}

/// <summary>One question of a review: its category, its bank record and what is remembered of it.</summary>
internal sealed record ReviewItem(int Category, string[] Record, MissedEntry Entry);

/// <summary>A review round: the due questions that the banks still ask, in the order they are due.</summary>
internal sealed class ReviewRound(IReadOnlyList<ReviewItem> items)
{
    /// <summary>The longest review: more would be a whole session.</summary>
    public const int MaxQuestions = 20;

    public IReadOnlyList<ReviewItem> Items => items;

    public int Count => items.Count;

    /// <summary>
    /// The due questions that can be asked, matched by category name and question as written in the
    /// bank. Those a bank that was read no longer holds are returned apart, so they can be forgotten.
    /// </summary>
    public static (ReviewRound Round, List<MissedEntry> Gone) From(IReadOnlyList<MissedEntry> due, IReadOnlyList<CategoryData> categories)
    {
        var banks = new Dictionary<string, (int Index, Dictionary<string, string[]> Records)>(StringComparer.Ordinal);
        for (var i = 0; i < categories.Count; i++)
            banks.TryAdd(categories[i].Name, (i, Records(categories[i])));
        var items = new List<ReviewItem>();
        var gone = new List<MissedEntry>();
        foreach (var entry in due)
        {
            if (banks.TryGetValue(entry.Category, out var bank) && bank.Records.TryGetValue(entry.Question, out var record))
            {
                if (items.Count < MaxQuestions)
                    items.Add(new ReviewItem(bank.Index, [.. record], entry));
            }
            // Only a bank that was read and asks questions tells that one is gone; a missing bank forgets nothing.
            else if (bank.Records is { Count: > 0 })
            {
                gone.Add(entry);
            }
        }

        return (new ReviewRound(items), gone);
    }

    // The bank's records that can be asked, by question as written; read quietly (the round reports bad lines).
    private static Dictionary<string, string[]> Records(CategoryData category)
    {
        var records = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (category.DataFile is null)
            return records;
        foreach (var line in category.DataFile.Text.Split('\n'))
        {
            if (line.Length == 0 || line.Length > CategoryData.MaxLineLength)
                continue;
            var record = line.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (CategoryData.IsPresentable(record))
                records.TryAdd(record[0], record);
        }

        return records;
    }
}
