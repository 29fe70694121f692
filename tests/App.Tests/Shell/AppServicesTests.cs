/*
 * Checks the services that live as long as the app, mostly by launching it, changing a static seam
 * such as AppServices.ReachabilityOverride or a stored setting, and stepping frames until the
 * services have reacted. Singletons are compared by identity across a scene switch, and second
 * copies must disappear. The tap counter and the version label are tried on bare scene objects
 * instead, where the order of building and activating matters.
 */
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
    public void The_watcher_raises_one_event_per_change_and_blocks_the_screen_while_offline()
    {
        LaunchApp();
        var check = ConnectionCheck.Instance!;
        var (lost, back) = (0, 0);
        check.OnConnectionLost += () => lost++;
        check.OnReconnected += () => back++;
        Assert.False(check.displayBlocker!.ActiveSelf);

        AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
        // Three frames of one second each let the watcher's check come round without waiting in
        // real time.
        Frames(3, 1f);
        Assert.True(check.displayBlocker.ActiveInHierarchy);
        // Five more seconds offline must add nothing: the count stays at one loss, so the event
        // follows the change and not each check.
        Frames(5, 1f);
        Assert.Equal((1, 0), (lost, back));
        var message = check.displayBlocker.GetComponentInChildren<Label>()!;
        // Before any language is chosen the device's language speaks.
        Assert.Equal(Engine.Localization.TextStore.GetText(StringKeys.Customization.No_Internet, "en-US"), message.Text);

        // Once a language is chosen, that language speaks, whatever the device's.
        Assert.True(Engine.Localization.TextStore.SetLanguage("de-DE"));
        // Hiding the blocker by hand while still offline makes the watcher report the loss again,
        // now with the German text. That is why the final count is two losses to one reconnection.
        check.displayBlocker.SetActive(false);
        Frames(3, 1f);
        Assert.Equal(Engine.Localization.TextStore.GetText(StringKeys.Customization.No_Internet, "de-DE"), message.Text);

        AppServices.ReachabilityOverride = NetworkReachability.ReachableViaCarrier;
        Frames(5, 1f);
        Assert.Equal((2, 1), (lost, back));
        Assert.False(check.displayBlocker.ActiveSelf);
        Assert.True(Log.Contains("Disconnected") && Log.Contains("Reconnected"));
    }

    [Fact]
    public void The_lasting_objects_outlive_scene_changes_and_second_copies_go()
    {
        LaunchApp();
        // Taken before the scene switch, so that the Assert.Same calls after it can tell a
        // surviving object from a rebuilt one.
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

        // A second watcher on an object of its own has to remove itself; the frame after it lets
        // the removal take effect before the copies are counted.
        new SceneObject("again").AddComponent<ConnectionCheck>();
        Frames(1);
        Assert.Single(SceneObject.FindObjectsOfType<ConnectionCheck>());
        Assert.True(Log.Contains(EngineLogLevel.Warning, "ConnectionCheck already exists. Destroying game object again."));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.SwitchScene(Scene.Unknown));
    }

    [Fact]
    public void The_hidden_list_shows_from_the_tenth_tap_and_toggles()
    {
        var obj = new SceneObject("spot");
        var child = new SceneObject("child", obj.Transform);
        var panel = new SceneObject("panel");
        // Kept inactive while it is put together, so that the panel is already assigned when the
        // component wakes and hides it.
        obj.SetActive(false);
        var reveal = obj.AddComponent<RevealServerList>();
        reveal.dropdownPanel = panel;
        obj.SetActive(true);
        Assert.False(child.ActiveSelf || panel.ActiveSelf);

        // Nine taps leave everything hidden, the tenth shows child and panel, and the eleventh
        // closes the panel while the child stays.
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
    public void The_intros_hidden_server_switch_exists_only_when_the_settings_allow_it(bool enabled)
    {
        // Has to be registered before the launch, because the intro decides while it is built
        // whether the switch exists.
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = enabled });
        // With a language already stored, the launch goes straight to the intro.
        SettingsStore.SetString(Tandry.AvatarCreator.Localization.LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        LaunchApp();
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        var reveal = SceneObject.FindObjectOfType<RevealServerList>();
        Assert.Equal(enabled, reveal != null);
        if (!enabled)
            return;
        // Taps the real button rather than calling CountUp, so the wiring between the two is
        // tested as well.
        var spot = reveal!.GetComponent<Button>()!;
        for (var i = 0; i < 10; i++)
            spot.Click();
        Assert.True(reveal.dropdownPanel!.ActiveInHierarchy);
        // The stored server is marked; the others and the close button are plain.
        var current = RemoteServiceManager.Instance!.remoteConnectionSettings!.server.ToString();
        var choices = reveal.dropdownPanel.GetComponentsInChildren<Button>();
        Assert.Equal(["OK"], choices.Where(b => b.Name == "Done").Select(b => AppUI.ButtonLabel(b).Text));
        // The marked choice is recognised by its primary colour, and its object's name has to
        // equal the name of the current server value.
        Assert.Equal([current], choices.Where(b => b.TargetGraphic!.Color == AppUI.Primary).Select(b => b.Name));
        // The click only stores the name; the close button then asks the app to quit, so that the
        // choice can apply at the next start.
        SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Dev").Click();
        Assert.Equal("Dev", SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Done").Click();
        Assert.True(AppServices.QuitRequested);
    }

    [Fact]
    public void The_version_label_begins_with_the_platform_name()
    {
        // The label joins platform, version, build and device in that order, with " | " between
        // them.
        AppServices.PlatformName = "Linux";
        AppServices.DeviceModel = "Desk 1";
        Assert.Equal("Linux | 2.1 | 77 | Desk 1", BundleVersion.Describe(new AppVersion { version = "2.1", build = "77" }));
        AppServices.PlatformName = "Android";
        // Only the beginning is compared here, since a default AppVersion leaves the other parts
        // open.
        Assert.StartsWith("Android | ", BundleVersion.Describe(new AppVersion()));
        // This platform name is the one shown differently: "IPhonePlayer" becomes "iPhone".
        AppServices.PlatformName = "IPhonePlayer";
        Assert.StartsWith("iPhone | ", BundleVersion.Describe(new AppVersion()));

        // On an object without a label there is nothing to fill; the mistake reaches the log.
        new SceneObject("bare").AddComponent<BundleVersion>();
        Frames(1);
        Assert.True(Log.Contains(EngineLogLevel.Error, "BundleVersion on \"bare\" has no label to fill."));

        var label = new SceneObject("version").AddComponent<Label>();
        // The label is added first, because BundleVersion looks for one on its own object; one
        // frame later the text is filled in.
        label.SceneObject.AddComponent<BundleVersion>();
        Frames(1);
        Assert.Equal(BundleVersion.Describe(AppVersion.Load()), label.Text);
    }
}
