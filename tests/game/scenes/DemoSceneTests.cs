/*
 * Drives the demo scene through a headless host, from its first screen to quitting and to the
 * privacy link in its text. Each test builds the scene on the host held in a field and then finds
 * objects by name. Tests that need other content swap that host before building, because the swap
 * throws away whatever was built. xUnit makes a new instance for each test, so no host passes from
 * one test to the next.
 */
using Palabras.TestSupport;
using Palabras.Game;
using Palabras.Game.Tests.Quiz;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenes;

public sealed class DemoSceneTests : IDisposable
{
    private HeadlessHost _host = new();

    /// <summary>
    /// Disposes the current host before replacing it, so Dispose has only the latest one left to
    /// release.
    /// </summary>
    private void UseContent(string dir)
    {
        _host.Dispose();
        _host = new HeadlessHost(configure: o => o with { ContentRoot = dir });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Throws with the missing name, so a renamed object fails here and not later as a null
    /// reference.
    /// </summary>
    private SceneObject Find(string name) => _host.Engine.FindByName(name) ?? throw new InvalidOperationException($"no object {name}");

    [Fact]
    public void Escape_on_the_first_screen_quits_and_on_the_categories_goes_back_first()
    {
        _host.Build(DemoScene.Build);
        _host.StepFrames(3);

        Find("Next").GetComponent<Button>()!.OnClick.Invoke();
        // Waits until the new screen is active and the old one is not, since both may be active
        // during the change; gives up after 300 frames.
        Assert.True(_host.RunUntil(() => Find("Categories").ActiveSelf && !Find("Welcome").ActiveSelf, maxFrames: 300));
        _host.RunFor(1f);

        // Escape on the categories: back to the first screen, and the game goes on.
        _host.PressKey(Key.Escape);
        Assert.True(_host.RunUntil(() => Find("Welcome").ActiveSelf && !Find("Categories").ActiveSelf, maxFrames: 300));
        Assert.False(_host.Engine.App.QuitRequested);
        _host.RunFor(1f);

        _host.PressKey(Key.Escape);
        Assert.True(_host.Engine.App.QuitRequested);
        Assert.Contains("Quitting: Escape pressed.", _host.Lines(LogLevel.Info));
    }

    [Fact]
    public void With_no_address_set_the_privacy_link_opens_the_page_shipped_in_the_assets()
    {
        var assets = Repository.AssetsDir;
        UseContent(assets);
        _host.Build(DemoScene.Build);
        var body = Find("Body").GetComponent<Label>()!;
        body.ForceLayout();

        var address = Assert.Single(body.TextInfo.LinkInfo.ToArray()).Id;
        // The link is a file URI, in which a space in the path becomes %20. LocalPath below turns
        // it back into a path that can be read.
        Assert.Equal(new Uri(Path.Combine(assets, PrivacyLinks.ShippedPage)).AbsoluteUri, address);
        Assert.True(_host.Engine.App.OpenUrl(address));
        Assert.Equal([address], _host.Urls.Opened);
        var page = File.ReadAllText(new Uri(address).LocalPath);
        Assert.Contains("lang=\"es\"", page, StringComparison.Ordinal);
        Assert.Contains("Política de privacidad", page, StringComparison.Ordinal);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_address_in_the_settings_takes_the_place_of_the_shipped_page()
    {
        var dir = Directory.CreateTempSubdirectory("palabras-demo-").FullName;
        try
        {
            // The address has a space at each end and the assertion expects none, so this also
            // covers trimming. The folder holds nothing but this file, so the scene must build
            // without the other assets.
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "Privacy": { "privacyLinkUrl": " https://palabras.example/privacidad " } }""");
            UseContent(dir);
            _host.Build(DemoScene.Build);
            var body = Find("Body").GetComponent<Label>()!;
            body.ForceLayout();
            Assert.Equal("https://palabras.example/privacidad", Assert.Single(body.TextInfo.LinkInfo.ToArray()).Id);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
