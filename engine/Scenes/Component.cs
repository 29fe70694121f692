using System.Reflection;

namespace Engine;

/// <summary>A part attached to a <see cref="SceneObject"/>. Destroying a component leaves its object in place.</summary>
/// <remarks>Threads: main thread only (checked in debug builds).</remarks>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object; add it with SceneObject.AddComponent.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The object's tag.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>True once the component (or its object) was destroyed, even before the end of the frame.</summary>
    public bool IsDestroyed => DestroyRequested || (_owner?.IsDestroyed ?? false);

    internal bool DestroyRequested;
    internal bool Removed;
    internal long Order;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Copies this component's state into <paramref name="clone"/> while a hierarchy is instantiated. The default copies
    /// every field of the derived types except delegates; references to objects and components inside the copied
    /// hierarchy point to their copies, and arrays, lists, dictionaries and sets are copied rather than shared.
    /// </summary>
    protected virtual void CloneInto(Component clone)
    {
        for (var type = GetType(); type != null && type != typeof(Behaviour) && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Handlers subscribed to the template are not the copy's.
                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                field.SetValue(clone, Remap(field.GetValue(this)));
            }
        }
    }

    /// <summary>Maps a reference into the hierarchy being instantiated; other values come back unchanged.</summary>
    protected static object? Remap(object? value) => World.RemapForClone(value);

    internal void CallCloneInto(Component clone) => CloneInto(clone);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
