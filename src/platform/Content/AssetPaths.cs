namespace Palabras.Platform;

/// <summary>
/// The one check of "this file lies inside the assets folder", made on real paths: every link on
/// the way is followed, and a ".." climbs from where the link led, as the system does when it opens
/// the file. The bank reader, the settings' own paths and the page opener all ask here.
/// </summary>
public static class AssetPaths
{
    // The system gives up after as many links in one path; a loop of links ends here too.
    private const int MaxLinks = 40;

    /// <summary>The real path of <paramref name="relative"/> under <paramref name="root"/>; null when it is rooted or really lies outside.</summary>
    public static string? Inside(string root, string relative) =>
        !Path.IsPathRooted(relative) && Contains(root, Path.Combine(root, relative), out var real) ? real : null;

    /// <summary>Whether <paramref name="path"/> really lies inside <paramref name="root"/>; <paramref name="real"/> is the file the system would open.</summary>
    public static bool Contains(string root, string path, out string real)
    {
        real = RealPath(path) ?? "";
        if (real.Length == 0 || RealPath(root) is not { } realRoot)
            return false;
        var prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The absolute path with every link resolved and every "." and ".." taken where it stands, left
    /// to right; parts that do not exist are kept as written. Null for a loop of links.
    /// </summary>
    public static string? RealPath(string path)
    {
        if (!Path.IsPathRooted(path))
            path = Path.Combine(Environment.CurrentDirectory, path);
        var current = Path.GetPathRoot(path)!;
        var pending = new List<string>(Parts(path[current.Length..]));
        var links = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var part = pending[i];
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            if (LinkTarget(next) is not { } target)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
                return null;
            // The link's target takes its place; a relative target starts from the link's folder.
            if (Path.IsPathRooted(target))
                current = Path.GetPathRoot(target)!;
            pending.InsertRange(i + 1, Parts(Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target));
        }

        return current;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
