namespace Palabras.Platform;

/// <summary>The procedural shapes an <see cref="Image"/> can name in <see cref="Image.Sprite"/>; the one list of them.</summary>
public static class ShapeNames
{
    public const string Rect = "rect";
    public const string Rounded = "rounded";
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Star = "star";
    public const string StarEmpty = "star-empty";
    public const string Play = "play";
    public const string Speaker = "speaker";
    public const string SpeakerOff = "speaker-off";
    public const string ArrowLeft = "arrow-left";
    public const string Check = "check";
    public const string Cross = "cross";
    public const string Tip = "tip";
    public const string Trophy = "trophy";

    /// <summary>Every shape, in a fixed order a renderer may index by.</summary>
    public static readonly IReadOnlyList<string> All =
        [Rect, Rounded, Circle, Ring, Star, StarEmpty, Play, Speaker, SpeakerOff, ArrowLeft, Check, Cross, Tip, Trophy];

    /// <summary>The index in <see cref="All"/>; -1 for a name that is no shape (drawn as a rectangle).</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (All[i] == name)
                return i;
        }

        return -1;
    }

    public static bool IsKnown(string name) => IndexOf(name) >= 0;

    /// <summary>Icons keep their proportions inside any rectangle; the plain shapes stretch.</summary>
    public static bool IsIcon(string name) => IndexOf(name) >= IndexOf(Star);
}
