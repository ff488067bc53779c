namespace Palabras.TestSupport;

/// <summary>The repository the tests run in, found upwards from the test assembly.</summary>
public static class Repository
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    /// <summary>The folder holding Palabras.slnx.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>The shipped assets folder (banks, settings.json, the privacy page).</summary>
    public static string AssetsDir => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Palabras.slnx")))
                return d.FullName;
        }

        throw new InvalidOperationException("The repository root (Palabras.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
