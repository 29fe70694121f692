namespace Engine;

/// <summary>A scene: a named set of root objects. Built in code by the builder registered with <see cref="SceneManager"/>.</summary>
/// <remarks>Threads: main thread only.</remarks>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, bool isLoaded)
    {
        Name = name;
        IsLoaded = isLoaded;
    }

    /// <summary>The name it was registered under.</summary>
    public string Name { get; }

    /// <summary>True while the scene is live (the active scene or the persistent one).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene's root objects in creation order, inactive ones included.</summary>
    public SceneObject[] GetRootObjects()
    {
        EngineRuntime.CheckMainThread();
        return Roots.Where(o => !o.IsDestroyed).ToArray();
    }

    public override string ToString() => Name;
}
