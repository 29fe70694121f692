using Engine;

/// <summary>
/// The send panel's message modals shared by both upload screens: exactly one of them shows at a time.
/// Main thread only.
/// </summary>
internal static class SendModals
{
    /// <summary>Shows the modal at <paramref name="shown"/> (the screens' ModalType order) and hides the others.</summary>
    public static void Show(int shown, SceneObject? waiting, SceneObject? failed, SceneObject? success,
        SceneObject? clean, SceneObject? deleted, SceneObject? numbers, SceneObject? connection)
    {
        waiting?.SetActive(shown == 0);
        failed?.SetActive(shown == 1);
        success?.SetActive(shown == 2);
        clean?.SetActive(shown == 3);
        deleted?.SetActive(shown == 4);
        numbers?.SetActive(shown == 5);
        connection?.SetActive(shown == 6);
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
