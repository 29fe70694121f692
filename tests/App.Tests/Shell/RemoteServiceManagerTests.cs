/*
 * Follows the server environment from the stored setting into one RemoteConnectionSettings record
 * and on to the listed objects. The Manager helper builds a manager the way a scene would, and
 * Taker notes what it was given and when. The order under test is create, receive the settings,
 * start. A choice made during the run touches only the store, so a new start is needed to see it.
 */
using Conclave.Data;
using Engine;
using Tandry.AvatarCreator;

namespace App.Tests.Shell;

/// <summary>The run's server environment: read once at start, handed on by reference, a new choice applies next start.</summary>
public sealed class RemoteServiceManagerTests : AppTest
{
    /// <summary>
    /// Records what is known at each stage: whether the settings were still missing at creation,
    /// and which server was set by the time of the start.
    /// </summary>
    private sealed class Taker : Behaviour, IRemoteConnectionSettingsTaker
    {
        public RemoteConnectionSettings? Settings;
        public bool CreatedBeforeSettings;
        public RemoteConnectionSettings.Server? SeenAtStart;

        protected override void OnCreate() => CreatedBeforeSettings = Settings == null;
        protected override void OnStart() => SeenAtStart = Settings?.server;
        public void SetSettings(RemoteConnectionSettings settings) => Settings = settings;
    }

    /// <summary>
    /// The object stays inactive until the list is filled, because activating it wakes the manager,
    /// which reads the environment and serves the listed objects at once.
    /// </summary>
    private static RemoteServiceManager Manager(params SceneObject[] list)
    {
        var obj = new SceneObject("Remote");
        obj.SetActive(false);
        var manager = obj.AddComponent<RemoteServiceManager>();
        manager.managerList.AddRange(list);
        obj.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Case is ignored but the name has to match in full: "stage" gives Stage, while "Staging" is
    /// no server name and falls back to Production.
    /// </summary>
    [Theory]
    [InlineData(null, RemoteConnectionSettings.Server.Production)]
    [InlineData("stage", RemoteConnectionSettings.Server.Stage)]
    [InlineData("Dev", RemoteConnectionSettings.Server.Dev)]
    [InlineData("PRODUCTION", RemoteConnectionSettings.Server.Production)]
    [InlineData("Staging", RemoteConnectionSettings.Server.Production)]
    [InlineData("", RemoteConnectionSettings.Server.Production)]
    public void The_stored_environment_is_read_ignoring_case_and_anything_else_is_production(string? stored, RemoteConnectionSettings.Server expected)
    {
        // The null case leaves the key unset, as on a first start.
        if (stored != null)
            SettingsStore.SetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER, stored);
        var taker = new SceneObject("taker");
        // Inactive, so that it is the manager's activation that brings the taker to life.
        taker.SetActive(false);
        taker.AddComponent<Taker>();
        var manager = Manager(taker);
        Assert.Equal(expected, manager.remoteConnectionSettings!.server);
        // Whatever was stored, the takers are started with the record.
        Assert.True(taker.ActiveSelf);
        Assert.Same(manager.remoteConnectionSettings, taker.GetComponent<Taker>()!.Settings);
    }

    [Fact]
    public void Every_listed_object_is_activated_and_takers_get_the_one_shared_record_before_their_first_frame()
    {
        SettingsStore.SetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER, "stage");
        SceneObject Inactive(string name, bool taker)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            if (taker)
                o.AddComponent<Taker>();
            return o;
        }
        var a = Inactive("a", true);
        var plain = Inactive("plain", false);
        var b = Inactive("b", true);

        var manager = Manager(a, plain, b);
        // OnStart runs with the first frame, so SeenAtStart is filled only after this step.
        Frames(1);

        Assert.True(a.ActiveSelf && plain.ActiveSelf && b.ActiveSelf);
        Assert.Same(manager.remoteConnectionSettings, a.GetComponent<Taker>()!.Settings);
        Assert.Same(manager.remoteConnectionSettings, b.GetComponent<Taker>()!.Settings);
        // The taker was created without settings and yet saw Stage at its start, so the record
        // arrived between the two.
        Assert.True(a.GetComponent<Taker>()!.CreatedBeforeSettings);
        Assert.Equal(RemoteConnectionSettings.Server.Stage, a.GetComponent<Taker>()!.SeenAtStart);
        Assert.Same(manager, RemoteServiceManager.Instance);
        // Read again, the environment goes into the same record the takers hold.
        SettingsStore.SetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER, "Dev");
        // The record is updated in place: the taker now reads Dev without having been handed
        // anything again.
        manager.LoadServerSettings();
        Assert.Same(manager.remoteConnectionSettings, a.GetComponent<Taker>()!.Settings);
        Assert.Equal(RemoteConnectionSettings.Server.Dev, a.GetComponent<Taker>()!.Settings!.server);
    }

    [Fact]
    public void A_choice_is_stored_for_the_next_start_and_done_quits()
    {
        var manager = Manager();
        // With the choice not allowed, the call leaves no key behind.
        manager.SelectServer(2); // the packaged settings of a release build allow no choice
        Assert.False(SettingsStore.HasKey(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        // Index 1 is Stage, as the last assertion shows, yet the running manager's record stays at
        // Production.
        manager.SelectServer(1);
        Assert.Equal(RemoteConnectionSettings.Server.Production, manager.remoteConnectionSettings!.server);
        Assert.False(AppServices.QuitRequested);
        manager.SelectServerDone();
        Assert.True(AppServices.QuitRequested);

        manager.SelectServer(7); // no such environment: the stored choice stays
        // Begins a new run, for which the settings are registered again before a fresh manager
        // reads the stored choice.
        StartProcess(); // the choice is on disk even when the app ends without saving its settings
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        Assert.Equal(RemoteConnectionSettings.Server.Stage, Manager().remoteConnectionSettings!.server);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_serving_across_scenes()
    {
        var first = Manager();
        // Loading this scene creates the second manager, so one step tests both that the first
        // survives the change and that the newcomer gives way.
        SceneManager.Register("Next", _ => Manager());
        SceneManager.LoadScene("Next");
        Frames(2);

        Assert.Same(first, RemoteServiceManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(SceneObject.FindObjectsOfType<RemoteServiceManager>());
    }
}
