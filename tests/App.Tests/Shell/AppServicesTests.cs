using Engine;
using Engine.UI.Widgets;
using Morphic.Tandry;
using Tandry.AvatarCreator;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Shell;

/// <summary>The small lasting services: the reachability watcher, the holder, the hidden list, the version label, scene switching.</summary>
public sealed class AppServicesTests : AppTest
{
    [Fact]
    public void TheWatcherRaisesOneEventPerChangeAndBlocksTheScreenWhileOffline()
    {
        LaunchApp();
        var check = ConnectionCheck.Instance!;
        var (lost, back) = (0, 0);
        check.OnConnectionLost += () => lost++;
        check.OnReconnected += () => back++;
        Assert.False(check.displayBlocker!.ActiveSelf);

        AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
        Frames(3, 1f);
        Assert.True(check.displayBlocker.ActiveInHierarchy);
        Frames(5, 1f);
        Assert.Equal((1, 0), (lost, back));
        var message = check.displayBlocker.GetComponentInChildren<Label>()!;
        // Before any language is chosen the device's language speaks.
        Assert.Equal(Engine.Localization.TextStore.GetText(StringKeys.Customization.No_Internet, "en-US"), message.Text);

        AppServices.ReachabilityOverride = NetworkReachability.ReachableViaCarrier;
        Frames(5, 1f);
        Assert.Equal((1, 1), (lost, back));
        Assert.False(check.displayBlocker.ActiveSelf);
        Assert.True(Log.Contains("Disconnected") && Log.Contains("Reconnected"));
    }

    [Fact]
    public void TheLastingObjectsOutliveSceneChangesAndSecondCopiesGo()
    {
        LaunchApp();
        var (holder, watcher, remote) = (AppManager.Instance, ConnectionCheck.Instance, RemoteServiceManager.Instance);
        Assert.NotNull(holder);
        Assert.NotNull(watcher);
        Assert.NotNull(remote);
        // The environment goes to the meeting request layer and the social manager (which passes it to the account handler).
        Assert.Equal([typeof(Conclave.ConclaveWebRequestManager), typeof(CommonComponent.SocialManager)],
            remote!.managerList.Select(o => o.GetComponent<Conclave.Data.IRemoteConnectionSettingsTaker>()?.GetType()).OfType<Type>());
        Assert.True(remote.managerList.All(o => o.ActiveInHierarchy));
        Assert.NotNull(Conclave.ConclaveUserLoginManager.instance);
        Assert.NotNull(AvatarDataManager.Instance);
        Assert.Equal("Manager", SceneObject.FindWithTag("Manager")!.Tag);
        Utils.SwitchScene(Scene.Login);
        Frames(2);
        Assert.Same(watcher, ConnectionCheck.Instance);
        Assert.Same(remote, RemoteServiceManager.Instance);
        Assert.Same(holder, AppManager.Instance);
        Assert.NotNull(AvatarDataManager.Instance); // the managers outlive the scene change too

        new SceneObject("again").AddComponent<ConnectionCheck>();
        Frames(1);
        Assert.Single(SceneObject.FindObjectsOfType<ConnectionCheck>());
        Assert.True(Log.Contains(EngineLogLevel.Warning, "ConnectionCheck already exists. Destroying game object again."));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.SwitchScene(Scene.Unknown));
    }

    [Fact]
    public void TheHiddenListShowsFromTheTenthTapAndToggles()
    {
        var obj = new SceneObject("spot");
        var child = new SceneObject("child", obj.Transform);
        var panel = new SceneObject("panel");
        obj.SetActive(false);
        var reveal = obj.AddComponent<RevealServerList>();
        reveal.dropdownPanel = panel;
        obj.SetActive(true);
        Assert.False(child.ActiveSelf || panel.ActiveSelf);

        for (var i = 0; i < 9; i++)
            reveal.CountUp();
        Assert.False(child.ActiveSelf || panel.ActiveSelf);
        reveal.CountUp();
        Assert.True(child.ActiveSelf && panel.ActiveSelf);
        reveal.CountUp();
        Assert.True(child.ActiveSelf);
        Assert.False(panel.ActiveSelf);

        obj.SetActive(false);
        obj.SetActive(true); // re-enabled: hidden again, counting from zero
        Assert.Equal(0, reveal.counter);
        Assert.False(child.ActiveSelf || panel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIntrosHiddenServerSwitchExistsOnlyWhenTheSettingsAllowIt(bool enabled)
    {
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = enabled });
        SettingsStore.SetString(Tandry.AvatarCreator.Localization.LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        LaunchApp();
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        var reveal = SceneObject.FindObjectOfType<RevealServerList>();
        Assert.Equal(enabled, reveal != null);
        if (!enabled)
            return;
        var spot = reveal!.GetComponent<Button>()!;
        for (var i = 0; i < 10; i++)
            spot.Click();
        Assert.True(reveal.dropdownPanel!.ActiveInHierarchy);
        SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Dev").Click();
        Assert.Equal("Dev", SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Done").Click();
        Assert.True(AppServices.QuitRequested);
    }

    [Fact]
    public void TheVersionLabelBeginsWithThePlatformName()
    {
        AppServices.PlatformName = "Linux";
        AppServices.DeviceModel = "Desk 1";
        Assert.Equal("Linux | 2.1 | 77 | Desk 1", BundleVersion.Describe(new AppVersion { version = "2.1", build = "77" }));
        AppServices.PlatformName = "Android";
        Assert.StartsWith("Android | ", BundleVersion.Describe(new AppVersion()));

        var label = new SceneObject("version").AddComponent<Label>();
        label.SceneObject.AddComponent<BundleVersion>();
        Frames(1);
        Assert.Equal(BundleVersion.Describe(AppVersion.Load()), label.Text);
    }
}
