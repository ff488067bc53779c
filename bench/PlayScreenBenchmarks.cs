using BenchmarkDotNet.Attributes;
using Palabras.Game;
using Palabras.Platform;

namespace Palabras.Bench;

/// <summary>
/// Engine frames of the play screen in the headless host with a question up: the timer runs, the
/// time bar drains and the stars are lost at their thresholds. Allocated bytes per frame should be
/// zero; a new question is put up between iterations, so its loading is not counted here.
/// </summary>
[MemoryDiagnoser]
public class PlayScreenBenchmarks
{
    private const int Frames = 300;

    private HeadlessHost _host = null!;
    private PlayPanel _play = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = Path.Combine(FindRoot(), "assets");
        _host = new HeadlessHost(locale: "en-US", configure: o => o with { ContentRoot = assets });
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);
        _host.StepFrames(5);
        _host.Click("Canvas/Menu/Category0");
        _host.RunUntil(() => _play is not null && _play.IsReady || (_play = _host.Find<PlayPanel>("Canvas/Game/Play")).IsReady, maxFrames: 1000);
        _host.StepFrames(60);
    }

    // 300 frames are 5 s of a 22-second question: a question with time left is up before each iteration.
    [IterationSetup]
    public void FreshQuestion()
    {
        if (_play.RemainingQuestionTime > 6f)
            return;
        _host.Click(_play.AnswerButtons[_play.CorrectAnswer]);
        var record = _play.CurrentRecord;
        _host.RunUntil(() => _play.IsReady && !ReferenceEquals(_play.CurrentRecord, record), maxFrames: 2000);
        _host.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "play-screen frame")]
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
