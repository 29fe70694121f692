namespace Engine.UI;

/// <summary>A list of listeners a widget calls, e.g. a button's click.</summary>
/// <remarks>A listener that throws is logged and the others still run. Main thread only.</remarks>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal UIEvent Copy()
    {
        var c = new UIEvent();
        c._listeners.AddRange(_listeners);
        return c;
    }
}
