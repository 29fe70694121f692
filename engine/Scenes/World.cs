/*
 * Holds the registries of scene objects, behaviours and routines, and drives their creation,
 * activation, cloning, destruction and stepping. Suspend and Resume bracket the building of a
 * hierarchy, so that SyncHierarchy reaches its behaviours once the tree is complete.
 * RequestDestroy marks and queues, and FlushDestroys later passes the queue to DestroyNow, which
 * detaches, runs hooks and unregisters. Instantiate first builds the whole copy and a map from
 * template to copy, then copies state while RemapForClone reads that map through a static field.
 * Loops that may run hooks walk snapshots, because hooks can change the lists.
 */
using System.Collections;

namespace Engine;

/// <summary>Every live object, behaviour and routine, and the deferred destroys, in creation order.</summary>
/// <remarks>Threads: main thread only.</remarks>
internal static class World
{
    internal static readonly List<SceneObject> Objects = new();
    internal static readonly List<Behaviour> Behaviours = new();
    internal static readonly List<Routine> Routines = new();
    /// <summary>
    /// Holds both SceneObject and Component entries, in request order; FlushDestroys tells them
    /// apart by type.
    /// </summary>
    private static readonly List<object> PendingDestroys = new();
    /// <summary>
    /// One counter serves objects and components, so their Order values can be compared with each
    /// other. Reset does not rewind it.
    /// </summary>
    private static long _nextOrder;
    /// <summary>
    /// A depth rather than a flag, so suspensions can nest; activation resumes when the outermost
    /// one ends.
    /// </summary>
    private static int _suspend;
    /// <summary>
    /// Set only while Instantiate copies component state; null at other times, which makes
    /// RemapForClone return its input unchanged.
    /// </summary>
    private static Dictionary<object, object>? _cloneMap;

    /// <summary>
    /// Not loaded, so LiveObjects leaves out the templates that live here.
    /// </summary>
    internal static Scene TemplateScene { get; private set; } = new("Templates", isLoaded: false);
    internal static Scene PersistentScene { get; private set; } = new("PersistAcrossLoads", isLoaded: true);

    /// <summary>While true, creation and enable hooks wait, so a hierarchy is complete before its hooks run.</summary>
    internal static bool ActivationSuspended => _suspend > 0;

    internal static void Register(SceneObject o)
    {
        o.Order = _nextOrder++;
        Objects.Add(o);
    }

    /// <summary>
    /// Checks everything before constructing, so a refused call leaves the lists untouched. The
    /// component is attached to its owner before it enters a list, and SyncState is not called
    /// here: activation is left to the caller.
    /// </summary>
    internal static Component CreateComponent(SceneObject owner, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"Cannot add {type.Name} to \"{owner.Name}\": the object is destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new InvalidOperationException($"\"{owner.Name}\" already has its transform.");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(owner);
        component.Order = _nextOrder++;
        owner.Components.Add(component);
        if (component is Behaviour b)
            Behaviours.Add(b);
        return component;
    }

    /// <summary>
    /// Yields parents before children, in sibling order. Children are pushed last to first because
    /// the stack reverses them: for children A and B it pushes B, then A, and so yields A, all
    /// below A, then B. The walk is lazy, so a caller that changes the hierarchy meanwhile must
    /// take an array first.
    /// </summary>
    internal static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.Children.Count - 1; i >= 0; i--)
                stack.Push(t.Children[i]);
        }
    }

    /// <summary>
    /// A lazy query over the live list: take a copy before creating or destroying objects while
    /// going through it.
    /// </summary>
    internal static IEnumerable<SceneObject> LiveObjects(bool includeInactive) =>
        Objects.Where(o => !o.IsDestroyed && o.Scene.IsLoaded && (includeInactive || o.ActiveInHierarchy));

    /// <summary>
    /// Does nothing while suspended; the outermost Resume makes up for it. Each component list is
    /// copied only when its object is reached, so a component added there by an earlier hook is
    /// still synced.
    /// </summary>
    internal static void SyncHierarchy(SceneObject root)
    {
        if (ActivationSuspended)
            return;
        foreach (var o in Subtree(root).ToArray())
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b)
                    b.SyncState();
    }

    internal static void Suspend() => _suspend++;

    /// <summary>
    /// Only the call that brings the depth to zero syncs. An inner call returns without recording
    /// its roots, so the outermost one has to be given a root above everything built meanwhile.
    /// </summary>
    internal static void Resume(IEnumerable<SceneObject> roots)
    {
        if (--_suspend > 0)
            return;
        foreach (var r in roots.ToArray())
            if (!r.IsDestroyed)
                SyncHierarchy(r);
    }

    /// <summary>
    /// Marks the whole subtree at once, so LiveObjects skips it immediately, while hooks and
    /// removal wait for FlushDestroys. Queuing the top is enough, since DestroyNow walks down from
    /// it; a later request for one of its descendants returns early.
    /// </summary>
    internal static void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (var x in Subtree(o))
            x.IsDestroyed = true;
        PendingDestroys.Add(o);
    }

    internal static void RequestDestroy(Component c)
    {
        if (c is Transform)
            throw new InvalidOperationException($"The transform of \"{c.Name}\" cannot be destroyed; destroy the object instead.");
        if (c.IsDestroyed)
            return;
        c.DestroyRequested = true;
        PendingDestroys.Add(c);
    }

    internal static void FlushDestroys()
    {
        while (PendingDestroys.Count > 0)
        {
            // The queue is copied and cleared before any hook runs, so requests made by hooks land
            // in a fresh batch that the outer loop picks up in the same flush.
            var batch = PendingDestroys.ToArray();
            PendingDestroys.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else DestroyNow((Component)item);
            }
        }
    }

    internal static void DestroyNow(SceneObject o)
    {
        // An object can be queued and still be gone by now, for instance when it was destroyed
        // directly or together with an ancestor.
        if (!Objects.Contains(o))
            return; // already gone
        // Taken before detaching and before any hook, so both passes below work on the same set
        // even if hooks rearrange the hierarchy.
        var all = Subtree(o).ToArray();
        foreach (var x in all)
            x.IsDestroyed = true;
        o.Transform.Detach();
        // Disabled hooks first for the whole hierarchy, then destroyed hooks, as a scene teardown does.
        foreach (var x in all)
            foreach (var c in x.Components.ToArray())
                if (c is Behaviour { EnabledState: true } b)
                {
                    // Cleared before the hook is called, so a nested destroy started by the hook
                    // does not match this behaviour again.
                    b.EnabledState = false;
                    b.StopAllRoutines();
                    Behaviour.Call(() => b.CallDisabledHook());
                }
        foreach (var x in all)
        {
            foreach (var c in x.Components.ToArray())
            {
                if (c is Behaviour b)
                {
                    b.RunDestroy();
                    Behaviours.Remove(b);
                }
                // Lets a separately queued request for this component end early in
                // DestroyNow(Component).
                c.Removed = true;
            }
            Objects.Remove(x);
        }
    }

    internal static void DestroyNow(Component c)
    {
        if (c is Transform)
            throw new InvalidOperationException($"The transform of \"{c.Name}\" cannot be destroyed; destroy the object instead.");
        if (c.Removed)
            return;
        c.DestroyRequested = true;
        if (c is Behaviour b)
        {
            b.RunDestroy();
            Behaviours.Remove(b);
        }
        c.Removed = true;
        c.SceneObject.Components.Remove(c);
    }

    internal static void Persist(SceneObject root)
    {
        if (root.RootScene == PersistentScene)
            return;
        if (root.RootScene == TemplateScene)
            throw new InvalidOperationException($"\"{root.Name}\" is a template; instantiate it first.");
        // Detach must come first: for a root it takes the object out of its old scene and clears
        // RootScene, which would otherwise wipe the value set next. A child is cut from its parent
        // and becomes a root.
        root.Transform.Detach();
        root.RootScene = PersistentScene;
        PersistentScene.Roots.Add(root);
    }

    /// <summary>
    /// Works in two passes, because a component may refer to another that comes later in the
    /// hierarchy; once all copies exist, each such reference can be mapped. Without a parent the
    /// copy takes the template's world placement, otherwise its local one.
    /// </summary>
    internal static SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        Suspend();
        SceneObject copy;
        try
        {
            copy = CloneHierarchy(template, parent, map, pairs, isRoot: true);
            // Kept so that an Instantiate started from within a component's copy code gives the
            // outer clone its own map back.
            var previous = _cloneMap;
            _cloneMap = map;
            try
            {
                foreach (var (from, to) in pairs)
                {
                    if (from is Behaviour fb)
                        fb.CopyEngineStateTo((Behaviour)to);
                    from.CallCloneInto(to);
                }
            }
            finally { _cloneMap = previous; }
            copy.Transform.CopyPlacement(template.Transform, world: parent == null);
        }
        catch
        {
            // Lowers the depth directly instead of calling Resume, so no hooks are run on a
            // half-built copy.
            _suspend--;
            throw;
        }
        Resume(new[] { copy });
        return copy;
    }

    private static SceneObject CloneHierarchy(SceneObject from, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var to = new SceneObject(isRoot ? from.Name + "(Clone)" : from.Name, parent, parent == null ? SceneManager.ActiveScene : null)
        {
            Tag = from.Tag,
        };
        if (!from.ActiveSelf)
            to.SetActive(false);
        map[from] = to;
        map[from.Transform] = to.Transform;
        if (!isRoot)
            to.Transform.CopyPlacement(from.Transform, world: false);
        foreach (var c in from.Components)
        {
            // The new object already has its own transform, mapped above, and a component waiting
            // to be destroyed is not carried over.
            if (c is Transform || c.DestroyRequested)
                continue;
            var cc = CreateComponent(to, c.GetType());
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in from.Transform.Children)
            CloneHierarchy(child.SceneObject, to.Transform, map, pairs, isRoot: false);
        return to;
    }

    /// <summary>
    /// Turns a template's value into the copy's. A reference into the template's hierarchy becomes
    /// its counterpart in the copy, and one to an outside object stays as it is. One-dimensional
    /// arrays, lists, dictionaries and hash sets get new storage; other values are returned as they
    /// are and so shared when they are references.
    /// </summary>
    internal static object? RemapForClone(object? value)
    {
        var map = _cloneMap;
        if (value == null || map == null)
            return value;
        if (value is SceneObject or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Array array && array.Rank == 1)
        {
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(RemapForClone(array.GetValue(i)), i);
            return copy;
        }
        var type = value.GetType();
        if (!type.IsGenericType)
            return value;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(RemapForClone(item));
            return list;
        }
        if (definition == typeof(Dictionary<,>))
        {
            // Same comparer, own storage: a copy that edits its map must not edit the template's.
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
            // Only values are remapped; keys are carried over unchanged.
            foreach (DictionaryEntry entry in (IDictionary)value)
                copy[entry.Key] = RemapForClone(entry.Value);
            return copy;
        }
        if (definition == typeof(HashSet<>))
            return Activator.CreateInstance(type, value, type.GetProperty("Comparer")!.GetValue(value));
        return value;
    }

    /// <summary>Tears every scene down without running hooks (the test seam).</summary>
    internal static void Reset()
    {
        foreach (var r in Routines)
            r.Abandon();
        Objects.Clear();
        Behaviours.Clear();
        Routines.Clear();
        PendingDestroys.Clear();
        _suspend = 0;
        _cloneMap = null;
        // The scenes are replaced, not emptied, so a reference held across Reset no longer points
        // at the current one.
        TemplateScene = new Scene("Templates", isLoaded: false);
        PersistentScene = new Scene("PersistAcrossLoads", isLoaded: true);
    }

    internal static void StepRoutines()
    {
        // Routines started during this pass wait for the next one, and those finished by an
        // earlier routine are skipped. A routine without an owner is advanced; one whose owner is
        // destroyed is not, and it leaves the list only once it is done.
        foreach (var r in Routines.ToArray())
        {
            if (r.IsDone || r.Owner is { IsDestroyed: true })
                continue;
            r.Advance();
        }
        Routines.RemoveAll(r => r.IsDone);
        foreach (var b in Behaviours)
            b.ForgetFinishedRoutines();
    }
}
