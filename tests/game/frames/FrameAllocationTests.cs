using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Frames;

/// <summary>
/// Frames of the real game scene allocate nothing once a screen is up: the menu at rest, the play
/// screen while its timer runs and its stars are lost (with their sounds) and the last seconds tick,
/// and the results. Bytes are counted on the thread that runs the frames, over a thousand frames.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private const int Frames = 1000;

    private readonly HeadlessHost _host = new(locale: "en-US", configure: o => o with { ContentRoot = Repository.AssetsDir });

    public FrameAllocationTests()
    {
        // Voices that ended are played again, as the desktop output's are.
        _host.Audio.ReuseVoices = true;
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);
        // Menu music and effects are made on workers: made here, so that no frame waits for them.
        foreach (var name in SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames))
            SoundLibrary.Get(name);
        _host.StepFrames(120);
    }

    public void Dispose() => _host.Dispose();

    private long AllocatedOver(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void MenuFramesAllocateNothing()
    {
        _host.StepFrames(Frames);
        Assert.Equal(0, AllocatedOver(Frames));
    }

    [Fact]
    public void PlayAndResultsFramesAllocateNothing()
    {
        var play = _host.Find<PlayPanel>("Canvas/Game/Play");
        _host.Click("Canvas/Menu/Category0");
        Assert.True(_host.RunUntil(() => play.IsReady, maxFrames: 1000), "the first question is up");

        // The first question loses a star with its sound (the output's first voice for it is made
        // then), and is answered: the next question's loading is not a frame at rest.
        var plays = _host.Audio.Plays;
        Assert.True(_host.RunUntil(() => _host.Audio.Plays > plays, maxFrames: 1000), "a star is lost with its sound");
        var first = play.CurrentRecord;
        _host.Click(play.AnswerButtons[play.CorrectAnswer]);
        Assert.True(_host.RunUntil(() => play.IsReady && !ReferenceEquals(play.CurrentRecord, first), maxFrames: 2000), "the second question is up");

        // 1000 frames of its 22 seconds: the time bar drains and stars are lost, each with its sound.
        plays = _host.Audio.Plays;
        var during = AllocatedOver(Frames);
        Assert.True(_host.Audio.Plays - plays >= 2, $"the stars' sounds played ({_host.Audio.Plays - plays})");
        Assert.Equal(0, during);

        // The timeout ends the round; once the results are up, their frames allocate nothing either.
        var results = _host.Find("Canvas/Results");
        Assert.True(_host.RunUntil(() => results.ActiveInHierarchy, maxFrames: 3000), "the results are up");
        _host.StepFrames(300);
        Assert.Equal(0, AllocatedOver(Frames));
    }
}
