using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The launch animation's targets: the jingle at the animation's event, then the hand-over to the
/// game scene at its end. The hand-over happens once, however often the event is reached while the
/// next scene loads.
/// </summary>
public class SplashAnimFunctions : Component
{
    public const string LaunchedKey = "Launched";
    public const string SoundAndMusicKey = "SoundAndMusic";

    public SoundClip? sound;
    public string sceneToGo = GameScenes.Game;

    private AudioSource? AS;
    private bool _leaving;

    protected override void OnCreated()
    {
        AS = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        AS.PlayOnCreation = false;
        AS.Clip = sound;
    }

    public void PlaySound()
    {
        // A player who switched sound off hears nothing from the first second on either.
        if (Engine.Prefs.GetInt(GameData.VolumeKey, 1) == 0)
            return;
        if (Engine.Prefs.GetInt(LaunchedKey, 0) == 0 || Engine.Prefs.GetInt(SoundAndMusicKey, 0) == 1)
            AS?.Play();
    }

    public void GoToScene()
    {
        if (_leaving)
            return;
        _leaving = true;
        Engine.LoadScene(sceneToGo);
    }
}

/// <summary>Shows the application's version in the label on the same object.</summary>
public class VersionTextLoader : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Label>() is { } label)
            label.Text = Engine.App.Version;
    }
}

/// <summary>A control that opens an address through the safe opener (http, https, mailto and the shipped pages only).</summary>
public abstract class OpenLink : Component
{
    public abstract void Open();

    internal void OpenURL(string url) => Engine.App.OpenUrl(url);
}

public class OpenLinkCustom : OpenLink
{
    public string AndroidLink = "";
    public string IOsLink = "";

    public override void Open() => OpenURL(AndroidLink);
}

public class OpenMoreGames : OpenLink
{
    public override void Open() => OpenURL(GameConfiguration.Instance?.AndroidMoreGames ?? "");
}

/// <summary>Opens the rating page and counts the game as rated from then on, whatever the player does there.</summary>
public class OpenRateGame : OpenLink
{
    public override void Open()
    {
        OpenURL(GameConfiguration.Instance?.AndroidRateGame ?? "");
        GameData.SetHasRated(true);
    }
}

/// <summary>Marks the more-games control on the scene.</summary>
public class MoreGamesButton : Component;

/// <summary>Marks the rate control on the scene.</summary>
public class RateGameButton : Component;
