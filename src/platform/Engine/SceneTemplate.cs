namespace Palabras.Platform;

/// <summary>
/// A scene object made on demand: a name and the code that fills a fresh object with its
/// components and children. Every copy is built the same way, and its components get their
/// creation calls once the copy is complete, as for a scene.
/// </summary>
public sealed class SceneTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Makes a copy named like the template under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject Instantiate(Engine engine, SceneObject? parent = null)
    {
        SceneObject copy = null!;
        engine.Build(() =>
        {
            copy = engine.CreateObject(Name, parent);
            build(copy);
        });
        return copy;
    }

    public override string ToString() => Name;
}
