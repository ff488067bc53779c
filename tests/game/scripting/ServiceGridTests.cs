/*
 * Exercises the ServiceGrid registry, which keeps lists of services keyed by class. A service
 * enters the list of its own class when its object is activated and leaves it on deactivation or
 * destruction; explicit calls can also list it under a base class or drop a whole list. The tests
 * make services through Make, then compare what the registry returns with what the scene holds,
 * since a component can be enabled without being registered and the reverse. The registry is
 * reached through static members, so a test that expects null at the start relies on nothing being
 * left there.
 */
using Assets.Code;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scripting;

/// <summary>
/// Sits between MonoService and the concrete service so that one instance can be listed under two
/// different keys.
/// </summary>
public class BaseService : MonoService;

public sealed class MusicLikeService : BaseService;

public sealed class ServiceGridTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Activation inside the build registers the new service, so it is already in the grid when
    /// this returns. Earlier objects stay in the scene.
    /// </summary>
    private T Make<T>(string name) where T : MonoService, new()
    {
        T service = null!;
        _host.Build(e => service = e.CreateObject(name).AddComponent<T>());
        return service;
    }

    [Fact]
    public void Services_register_on_activation_and_the_last_activated_replaces_the_first()
    {
        Assert.Null(ServiceGrid.Request<MusicLikeService>());
        var first = Make<MusicLikeService>("first");
        Assert.Same(first, ServiceGrid.S<MusicLikeService>());
        var second = Make<MusicLikeService>("second");
        Assert.Equal([second], ServiceGrid.RequestAll<MusicLikeService>());

        // The second was the only entry left, so its removal drops the key itself. The first is
        // still enabled but does not come back by itself; it has to be switched off and on.
        second.SceneObject.SetActive(false);
        Assert.False(ServiceGrid.Dic.ContainsKey(typeof(MusicLikeService)));
        Assert.True(first.IsActiveAndEnabled);

        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        Assert.Same(first, ServiceGrid.Request<MusicLikeService>());
    }

    [Fact]
    public void Destruction_deregisters()
    {
        var s = Make<MusicLikeService>("s");
        _host.Engine.Destroy(s.SceneObject);
        // Destruction is carried out by the frame, so the registry is checked only after a step.
        _host.Step();
        Assert.Null(ServiceGrid.Request<MusicLikeService>());
    }

    [Fact]
    public void Positions_are_clamped_and_many_takes_the_first_n()
    {
        var a = Make<MusicLikeService>("a");
        var b = Make<MusicLikeService>("b");
        var c = Make<MusicLikeService>("c");
        // The three activations replaced one another, leaving only c. Starting from an empty list,
        // Add appends and gives the order a, b, c.
        ServiceGrid.RemoveServiceType<MusicLikeService>();
        foreach (var s in new[] { a, b, c })
            ServiceGrid.Add(s, false);
        // With three entries, -5 is clamped to index 0 and 99 to index 2.
        Assert.Same(a, ServiceGrid.RequestAt<MusicLikeService>(-5));
        Assert.Same(c, ServiceGrid.RequestAt<MusicLikeService>(99));
        Assert.Equal([a, b], ServiceGrid.RequestMany<MusicLikeService>(2));
        Assert.Equal([a, b, c], ServiceGrid.RequestMany<MusicLikeService>(7));
        Assert.Empty(ServiceGrid.RequestMany<MusicLikeService>(0));
        Assert.Empty(ServiceGrid.RequestMany<MusicLikeService>(-1));
        Assert.Equal(3, ServiceGrid.GetServiceCount<MusicLikeService>());

        ServiceGrid.RemoveServiceType<MusicLikeService>();
        Assert.Equal(0, ServiceGrid.GetServiceCount<MusicLikeService>());
        Assert.True(a.IsActiveAndEnabled);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(a, ServiceGrid.Request<MusicLikeService>());
    }

    [Fact]
    public void Adding_twice_changes_nothing_and_does_not_mark_the_object()
    {
        var s = Make<MusicLikeService>("s");
        // The service is already listed, so the call is ignored together with its request to
        // survive scene loads. After the list is cleared, the same call takes effect and marks the
        // object.
        ServiceGrid.Add(s, true);
        Assert.Equal(1, ServiceGrid.GetServiceCount<MusicLikeService>());
        Assert.False(s.SceneObject.SurvivesSceneLoad);

        ServiceGrid.RemoveServiceType<MusicLikeService>();
        ServiceGrid.Add(s, true);
        Assert.True(s.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void A_service_added_under_a_base_class_is_found_only_there()
    {
        var s = Make<MusicLikeService>("s");
        ServiceGrid.RemoveServiceType(s);
        ServiceGrid.Add<BaseService>(s, false);
        Assert.False(ServiceGrid.HasService(s));
        // Without a type argument the removal looks under the service's own class, so the entry
        // under the base class stays.
        ServiceGrid.Remove(s);
        Assert.Same(s, ServiceGrid.Request<BaseService>());
        ServiceGrid.Remove<BaseService>(s);
        Assert.Null(ServiceGrid.Request<BaseService>());
        Assert.False(ServiceGrid.Dic.ContainsKey(typeof(BaseService)));
    }

    [Fact]
    public void HasService_follows_registration_by_the_own_class()
    {
        var s = Make<MusicLikeService>("s");
        Assert.True(ServiceGrid.HasService(s));
        s.SceneObject.SetActive(false);
        Assert.False(ServiceGrid.HasService(s));
        // Registration by hand works for an inactive object: HasService reads the list, not the
        // activity.
        ServiceGrid.Add(s, false);
        Assert.True(ServiceGrid.HasService(s));
    }

    [Fact]
    public void AddUnique_under_a_class_leaves_only_the_new_service_there()
    {
        var a = Make<MusicLikeService>("a");
        var b = Make<MusicLikeService>("b");
        ServiceGrid.Add<BaseService>(a, false);
        ServiceGrid.AddUnique<BaseService>(b, false);
        Assert.Equal([b], ServiceGrid.RequestAll<BaseService>());

        // The untyped form clears the list of the service's own class.
        ServiceGrid.Add(a, false);
        // The own-class list holds b and a here and shrinks to a alone. Unlike Add, this marks a
        // service that was already listed.
        ServiceGrid.AddUnique(a, true);
        Assert.Equal([a], ServiceGrid.RequestAll<MusicLikeService>());
        Assert.True(a.SceneObject.SurvivesSceneLoad);
        Assert.Equal([b], ServiceGrid.RequestAll<BaseService>());
    }

    [Fact]
    public void CreateService_names_the_object_after_the_full_class_name_and_it_registers_itself()
    {
        var created = ServiceGrid.CreateService<MusicLikeService>();
        Assert.Equal("Palabras.Game.Tests.Scripting.MusicLikeService", created.SceneObject.Name);
        Assert.Same(created, ServiceGrid.Request<MusicLikeService>());
    }
}
