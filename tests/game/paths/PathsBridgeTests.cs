/*
 * Checks two places where the path code meets the game: its log messages arriving at the same
 * level, and a scene object serving as a path target. xUnit creates a new instance for each test,
 * so the tests share no headless host.
 */
using System.Numerics;
using Palabras.Paths;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Paths;

public sealed class PathsBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Path_misuse_reaches_the_game_log_at_its_level()
    {
        PathsBridge.ConnectLog();
        PathLog.LogWarning("aviso de ruta");
        PathLog.LogError("error de ruta");
        Assert.Equal(["aviso de ruta"], _host.Lines(LogLevel.Warning));
        Assert.Equal(["error de ruta"], _host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_scene_object_target_reports_its_world_position_until_destroyed()
    {
        SceneObject parent = null!, child = null!;
        _host.Build(e =>
        {
            parent = e.CreateObject("parent");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            child = e.CreateObject("child", parent);
            child.Transform.LocalPosition = new Vector3(0, 2, 0);
        });
        var target = new SceneObjectPathTarget(child);
        Assert.Equal(new Vector3(10, 2, 0), target.worldPosition);
        Assert.True(target.isAlive);
        // The parent is destroyed rather than the target's own object, so the target has to notice
        // that it went with its ancestor once a step has run.
        _host.Engine.Destroy(parent);
        _host.Step();
        Assert.False(target.isAlive);
    }
}
