using Engine;

/// <summary>
/// The send panel's message modals shared by both upload screens: exactly one of them shows at a time.
/// Main thread only.
/// </summary>
internal static class SendModals
{
    /// <summary>Shows the modal of <paramref name="shown"/> and hides the others; each modal comes with its type.</summary>
    public static void Show<T>(T shown, params (T Type, SceneObject? Modal)[] modals) where T : struct, Enum
    {
        foreach (var (type, modal) in modals)
            modal?.SetActive(EqualityComparer<T>.Default.Equals(type, shown));
    }

    /// <summary>True when the network is reachable; otherwise opens the panel on the connection message.</summary>
    public static bool HasInternetConnection(Action openPanelOnConnectionMessage)
    {
        if (AppServices.InternetReachability != NetworkReachability.NotReachable)
            return true;
        openPanelOnConnectionMessage();
        return false;
    }
}
