using Palabras.Platform;

namespace Palabras.Game;

internal static class MyExtensions
{
    private static Random? _rng;

    static MyExtensions() => StaticReset.Register(() => _rng = null);

    /// <summary>
    /// The generator every shuffle draws from, created on first use. Its seed comes from the engine's
    /// random source, which the desktop seeds from the clock and tests seed with a fixed value.
    /// </summary>
    public static Random Rng => _rng ??= new Random(Engine.Current?.Random.Range(int.MinValue, int.MaxValue) ?? Environment.TickCount);

    /// <summary>Fisher-Yates from the end, in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = Rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
