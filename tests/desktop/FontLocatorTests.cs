/*
 * Checks the order in which FontLocator looks for a font: a file named by option, then the game's
 * own in the assets folder, then DejaVu Sans among the system's. A named file that fails gives an
 * error and no replacement, while a bad game font gives a warning and the system font. Tests put
 * good or damaged files in a temporary assets folder and compare the bytes that Load returns,
 * which shows which file was taken.
 */
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>Tests that need DejaVu Sans in one of its usual places; skipped, saying so, without it.</summary>
public sealed class DejaVuTheoryAttribute : TheoryAttribute
{
    public DejaVuTheoryAttribute()
    {
        // Both weights must be present: with just one of them installed the tests are skipped,
        // because some rows ask for the bold file and others for the regular one.
        if (!FontLocator.KnownFiles(bold: false).Any(File.Exists) || !FontLocator.KnownFiles(bold: true).Any(File.Exists))
            Skip = "fonts-dejavu-core is not installed";
    }
}

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// The fonts in the repository are only read here; files that a test writes go into _assets,
    /// which is deleted after each test.
    /// </summary>
    private static readonly string Shipped = Path.Combine(Window.RepoRoot, "assets", "fonts");
    private readonly string _assets = Directory.CreateTempSubdirectory("palabras-assets-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    [Theory]
    [InlineData(false, "DejaVuSans.ttf")]
    [InlineData(true, "DejaVuSans-Bold.ttf")]
    public void The_game_loads_its_own_font_before_any_system_font(bool bold, string name)
    {
        Assert.Equal(Path.Combine(Window.RepoRoot, "assets", "fonts", name), FontLocator.AssetFile(Path.Combine(Window.RepoRoot, "assets"), bold));
        // The other weight under this name: the same bytes as no system file of that name has.
        var other = File.ReadAllBytes(Path.Combine(Shipped, bold ? "DejaVuSans.ttf" : "DejaVuSans-Bold.ttf"));
        Directory.CreateDirectory(Path.Combine(_assets, "fonts"));
        File.WriteAllBytes(FontLocator.AssetFile(_assets, bold), other);
        // Null stands for no font option, so the search starts at the assets folder.
        var load = FontLocator.Load(null, bold, _assets);
        Assert.Equal(other, load.Bytes);
        Assert.Null(load.Warning);
        Assert.Null(load.Error);
    }

    [Fact]
    public void The_shipped_fonts_come_with_their_licence_and_cover_spanish()
    {
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(Shipped, "LICENSE.txt")), StringComparison.Ordinal);
        foreach (var name in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(Shipped, name));
            // The check comes first, so that the font reader is given only bytes that passed it.
            Assert.Null(FontFileCheck.Problem(bytes));
            var font = StbTrueTypeSharp.StbTrueType.CreateFont(bytes, 0);
            Assert.NotNull(font);
            // Glyph index 0 is the reader's answer for a character the font lacks, so any other
            // index means it can be drawn.
            foreach (var c in "¿¡«»ñÑáéíóúÁÉÍÓÚüÜ")
                Assert.True(StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(font, c) != 0, $"{name} has no glyph for {c}");
        }
    }

    [Fact]
    public void An_option_wins_over_the_game_font()
    {
        // Three bytes cannot be a font. The assets folder passed to Load holds a good one, so the
        // null bytes below show that it was not used instead.
        File.WriteAllBytes(Path.Combine(_assets, "x.ttf"), [1, 2, 3]);
        var load = FontLocator.Load(Path.Combine(_assets, "x.ttf"), bold: false, Path.Combine(Window.RepoRoot, "assets"));
        Assert.Null(load.Bytes);
        Assert.Null(load.Warning);
        Assert.Contains("x.ttf is not a usable TrueType or OpenType font", load.Error, StringComparison.Ordinal);
    }

    [DejaVuTheory]
    [InlineData("missing", "is missing; looking for DejaVu Sans among the system's fonts.")]
    [InlineData("cut short", "is not a usable TrueType or OpenType font")]
    [InlineData("not a font", "has no TrueType or OpenType signature")]
    public void A_missing_or_damaged_game_font_is_named_in_a_warning_and_the_system_font_is_used(string what, string warning)
    {
        var asset = FontLocator.AssetFile(_assets, bold: false);
        Directory.CreateDirectory(Path.GetDirectoryName(asset)!);
        // The first 5000 bytes keep the signature but lose most of the tables, while the HTML text
        // fails at the signature. For "missing" neither branch runs and no file is written.
        var regular = File.ReadAllBytes(Path.Combine(Shipped, "DejaVuSans.ttf"));
        if (what == "cut short")
            File.WriteAllBytes(asset, regular[..5000]);
        else if (what == "not a font")
            File.WriteAllText(asset, "<html>not found</html>");

        var load = FontLocator.Load(null, bold: false, _assets);
        Assert.Contains(asset, load.Warning, StringComparison.Ordinal);
        Assert.Contains(warning, load.Warning, StringComparison.Ordinal);
        Assert.Null(load.Error);
        // The system font expected is the first existing entry of KnownFiles, so the order of that
        // list matters.
        Assert.Equal(File.ReadAllBytes(FontLocator.KnownFiles(bold: false).First(File.Exists)), load.Bytes);
    }

    [DejaVuTheory]
    [InlineData(false, "DejaVuSans.ttf")]
    [InlineData(true, "DejaVuSans-Bold.ttf")]
    public void DejaVu_Sans_is_found_where_the_package_puts_it(bool bold, string name)
    {
        var expected = FontLocator.KnownFiles(bold).First(File.Exists);
        Assert.Equal(name, Path.GetFileName(expected));
        Assert.Equal(expected, FontLocator.Find(null, bold, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_named_file_that_is_missing_is_reported_not_replaced()
    {
        Assert.Null(FontLocator.Find("/no/such/font.ttf", bold: false, out var error));
        Assert.Contains("/no/such/font.ttf", error);
    }
}
