using System.Text;

namespace Palabras.Server;

/// <summary>Player names: 3 to 20 letters, digits and single spaces, chosen by the player.</summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>The name in composed form (an accent typed apart joins its letter); null stays null.</summary>
    public static string? Normalise(string? name)
    {
        if (name is null || name.Length > 4 * MaxLength)
            return name;
        try
        {
            return name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Broken surrogates cannot be normalised; the check below refuses them.
            return name;
        }
    }

    /// <summary>Why <paramref name="name"/> cannot be a player's name, or null when it can.</summary>
    public static string? Check(string? name)
    {
        if (name is null)
            return "name is missing";
        if (name.Length < MinLength || name.Length > MaxLength)
            return $"a name has from {MinLength} to {MaxLength} characters, this one {name.Length}";
        if (name[0] == ' ' || name[^1] == ' ')
            return "a name neither starts nor ends with a space";
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == ' ' && name[i - 1] == ' ')
                return "a name has no two spaces in a row";
            if (c != ' ' && !char.IsLetterOrDigit(c))
                return $"a name has only letters, digits and spaces; character {i + 1} is none of them";
        }

        return null;
    }
}
