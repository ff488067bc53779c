using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>Tests that need DejaVu Sans in one of its usual places; skipped, saying so, without it.</summary>
public sealed class DejaVuTheoryAttribute : TheoryAttribute
{
    public DejaVuTheoryAttribute()
    {
        if (!FontLocator.KnownFiles(bold: false).Any(File.Exists) || !FontLocator.KnownFiles(bold: true).Any(File.Exists))
            Skip = "fonts-dejavu-core is not installed";
    }
}

public sealed class FontLocatorTests
{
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
