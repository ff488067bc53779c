using BenchmarkDotNet.Attributes;
using Palabras.Game;
using Palabras.Platform;

namespace Palabras.Bench;

/// <summary>
/// Engine frames of the demo scene in the headless host, once it is running: layout is done, the
/// decorations move, the time bar runs, and (in the second case) the pointer rests over the link so
/// every frame raycasts and hit-tests the text. Allocated bytes per frame should be zero.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool PointerOverLink { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneRegistry.Register(_host.Engine);
        _host.Load("Demo");
        if (PointerOverLink)
            _host.Input.PointerMove(new System.Numerics.Vector2(530f, 665f));
        _host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "demo-scene frame")]
    public void Frame() => _host.StepFrames(Frames);
}
