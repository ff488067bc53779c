using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Shows the application's version in the label on the same object.</summary>
internal class VersionTextLoader : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Label>() is { } label)
            label.Text = Engine.App.Version;
    }
}

/// <summary>A control that opens an address through the safe opener (http, https, mailto and the shipped pages only).</summary>
internal abstract class OpenLink : Component
{
    public abstract void Open();

    internal void OpenURL(string url) => Engine.App.OpenUrl(url);
}

internal class OpenLinkCustom : OpenLink
{
    public string AndroidLink = "";
    public string IOsLink = "";

    public override void Open() => OpenURL(AndroidLink);
}

internal class OpenMoreGames : OpenLink
{
    public override void Open() => OpenURL(GameConfiguration.Current.AndroidMoreGames);
}

/// <summary>Opens the rating page and counts the game as rated from then on, whatever the player does there.</summary>
internal class OpenRateGame : OpenLink
{
    public override void Open()
    {
        OpenURL(GameConfiguration.Current.AndroidRateGame);
        GameData.SetHasRated(true);
    }
}

/// <summary>Marks the more-games control on the scene.</summary>
internal class MoreGamesButton : Component;

/// <summary>Marks the rate control on the scene.</summary>
internal class RateGameButton : Component;
