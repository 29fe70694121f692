namespace Engine;

/// <summary>
/// Scenes registered by name and built in code. Loading replaces the active scene at the next frame boundary;
/// objects marked with <see cref="SceneObject.PersistAcrossLoads"/> survive.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static (string Name, AsyncOperation Operation)? _pending;
    private static Scene _active = new("Default", isLoaded: true);

    /// <summary>The scene new objects go into.</summary>
    public static Scene ActiveScene => _active;

    /// <summary>Raised after a scene was loaded and built, before its first frame.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of the scene called <paramref name="name"/>.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        EngineRuntime.CheckMainThread();
        Builders[name] = build;
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Replaces the active scene with <paramref name="name"/> at the start of the next frame.</summary>
    public static void LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>As <see cref="LoadScene"/>; the operation is done once the new scene is built.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        EngineRuntime.CheckMainThread();
        if (!Builders.ContainsKey(name ?? throw new ArgumentNullException(nameof(name))))
            throw new ArgumentException($"No scene \"{name}\" is registered; register it with SceneManager.Register first.", nameof(name));
        // A later request in the same frame wins; the earlier operation completes with it.
        var operation = new AsyncOperation();
        if (_pending is { } earlier)
            operation.Completed += _ => earlier.Operation.Finish();
        _pending = (name, operation);
        return operation;
    }

    /// <summary>The main camera's object, set by whoever draws the scene; null when none.</summary>
    public static SceneObject? MainCamera { get; set; }

    internal static void ApplyPendingLoad()
    {
        if (_pending is not { } request)
            return;
        _pending = null;
        var old = _active;
        foreach (var root in old.Roots.ToArray())
            World.DestroyNow(root);
        old.IsLoaded = false;
        if (MainCamera is { IsDestroyed: true })
            MainCamera = null;

        var scene = new Scene(request.Name, isLoaded: true);
        _active = scene;
        World.Suspend();
        try
        {
            Builders[request.Name](scene);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Building scene \"{request.Name}\" failed; the scene is left as far as it was built.");
            EngineLog.Exception(e);
        }
        finally
        {
            World.Resume(scene.Roots.Concat(World.PersistentScene.Roots));
        }
        var handlers = SceneLoaded;
        if (handlers != null)
            Behaviour.Call(() => handlers(scene));
        request.Operation.Finish();
    }

    internal static void Reset()
    {
        Builders.Clear();
        _pending = null;
        SceneLoaded = null;
        MainCamera = null;
        _active = new Scene("Default", isLoaded: true);
    }
}
