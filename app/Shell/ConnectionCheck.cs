using System.Collections;
using Engine;

/// <summary>
/// Watches internet reachability every 2 seconds and blocks the screen with an overlay while there is none; each
/// change raises one event. One per run; it outlives scene changes. Main thread only.
/// </summary>
internal sealed class ConnectionCheck : Behaviour
{
    private const float IntervalSeconds = 2f;

    private static ConnectionCheck? _instance;

    internal static void Reset() => _instance = null;

    /// <summary>The overlay shown while the internet cannot be reached.</summary>
    public SceneObject? displayBlocker;

    public event Action? OnConnectionLost;
    public event Action? OnReconnected;

    /// <summary>The live watcher, or null.</summary>
    public static ConnectionCheck? Instance => _instance is { IsDestroyed: false } live ? live : null;

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this)
        {
            EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} already exists. Destroying game object {1}.", nameof(ConnectionCheck), SceneObject.Name));
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.PersistAcrossLoads(SceneObject);
    }

    protected override void OnStart() => StartRoutine(Poll());

    protected override void OnDestroyed()
    {
        if (_instance == this)
            _instance = null;
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            CheckConnection();
            yield return new WaitSeconds(IntervalSeconds);
        }
    }

    /// <summary>Shows or hides the overlay when reachability changed since the last check.</summary>
    public void CheckConnection()
    {
        if (displayBlocker == null)
            return;
        var reachable = AppServices.InternetReachability != NetworkReachability.NotReachable;
        if (reachable && displayBlocker.ActiveSelf)
        {
            displayBlocker.SetActive(false);
            OnReconnected?.Invoke();
            EngineLog.Info("Reconnected");
        }
        else if (!reachable && !displayBlocker.ActiveSelf)
        {
            displayBlocker.SetActive(true);
            OnConnectionLost?.Invoke();
            EngineLog.Info("Disconnected");
        }
    }
}
