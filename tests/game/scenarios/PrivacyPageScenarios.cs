using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The shipped privacy page against what the game really keeps: every file it writes is named there.</summary>
public sealed class PrivacyPageScenarios
{
    private static readonly string Page = File.ReadAllText(Path.Combine(Repository.AssetsDir, PrivacyLinks.ShippedPage));

    [Fact]
    public void Every_file_a_round_leaves_in_the_data_folder_is_named_on_the_privacy_page()
    {
        using var p = new Player();
        p.StartRound(0);
        p.OneRightThenMiss(0);
        p.Host.Prefs.Save();
        p.Release();

        var files = Directory.GetFiles(p.Data).Select(Path.GetFileName).OfType<string>()
            // The lock only says a game runs on the folder; the database's own journal files go with it.
            .Where(f => f != DataDirectory.LockFileName && !f.Contains(".db-", StringComparison.Ordinal))
            .ToList();
        Assert.Contains("services.db", files);
        Assert.All(files, f => Assert.Contains($"<code>{f}</code>", Page, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("palabras.log")]
    [InlineData("Services.PlayerName")]
    [InlineData("nombre de usuario del sistema")]
    [InlineData("Sin clasificaciones en línea, nada")]
    public void The_page_says_what_is_kept_under_which_name_and_that_nothing_leaves_without_online_leaderboards(string said) =>
        Assert.Contains(said, Page, StringComparison.Ordinal);
}
