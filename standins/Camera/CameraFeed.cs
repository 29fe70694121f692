using Engine;

namespace Standins.Camera;

/// <summary>
/// Calls a device's per-frame refresh while its preview runs. Lives on a hidden object that survives scene
/// loads, since a preview outlasts the panel that started it.
/// </summary>
internal sealed class CameraFeed : Behaviour
{
    public Action? Tick;

    public static CameraFeed Attach(string name, Action tick)
    {
        var host = new SceneObject($"{name} feed");
        SceneObject.PersistAcrossLoads(host);
        var feed = host.AddComponent<CameraFeed>();
        feed.Tick = tick;
        return feed;
    }

    protected override void OnUpdate() => Tick?.Invoke();

    public void Detach()
    {
        Tick = null;
        if (!SceneObject.IsDestroyed) SceneObject.Destroy(SceneObject);
    }
}
