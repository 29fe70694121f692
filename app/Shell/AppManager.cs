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

    protected override void OnStart() => StartRoutine(AfterFirstFrame());

    // The chat screen's avatar stage would take a second or two to decode at sign-in; the first frame comes first.
    private static System.Collections.IEnumerator AfterFirstFrame()
    {
        yield return null;
        Tandry.AvatarCreator.AvatarFactoryContent.Prefetch();
    }
}
