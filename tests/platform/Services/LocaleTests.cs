using Xunit;

namespace Palabras.Platform.Tests.Services;

public sealed class LocaleTests
{
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "it_IT", "en-US", "fr-FR")]
    [InlineData(null, "de_DE.UTF-8", "it_IT", "en-US", "de-DE")]
    [InlineData("", null, "es_ES.UTF-8@euro", "en-US", "es-ES")]
    [InlineData("C", "POSIX", "C.UTF-8", "pt-PT", "pt-PT")]
    [InlineData(null, null, null, "", "")]
    public void The_locale_variables_come_in_the_C_librarys_order_then_the_culture(string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Application.SystemLocale(v => variables.GetValueOrDefault(v), culture));
    }

    [Fact]
    public void An_explicit_locale_wins_over_the_system()
    {
        var app = new Application("1", RuntimePlatform.Desktop, new RecordingUrlOpener(), "ES");
        Assert.Equal("ES", app.Locale);
    }

    [Theory]
    [InlineData("es-ES", "ES")]
    [InlineData("es_ES.UTF-8", "ES")]
    [InlineData("ES", "ES")]
    [InlineData("es", "")]
    [InlineData("es-419", "419")]
    [InlineData("", "")]
    public void The_desktop_bridge_answers_the_locales_country(string locale, string country)
    {
        using var localeClass = new DesktopAndroidRuntime(() => locale).FindClass("java.util.Locale");
        using var defaultLocale = localeClass.CallStaticObject("getDefault");
        Assert.Equal(country, defaultLocale!.CallString("getCountry"));
    }
}
