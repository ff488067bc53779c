using Palabras.Game.Tests.Ads;
using Palabras.Game.Tests.Quiz;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Services;

/// <summary>A store that cannot be written: the player is told once, and nothing is lost once it can be written again.</summary>
public sealed class SaveProblemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-save-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_best_that_cannot_be_saved_is_told_on_screen_once_and_saved_at_the_next_save_that_can()
    {
        // The data folder's place is taken by a file: nothing can be written under it until it goes.
        var blocked = Path.Combine(_dir, "data");
        File.WriteAllText(blocked, "");
        var store = PreferencesStore.Open(Path.Combine(blocked, "preferences.json"));
        using var host = new HeadlessHost(prefs: store, configure: o => o with
        {
            ContentRoot = Repository.AssetsDir,
            ConfigureServices = s =>
            {
                s.Ads = new RecordingAdNetwork();
                s.GameServices = new FakeGameServices(false);
            },
        });
        SceneRegistry.Register(host.Engine);
        host.Load(SceneRegistry.Game);
        host.StepFrames(3);
        var notice = host.Find("Canvas/SaveProblem");
        var text = host.Find<Label>("Canvas/SaveProblem/Text");
        host.StepFrames(2);
        // The consent window's answer is the first thing stored.
        host.Click("Canvas/Consent/Window/Accept");
        host.StepFrames(2);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("No se pudo guardar: la carpeta de datos no admite escritura.", text.Text);

        host.RunFor(SaveProblemNotice.Seconds + 0.5f);
        Assert.False(notice.ActiveInHierarchy);
        // Another failed save in the same streak says nothing new.
        GameData.SetCategoryScore(1, 9);
        host.StepFrames(2);
        Assert.False(notice.ActiveInHierarchy);

        // The folder can be written again: the next save writes everything the store holds.
        File.Delete(blocked);
        GameData.SetCategoryScore(2, 4);
        var reopened = PreferencesStore.Open(Path.Combine(blocked, "preferences.json"));
        Assert.Equal((9, 4), (reopened.GetInt("Category_1"), reopened.GetInt("Category_2")));
        Assert.True(reopened.HasKey("GDPR_SHOWN"));
    }
}
