using Engine;

namespace CommonComponent;

/// <summary>
/// Base of the scene managers found under the object tagged "Manager": the first component of type
/// <typeparamref name="T"/> on it or its children, cached while it lives. Main thread only.
/// </summary>
public abstract class ManagerComponent<T> : Behaviour where T : Component
{
    public const string ManagerTag = "Manager";

    private static T? _instance;

    // A reset engine has no objects left, so no cached manager may survive it.
    static ManagerComponent() => EngineRuntime.ResetHooks += () => _instance = null;

    /// <summary>The cached manager, else the one under the "Manager" object; null (and nothing cached) without one.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
                return _instance;
            _instance = null;
            var holder = SceneObject.FindWithTag(ManagerTag);
            if (holder == null)
                return null;
            _instance = holder.GetComponentInChildren<T>(includeInactive: true);
            return _instance;
        }
    }
}
