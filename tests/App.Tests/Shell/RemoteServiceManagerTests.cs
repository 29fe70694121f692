using Conclave.Data;
using Engine;
using Tandry.AvatarCreator;

namespace App.Tests.Shell;

/// <summary>The run's server environment: read once at start, handed on by reference, a new choice applies next start.</summary>
public sealed class RemoteServiceManagerTests : AppTest
{
    private sealed class Taker : Behaviour, IRemoteConnectionSettingsTaker
    {
        public RemoteConnectionSettings? Settings;
        public bool CreatedBeforeSettings;
        public RemoteConnectionSettings.Server? SeenAtStart;

        protected override void OnCreate() => CreatedBeforeSettings = Settings == null;
        protected override void OnStart() => SeenAtStart = Settings?.server;
        public void SetSettings(RemoteConnectionSettings settings) => Settings = settings;
    }

    private static RemoteServiceManager Manager(params SceneObject[] list)
    {
        var obj = new SceneObject("Remote");
        obj.SetActive(false);
        var manager = obj.AddComponent<RemoteServiceManager>();
        manager.managerList.AddRange(list);
        obj.SetActive(true);
        return manager;
    }

    [Theory]
    [InlineData(null, RemoteConnectionSettings.Server.Production)]
    [InlineData("stage", RemoteConnectionSettings.Server.Stage)]
    [InlineData("Dev", RemoteConnectionSettings.Server.Dev)]
    [InlineData("PRODUCTION", RemoteConnectionSettings.Server.Production)]
    [InlineData("Staging", RemoteConnectionSettings.Server.Production)]
    [InlineData("", RemoteConnectionSettings.Server.Production)]
    public void TheStoredEnvironmentIsReadIgnoringCaseAndAnythingElseIsProduction(string? stored, RemoteConnectionSettings.Server expected)
    {
        if (stored != null)
            SettingsStore.SetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER, stored);
        Assert.Equal(expected, Manager().remoteConnectionSettings!.server);
    }

    [Fact]
    public void EveryListedObjectIsActivatedAndTakersGetTheOneSharedRecordBeforeTheirFirstFrame()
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
        Frames(1);

        Assert.True(a.ActiveSelf && plain.ActiveSelf && b.ActiveSelf);
        Assert.Same(manager.remoteConnectionSettings, a.GetComponent<Taker>()!.Settings);
        Assert.Same(manager.remoteConnectionSettings, b.GetComponent<Taker>()!.Settings);
        Assert.True(a.GetComponent<Taker>()!.CreatedBeforeSettings);
        Assert.Equal(RemoteConnectionSettings.Server.Stage, a.GetComponent<Taker>()!.SeenAtStart);
        Assert.Same(manager, RemoteServiceManager.Instance);
    }

    [Fact]
    public void AChoiceIsStoredForTheNextStartAndDoneQuits()
    {
        var manager = Manager();
        manager.SelectServer(2); // the packaged settings of a release build allow no choice
        Assert.False(SettingsStore.HasKey(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        manager.SelectServer(1);
        Assert.Equal(RemoteConnectionSettings.Server.Production, manager.remoteConnectionSettings!.server);
        Assert.False(AppServices.QuitRequested);
        manager.SelectServerDone();
        Assert.True(AppServices.QuitRequested);

        manager.SelectServer(7); // no such environment: the stored choice stays
        Restart();
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        Assert.Equal(RemoteConnectionSettings.Server.Stage, Manager().remoteConnectionSettings!.server);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstKeepsServingAcrossScenes()
    {
        var first = Manager();
        SceneManager.Register("Next", _ => Manager());
        SceneManager.LoadScene("Next");
        Frames(2);

        Assert.Same(first, RemoteServiceManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(SceneObject.FindObjectsOfType<RemoteServiceManager>());
    }
}
