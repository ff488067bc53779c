/*
 * Builds a small tree in a temporary folder and asks which relative paths count as inside its
 * assets folder. The constructor lays out real files, a folder beside the assets, and links
 * between the two; the tests then query the path check directly, and through the content root and
 * the application that rely on it. An accepted path comes back as the real location with links
 * followed, and a refused one as null. The links all point within the same temporary folder, so
 * Dispose clears the whole tree.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Content;

/// <summary>The one containment check, on a folder with links that lead out of it and back in.</summary>
public sealed class AssetPathsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-assetpaths-").FullName;
    private readonly string _assets;

    public AssetPathsTests()
    {
        _assets = Directory.CreateDirectory(Path.Combine(_dir, "assets")).FullName;
        Directory.CreateDirectory(Path.Combine(_assets, "banks"));
        File.WriteAllText(Path.Combine(_assets, "banks", "a.txt"), "a|b|c");
        var outside = Directory.CreateDirectory(Path.Combine(_dir, "outside", "deep")).FullName;
        File.WriteAllText(Path.Combine(_dir, "outside", "secret.txt"), "x");
        // Makes the trap for "away/../secret.txt" work: shortened as text the path names this
        // file, which exists inside, while the system follows the link to outside/deep, climbs to
        // outside and finds the other secret.txt.
        File.WriteAllText(Path.Combine(_assets, "secret.txt"), "decoy");
        // A folder link out of the assets, a file link out, and a file link that stays in.
        Directory.CreateSymbolicLink(Path.Combine(_assets, "away"), outside);
        File.CreateSymbolicLink(Path.Combine(_assets, "out.txt"), Path.Combine(_dir, "outside", "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(_assets, "same.txt"), "banks/a.txt");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("banks/a.txt", "banks/a.txt")]
    [InlineData("banks/../banks/./a.txt", "banks/a.txt")]
    [InlineData("same.txt", "banks/a.txt")]
    [InlineData("banks/missing.txt", "banks/missing.txt")]
    [InlineData("../outside/secret.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("out.txt", null)]
    [InlineData("away/file.txt", null)]
    // Written, the path stays in ("away/.." is the folder itself); opened, ".." climbs from where the link led.
    [InlineData("away/../secret.txt", null)]
    public void A_path_is_inside_only_when_its_real_path_is(string relative, string? expected)
    {
        // The result is the link's target and not the path as asked, so "same.txt" gives
        // banks/a.txt; a missing file still gets a path, since the check is about place and not
        // existence.
        Assert.Equal(expected is null ? null : Path.Combine(_assets, expected), AssetPaths.Inside(_assets, relative));
    }

    [Fact]
    public void An_assets_folder_reached_through_a_link_holds_its_own_files()
    {
        var link = Path.Combine(_dir, "linked-assets");
        Directory.CreateSymbolicLink(link, _assets);

        // The root is resolved as well as the file, so the answer lies under the real folder and
        // not under the link's name.
        Assert.Equal(Path.Combine(_assets, "banks", "a.txt"), AssetPaths.Inside(link, "banks/a.txt"));
        Assert.Null(AssetPaths.Inside(link, "away/../secret.txt"));
    }

    [Fact]
    public void A_loop_of_links_is_outside()
    {
        // Each link names the other, so following them never reaches a file; no real path exists
        // and the answer is null instead of an endless walk.
        File.CreateSymbolicLink(Path.Combine(_assets, "loop1"), "loop2");
        File.CreateSymbolicLink(Path.Combine(_assets, "loop2"), "loop1");

        Assert.Null(AssetPaths.RealPath(Path.Combine(_assets, "loop1")));
        Assert.Null(AssetPaths.Inside(_assets, "loop1"));
    }

    [Fact]
    public void The_content_root_and_the_page_opener_refuse_a_file_behind_a_folder_link()
    {
        // The file itself is no link: only its folder leads out.
        File.WriteAllText(Path.Combine(_dir, "outside", "deep", "page.html"), "<p>fuera</p>");
        var content = new ContentRoot(_assets);
        var opener = new RecordingUrlOpener();
        var app = new Application("1", RuntimePlatform.Desktop, opener, "ES") { AssetsRoot = _assets };

        Assert.Null(content.Resolve("away/page.html"));
        Assert.False(app.OpenUrl(new Uri(Path.Combine(_assets, "away", "page.html")).AbsoluteUri));
        Assert.Null(app.AssetPageUrl("away/page.html"));
        // The refusal must happen before the opener is called, not merely be reported by the
        // return value.
        Assert.Empty(opener.Opened);
    }
}
