/*
 * Keeps live services in one static dictionary, so that code can find a component by its class
 * without holding a reference. A MonoService registers itself on activation through ServiceEnabled
 * and leaves through ServiceDisabled; the Request methods read what is registered at that moment.
 * Lookup goes by the exact key type, so a service stored under its own class is not found by
 * asking for a base class.
 */
using Palabras.Platform;

namespace Assets.Code;

/// <summary>Process-wide registry of services by class. Keys are classes; each list keeps insertion order and holds a service once.</summary>
internal static class ServiceGrid
{
    public static readonly Dictionary<Type, List<MonoService>> Dic = [];

    /// <summary>
    /// Empties the dictionary in place, since the readonly field cannot be given a new one.
    /// </summary>
    static ServiceGrid() => StaticReset.Register(Dic.Clear);

    public static void Add(Type type, MonoService monoService, bool setDontDestroy)
    {
        var list = GetServiceList(type);
        if (list.Contains(monoService))
            return;
        list.Add(monoService);
        if (setDontDestroy)
            monoService.SceneObject.SurvivesSceneLoad = true;
    }

    public static void Add(MonoService monoService, bool setDontDestroy) => Add(monoService.GetType(), monoService, setDontDestroy);

    /// <summary>
    /// The key here is the compile-time T, while the overload without T uses the runtime class; a
    /// variable declared as an intermediate base class therefore files the service under that base.
    /// </summary>
    public static void Add<T>(T monoService, bool setDontDestroy) where T : MonoService => Add(typeof(T), monoService, setDontDestroy);

    public static void AddUnique(MonoService monoService, bool setDontDestroy)
    {
        // Drops the whole list for the class, so the newest service wins; earlier ones lose only
        // their registration.
        RemoveServiceType(monoService);
        Add(monoService, setDontDestroy);
    }

    public static void AddUnique<T>(T monoservice, bool setDontDestroy) where T : MonoService
    {
        RemoveServiceType<T>();
        Add(typeof(T), monoservice, setDontDestroy);
    }

    public static void Remove(Type type, MonoService monoService)
    {
        var list = GetServiceList(type);
        var index = list.IndexOf(monoService);
        // A service already replaced through AddUnique is not in the list, so its later
        // deactivation leaves the newer one registered.
        if (index < 0)
            return;
        list.RemoveAt(index);
        if (list.Count == 0)
            Dic.Remove(type);
    }

    public static void Remove(MonoService monoService) => Remove(monoService.GetType(), monoService);

    public static void Remove<T>(MonoService monoService) => Remove(typeof(T), monoService);

    public static void RemoveServiceType(Type type) => Dic.Remove(type);

    public static void RemoveServiceType(MonoService monoService) => RemoveServiceType(monoService.GetType());

    public static void RemoveServiceType<T>() => RemoveServiceType(typeof(T));

    public static bool HasService(MonoService monoService) => GetServiceList(monoService.GetType()).Contains(monoService);

    public static T? RequestAt<T>(int index) where T : MonoService
    {
        if (!Dic.TryGetValue(typeof(T), out var list) || list.Count == 0)
            return null;
        // With three services, index 5 gives the last and -1 the first. The cast gives null when
        // the entry is not a T.
        return list[Math.Clamp(index, 0, list.Count - 1)] as T;
    }

    public static T? Request<T>() where T : MonoService => RequestAt<T>(0);

    public static T? S<T>() where T : MonoService => Request<T>();

    public static List<T> RequestAll<T>() where T : MonoService => GetServiceList<T>().OfType<T>().ToList();

    public static List<T> RequestMany<T>(int n) where T : MonoService => GetServiceList<T>().Take(Math.Max(n, 0)).OfType<T>().ToList();

    public static int GetServiceCount<T>() where T : MonoService => GetServiceList<T>().Count;

    public static T CreateService<T>() where T : MonoService, new()
    {
        var obj = new SceneObject($"{typeof(T).Namespace}.{typeof(T).Name}");
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Stores an empty list for an unknown type, even for a mere query, so a key in Dic does not
    /// prove that a service exists.
    /// </summary>
    private static List<MonoService> GetServiceList(Type type)
    {
        if (!Dic.TryGetValue(type, out var list))
        {
            list = [];
            Dic[type] = list;
        }

        return list;
    }

    private static List<MonoService> GetServiceList<T>() => GetServiceList(typeof(T));
}

/// <summary>A component found by class through <see cref="ServiceGrid"/> while it is active.</summary>
public abstract class MonoService : Component
{
    protected sealed override void OnEnabled() => ServiceEnabled();

    protected sealed override void OnDisabled() => ServiceDisabled();

    /// <summary>Runs on activation; an override calls the base to stay registered.</summary>
    public virtual void ServiceEnabled() => ServiceGrid.AddUnique(this, false);

    /// <summary>Runs on deactivation, also before destruction.</summary>
    public virtual void ServiceDisabled() => ServiceGrid.Remove(this);
}
