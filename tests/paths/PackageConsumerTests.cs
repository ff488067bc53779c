/*
 * Packs the library with the dotnet command line, inspects the package and runs the README's
 * examples against it. The test goes in a fixed order, each stage using what earlier ones left in
 * _work: pack into the feed, read the package, delete the build folders, pack again to compare
 * assemblies, then assemble the consumer project and run it. Pack goes through Run, which starts
 * dotnet with a trimmed environment and a time limit. ReadmeProgram and ExpectedLines draw the
 * program and its expected output from the same README text.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit;

namespace Palabras.Paths.Tests;

/// <summary>
/// The library as a user gets it: src/paths is packed into a temporary folder feed, and the consumer project
/// (tests/paths/consumer, outside the solution) restores the package from that feed alone and runs the code
/// blocks of the package README, whose "// prints:" lines must appear in its output in order.
/// </summary>
public sealed class PackageConsumerTests : IDisposable
{
    // Generous: the machine is shared; a pack or a first restore takes seconds when it is idle.
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromMinutes(5);

    private readonly string _work = Directory.CreateTempSubdirectory("palabras-paths-package-").FullName;

    /// <summary>
    /// A file still held open leaves the folder behind instead of failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_packed_package_restores_from_a_folder_feed_and_runs_the_readme_examples()
    {
        string root = RepositoryRoot();
        // The package file names, the nuspec check and the consumer's package version all follow
        // this value. Casting a missing element gives null, which becomes the exception.
        string version = ((string?)XDocument.Load(Path.Combine(root, "Directory.Build.props")).Descendants("Version").FirstOrDefault())
            ?? throw new InvalidOperationException("no Version in Directory.Build.props");

        // The feed lies inside the consumer folder, so packing into it also creates that folder,
        // which the File.Copy calls below need.
        string feed = Path.Combine(_work, "consumer", "feed");
        Pack(root, feed);
        string package = Path.Combine(feed, $"Palabras.Paths.{version}.nupkg");
        Assert.True(File.Exists(package), $"no {Path.GetFileName(package)} in the feed");
        Assert.True(File.Exists(Path.Combine(feed, $"Palabras.Paths.{version}.snupkg")), "no symbols package");

        byte[] library;
        using (ZipArchive zip = ZipFile.OpenRead(package))
        {
            string[] entries = zip.Entries.Select(e => e.FullName).ToArray();
            Assert.Contains("lib/net10.0/Palabras.Paths.dll", entries);
            Assert.Contains("lib/net10.0/Palabras.Paths.xml", entries);
            Assert.Contains("README.md", entries);
            XDocument nuspec = XDocument.Load(zip.Entries.Single(e => e.FullName.EndsWith(".nuspec", StringComparison.Ordinal)).Open());
            XElement metadata = nuspec.Root!.Elements().Single(e => e.Name.LocalName == "metadata");
            // Compares local names because nuspec elements carry an XML namespace; Single throws
            // on a missing or repeated field.
            string Field(string name) => metadata.Elements().Single(e => e.Name.LocalName == name).Value;
            Assert.Equal("Palabras.Paths", Field("id"));
            Assert.Equal(version, Field("version"));
            Assert.Equal("MIT", Field("license"));
            Assert.Equal("README.md", Field("readme"));
            library = Read(zip, "lib/net10.0/Palabras.Paths.dll");
        }

        // Deterministic: packing again from scratch (the intermediate folders deleted) gives the same assembly,
        // byte for byte, though it is built later.
        Directory.Delete(Path.Combine(_work, "obj"), recursive: true);
        Directory.Delete(Path.Combine(_work, "bin"), recursive: true);
        // A separate folder, so the consumer still restores the first package from the feed.
        string again = Path.Combine(_work, "again");
        Pack(root, again);
        using (ZipArchive zip = ZipFile.OpenRead(Path.Combine(again, $"Palabras.Paths.{version}.nupkg")))
            Assert.True(library.AsSpan().SequenceEqual(Read(zip, "lib/net10.0/Palabras.Paths.dll")), "two packs gave different assemblies");

        string consumer = Path.Combine(_work, "consumer");
        string template = Path.Combine(root, "tests", "paths", "consumer");
        File.Copy(Path.Combine(template, "Palabras.Paths.Consumer.csproj"), Path.Combine(consumer, "Palabras.Paths.Consumer.csproj"));
        File.Copy(Path.Combine(template, "nuget.config"), Path.Combine(consumer, "nuget.config"));
        string readme = File.ReadAllText(Path.Combine(root, "src", "paths", "README.md"));
        string program = ReadmeProgram(readme);
        File.WriteAllText(Path.Combine(consumer, "Program.cs"), program);

        (int code, string output, string errors) = Run(consumer, "run", "-c", "Release", $"-p:PalabrasPathsVersion={version}");
        Assert.True(code == 0, $"the consumer failed ({code}):\n{output}\n{errors}");
        Assert.True(errors.Trim().Length == 0, "the examples wrote to the log:\n" + errors);

        // The project restored the package from the feed, not the library from source.
        Assert.True(File.Exists(Path.Combine(consumer, "packages", "palabras.paths", version, $"palabras.paths.{version}.nupkg")));

        string[] expected = ExpectedLines(readme);
        // Without this, a README that had lost its marker lines would pass, as the loop below
        // would check nothing.
        Assert.True(expected.Length >= 5, "the README lost its printed lines");
        string[] lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        int at = 0;
        foreach (string line in expected)
        {
            // The search starts behind the previous match, so order counts and a line listed twice
            // must be printed twice, while other output may lie between. After a match on the last
            // line, at equals lines.Length, which Array.IndexOf accepts and answers with −1.
            int found = Array.IndexOf(lines, line, at);
            Assert.True(found >= 0, $"the README says \"{line}\" but the package printed:\n{output}");
            at = found + 1;
        }
    }

    /// <summary>The C# blocks of the README, in order, as one top-level program.</summary>
    internal static string ReadmeProgram(string readme)
    {
        // The lazy group stops at the first closing fence, so prose between blocks stays out. The
        // joined blocks share one scope: a local declared in two of them, or a using directive
        // after a statement, would not compile.
        var program = new StringBuilder();
        foreach (Match block in Regex.Matches(readme, "```csharp\n(.*?)```", RegexOptions.Singleline))
            program.Append(block.Groups[1].Value).Append('\n');
        return program.ToString();
    }

    /// <summary>
    /// Multiline makes ^ and $ match at line ends, so the marker must start its line. The dot also
    /// takes a carriage return, hence the trim.
    /// </summary>
    private static string[] ExpectedLines(string readme) =>
        Regex.Matches(readme, "^// prints: (.*)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value.TrimEnd('\r')).ToArray();

    private static byte[] Read(ZipArchive zip, string entry)
    {
        using Stream stream = zip.GetEntry(entry)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private void Pack(string root, string output)
    {
        // Intermediate and output folders of its own, so the pack never writes where the solution's build does.
        string obj = Path.Combine(_work, "obj") + Path.DirectorySeparatorChar;
        // The trailing separator matters because MSBuild appends to these folder properties. Both
        // packs use the same two folders, so the test has to delete them in between, or the second
        // pack could reuse the first one's assembly.
        string bin = Path.Combine(_work, "bin") + Path.DirectorySeparatorChar;
        (int code, string stdout, string stderr) = Run(root, "pack", Path.Combine(root, "src", "paths", "Palabras.Paths.csproj"),
            "-c", "Release", "-o", output, $"-p:BaseIntermediateOutputPath={obj}", $"-p:BaseOutputPath={bin}");
        Assert.True(code == 0, $"dotnet pack failed ({code}):\n{stdout}\n{stderr}");
    }

    private static (int Code, string Output, string Errors) Run(string directory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        // An MSBuild node that outlives the command could keep the output pipes open and files in
        // _work in use.
        start.ArgumentList.Add("-nodeReuse:false");
        // The test host's MSBuild settings belong to the outer build, not to this one.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // Set after the removal above, whose MSBuild prefix ignores case and would take this name
        // out again.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";

        using Process process = Process.Start(start)!;
        // Both streams are read while the process runs. Left until after the wait, a full pipe
        // would block the process until the limit struck.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessLimit))
        {
            // dotnet starts processes of its own, which would go on running if just the parent
            // were killed.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', arguments)} took longer than {ProcessLimit}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the file system's root, which
        // ends the loop and leads to the exception.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Palabras.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Palabras.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
