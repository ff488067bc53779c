using BenchmarkDotNet.Attributes;
using Palabras.Game;
using Palabras.Platform;

namespace Palabras.Bench;

/// <summary>
/// Engine frames of the real game scene in the headless host, on each of its three main screens:
/// the menu at rest (its music playing), the play screen with a question up (the timer runs, the time
/// bar drains, the stars are lost at their thresholds with their sound, the last seconds tick) and the
/// results after a round that timed out. Allocated bytes per frame should be zero. The host's output
/// hands out again the voices that ended, as the desktop's does; on the play screen a new question is
/// put up between iterations, so its loading is not counted here.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmarks
{
    private const int Frames = 300;

    private HeadlessHost _host = null!;
    private PlayPanel _play = null!;

    [Params("menu", "play", "results")]
    public string Screen { get; set; } = "menu";

    [GlobalSetup]
    public void Setup()
    {
        var assets = Path.Combine(FindRoot(), "assets");
        _host = new HeadlessHost(locale: "en-US", configure: o => o with { ContentRoot = assets });
        _host.Audio.ReuseVoices = true;
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);
        foreach (var name in SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames))
            SoundLibrary.Get(name);
        // Long enough for the menu music, made on a worker, to have started.
        _host.StepFrames(300);
        _play = _host.Find<PlayPanel>("Canvas/Game/Play");
        if (Screen == "menu")
            return;
        _host.Click("Canvas/Menu/Category0");
        _host.RunUntil(() => _play.IsReady, maxFrames: 1000);
        if (Screen == "play")
        {
            // A whole question once, so that every sound of a question has played.
            _host.RunUntil(() => _play.RemainingQuestionTime < 1f, maxFrames: 2000);
            NextQuestion();
            return;
        }

        var results = _host.Find("Canvas/Results");
        _host.RunUntil(() => results.ActiveInHierarchy, maxFrames: 4000);
        _host.StepFrames(300);
    }

    // 300 frames are 5 s of a 22-second question: a question with time left is up before each iteration.
    [IterationSetup]
    public void FreshQuestion()
    {
        if (Screen == "play" && _play.RemainingQuestionTime <= 6f)
            NextQuestion();
    }

    private void NextQuestion()
    {
        _host.Click(_play.AnswerButtons[_play.CorrectAnswer]);
        var record = _play.CurrentRecord;
        _host.RunUntil(() => _play.IsReady && !ReferenceEquals(_play.CurrentRecord, record), maxFrames: 2000);
        _host.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "screen frame")]
    public void Frame() => _host.StepFrames(Frames);

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Palabras.slnx")))
                return d.FullName;
        }

        throw new DirectoryNotFoundException("Palabras.slnx");
    }
}
