namespace Engine.UI;

/// <summary>A list of listeners that take the widget's new value, e.g. a toggle's is-on.</summary>
/// <remarks>A listener that throws is logged and the others still run. Main thread only.</remarks>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal UIEvent<T> Copy()
    {
        var c = new UIEvent<T>();
        c._listeners.AddRange(_listeners);
        return c;
    }
}
