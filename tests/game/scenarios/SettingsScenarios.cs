/*
 * Starts the game with one settings value changed through the JSON handed to the player, then
 * reads the log to see whether the value was taken or reported. The scenarios also play on or look
 * at the running services, since a reported value must not stop the game. A null problem in the
 * data stands for a value that must be taken without an error.
 */
using System.Text.Json.Nodes;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The local services' settings as a developer edits them: a sound value is taken silently, a bad one is reported by name and the game plays on.</summary>
public sealed class SettingsScenarios
{
    [Theory]
    [InlineData("AdNetwork", "LoadLatencyMin", 0.0, null)]
    [InlineData("AdNetwork", "ShowLatency", 0.0, null)]
    [InlineData("AdNetwork", "InterstitialCloseDelay", 0.0, null)]
    [InlineData("AdNetwork", "RewardedDuration", 0.0, "must be a number of seconds above 0")]
    [InlineData("AdNetwork", "ShowTimeout", 0.0, "must be a number of seconds above 0")]
    [InlineData("AdNetwork", "ShowLatency", -1.0, "must be a number of seconds of 0 or more")]
    [InlineData("AdNetwork", "FillRate", 1.5, "must be between 0 and 1")]
    [InlineData("AdNetwork", "FillRate", 0.0, null)]
    [InlineData("AdNetwork", "LoadLatencyMax", 0.1, "is below \"LoadLatencyMin\"")]
    [InlineData("AdNetwork", "LoadLatencyMax", 0.3, null)]
    [InlineData("Services", "SignInSeconds", -1.0, "must be from 0 to")]
    [InlineData("Services", "TokenSeconds", -0.5, "must be from 0 to")]
    [InlineData("Services", "DependencyCheckSeconds", 0.0, null)]
    [InlineData("Services", "SignInSeconds", 0.0, null)]
    public void A_value_is_taken_or_reported_by_its_name(string section, string field, double value, string? problem)
    {
        using var p = new Player(s =>
        {
            // Gives the maximum a known lower bound: 0.1 is below 0.3 and is reported, while 0.3
            // equals it and is taken. When the minimum is itself the field under test, the next
            // assignment overwrites this one.
            if (field == "LoadLatencyMin" || field == "LoadLatencyMax")
                s[section]!["LoadLatencyMin"] = 0.3;
            s[section]![field] = value;
        }, fakeAds: section != "AdNetwork");
        // The ad cases run without the fake ads and start a round before the log is read, so
        // errors logged on the way there are included. The other cases read the log first and
        // start their round at the end.
        if (section == "AdNetwork")
        {
            p.StartRound(0);
            p.Release();
        }

        // Only lines naming the field count, so an unrelated error does not disturb the case.
        var errors = p.Host.Lines(LogLevel.Error).Where(l => l.Contains(field, StringComparison.Ordinal)).ToList();
        if (problem is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            var error = Assert.Single(errors);
            Assert.Contains($"{section}.{field}", error, StringComparison.Ordinal);
            Assert.Contains(problem, error, StringComparison.Ordinal);
        }

        if (section != "AdNetwork")
            p.StartRound(0);
    }

    /// <summary>
    /// "7" is there because Enum.TryParse accepts a number in text even when no member has that
    /// value, so parsing alone would not reject it.
    /// </summary>
    [Theory]
    [InlineData("Nope", true)]
    [InlineData("7", true)]
    [InlineData("Available", false)]
    public void The_analytics_status_must_be_one_the_service_knows(string status, bool reported)
    {
        using var p = new Player(s => s["Services"]!["DependencyStatus"] = status);
        Assert.Equal(reported, p.Host.Lines(LogLevel.Error).Any(l => l.Contains("\"Services.DependencyStatus\" must be one of", StringComparison.Ordinal)));
        // Either way the status in force is a known one: the analytics start and store the round's event.
        p.StartRound(2);
        Assert.Contains(p.Config.Name(2), p.Events());
    }

    [Fact]
    public void The_player_name_of_the_settings_is_the_one_signed_in()
    {
        // The accented letter must also come through from the settings to the signed-in name
        // unchanged.
        using var p = new Player(s => s["Services"]!["PlayerName"] = "lucía");
        Assert.Equal("lucía", ((LocalGameServices)p.Host.Engine.Services.GameServices).Player);
    }
}
