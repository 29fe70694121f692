using CommonComponent;
using Conclave;
using Engine;
using Engine.UI.Text;

namespace Tandry.AvatarCreator;

/// <summary>
/// The objects that live for the whole run, made in the start scene under one persistent root: the holder, the
/// reachability watcher with its overlay, the server environment manager, and the managers it hands the environment
/// to (under the object tagged "Manager", where the meeting request layer is looked up). Main thread only.
/// </summary>
internal static class AppRoot
{
    public const string ManagerTag = "Manager";
    private const int BlockerSortingOrder = 1000;

    public static SceneObject Build()
    {
        var root = new SceneObject("AppRoot");
        root.AddComponent<AppManager>();
        BuildConnectionCheck(root.Transform);
        var (managers, takers) = BuildManagers(root.Transform);
        // Last, so the managers exist (inactive) when it activates them and hands them the environment.
        var remote = new SceneObject(nameof(RemoteServiceManager), root.Transform).AddComponent<RemoteServiceManager>();
        remote.managerList.Add(managers);
        remote.managerList.AddRange(takers);
        return root;
    }

    // The managers are found by type (the request layer under the "Manager" tag) and must live for the whole run:
    // the upload in the customisation scene uses the token and the records the login scene loaded. Each settings
    // taker sits on an object of its own, since the environment manager hands the record to one taker per object.
    private static (SceneObject Managers, SceneObject[] Takers) BuildManagers(Transform root)
    {
        var managers = new SceneObject("Managers", root) { Tag = ManagerTag };
        // Inactive until the environment manager activates it, so their own start-up already sees the environment.
        managers.SetActive(false);
        managers.AddComponent<ConclaveDataManager>();
        managers.AddComponent<ConclaveUserLoginManager>();
        managers.AddComponent<ConclaveAvatarDataManager>();
        managers.AddComponent<AvatarDataManager>();
        var requests = new SceneObject(nameof(ConclaveWebRequestManager), managers.Transform);
        requests.AddComponent<ConclaveWebRequestManager>();
        var social = new SceneObject(nameof(SocialManager), managers.Transform);
        social.AddComponent<SocialManager>();
        return (managers, [requests, social]);
    }

    private static void BuildConnectionCheck(Transform root)
    {
        var watcher = new SceneObject(nameof(ConnectionCheck), root);
        var check = watcher.AddComponent<ConnectionCheck>();
        var canvas = AppUI.Canvas("NoConnectionCanvas", BlockerSortingOrder);
        canvas.Transform.SetParent(watcher.Transform, false);
        AppUI.Scrim(canvas.Transform, "Scrim");
        var card = AppUI.Column(canvas.Transform, "Card", 0.5f, spacing: 12, padding: AppUI.Margin, background: AppUI.Card);
        var message = AppUI.Text(card.Transform, "Message", AppUI.BodySize, AppUI.TextColor, TextAlignment.Center);
        card.SceneObject.AddComponent<ConnectionBlockerText>().message = message;
        canvas.SceneObject.SetActive(false);
        check.displayBlocker = canvas.SceneObject;
    }
}
