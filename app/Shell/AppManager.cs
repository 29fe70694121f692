using Engine;

/// <summary>The persistent holder of the app's lasting objects; the last one created is the instance. Main thread only.</summary>
internal sealed class AppManager : Behaviour
{
    private static AppManager? instance;

    internal static void Reset() => instance = null;

    /// <summary>The holder, or null before one was created.</summary>
    public static AppManager? Instance => instance is { IsDestroyed: false } live ? live : null;

    protected override void OnCreate()
    {
        SceneObject.PersistAcrossLoads(SceneObject);
        instance = this;
    }
}
