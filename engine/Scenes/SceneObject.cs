namespace Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// A new object is created active, as a root of the active scene.
/// </summary>
/// <remarks>Threads: main thread only (checked in debug builds).</remarks>
public sealed class SceneObject
{
    internal readonly List<Component> Components = new();
    internal Scene? RootScene; // only meaningful while the object is a root
    private bool _activeSelf = true;
    private string _name;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, null, null) { }

    /// <summary>Creates an active object under <paramref name="parent"/> (at the root of the active scene when null).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent, null) { }

    internal SceneObject(string name, Transform? parent, Scene? scene)
    {
        EngineRuntime.CheckMainThread();
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        World.Register(this);
        if (parent != null)
            Transform.AttachUnder(parent);
        else
        {
            RootScene = scene ?? SceneManager.ActiveScene;
            RootScene.Roots.Add(this);
        }
    }

    /// <summary>
    /// Creates an object outside every loaded scene, to be used as a template for <see cref="Instantiate"/>: it and its
    /// children are never found, stepped or created (their hooks run only in copies).
    /// </summary>
    public static SceneObject CreateTemplate(string name = "Template") => new(name, null, World.TemplateScene);

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The object's tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active, in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (!o._activeSelf)
                    return false;
                if (t.Parent == null)
                    return o.RootScene is { IsLoaded: true };
            }
            return false;
        }
    }

    /// <summary>The object's transform; never null.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene => Transform.Root.SceneObject.RootScene ?? World.TemplateScene;

    /// <summary>True once destroyed, even before the end of the frame in which Destroy was called.</summary>
    public bool IsDestroyed { get; internal set; }

    internal long Order;

    /// <summary>Sets the object's own active flag, firing the hooks of the components whose activity changes.</summary>
    public void SetActive(bool active)
    {
        EngineRuntime.CheckMainThread();
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        World.SyncHierarchy(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; a behaviour is created at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        EngineRuntime.CheckMainThread();
        var component = World.CreateComponent(this, type);
        if (component is Behaviour b)
            b.SyncState();
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
    {
        EngineRuntime.CheckMainThread();
        foreach (var c in Components)
            if (c is T t && !c.DestroyRequested)
                return t;
        return default;
    }

    /// <summary>Gets the first component that is a <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component)
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    /// <summary>All components that are a <typeparamref name="T"/>, in the order added.</summary>
    public T[] GetComponents<T>()
    {
        EngineRuntime.CheckMainThread();
        return Components.Where(c => !c.DestroyRequested).OfType<T>().ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        EngineRuntime.CheckMainThread();
        foreach (var o in World.Subtree(this))
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return default;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        EngineRuntime.CheckMainThread();
        var list = new List<T>();
        foreach (var o in World.Subtree(this))
            if (includeInactive || o.ActiveInHierarchy)
                list.AddRange(o.GetComponents<T>());
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        EngineRuntime.CheckMainThread();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
                continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return default;
    }

    /// <summary>Destroys the object and its children at the end of the frame; they count as destroyed at once.</summary>
    public static void Destroy(SceneObject? target)
    {
        EngineRuntime.CheckMainThread();
        if (target != null)
            World.RequestDestroy(target);
    }

    /// <summary>Destroys a component at the end of the frame, leaving its object in place.</summary>
    public static void Destroy(Component? target)
    {
        EngineRuntime.CheckMainThread();
        if (target != null)
            World.RequestDestroy(target);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        EngineRuntime.CheckMainThread();
        if (target != null)
            World.DestroyNow(target);
    }

    /// <summary>Destroys a component now.</summary>
    public static void DestroyImmediate(Component? target)
    {
        EngineRuntime.CheckMainThread();
        if (target != null)
            World.DestroyNow(target);
    }

    /// <summary>
    /// Deep-clones <paramref name="template"/> with its children and components into the active scene, under
    /// <paramref name="parent"/> when given (keeping the template's local placement) or at the template's world placement.
    /// The copies' creation hooks run after the whole hierarchy is copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        EngineRuntime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(template);
        return World.Instantiate(template, parent);
    }

    /// <summary>Deep-clones the object of <paramref name="template"/> and returns the copy's component of the same type.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Instantiate(template.SceneObject, parent);
        var index = template.SceneObject.Components.Where(c => !c.DestroyRequested).ToList().IndexOf(template);
        return (T)copy.Components[index];
    }

    /// <summary>The first <typeparamref name="T"/> in the loaded scenes, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
    {
        EngineRuntime.CheckMainThread();
        foreach (var o in World.LiveObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return default;
    }

    /// <summary>Every <typeparamref name="T"/> in the loaded scenes, in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
    {
        EngineRuntime.CheckMainThread();
        return World.LiveObjects(includeInactive).SelectMany(o => o.GetComponents<T>()).ToArray();
    }

    /// <summary>The first active object with <paramref name="tag"/>, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        EngineRuntime.CheckMainThread();
        return World.LiveObjects(false).FirstOrDefault(o => o.Tag == tag);
    }

    /// <summary>Every active object with <paramref name="tag"/>.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        EngineRuntime.CheckMainThread();
        return World.LiveObjects(false).Where(o => o.Tag == tag).ToArray();
    }

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public static SceneObject? Find(string name)
    {
        EngineRuntime.CheckMainThread();
        return World.LiveObjects(false).FirstOrDefault(o => o.Name == name);
    }

    /// <summary>Keeps the object's root (and so all its children) alive across scene loads.</summary>
    public static void PersistAcrossLoads(SceneObject target)
    {
        EngineRuntime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(target);
        World.Persist(target.Transform.Root.SceneObject);
    }

    public override string ToString() => Name;
}
