/*
 * Checks how the request layer arrives at its server hosts: built-in values first, then the
 * override file, then the environment settings, and finally the selected login server. The file is
 * read while a manager is being created, so a test that needs one calls Reload, which writes the
 * text and builds a new manager, and then asserts on that manager and on the log. Whether the file
 * counts depends on a static development flag, which the class saves and puts back around each
 * test.
 */
using CommonComponent;
using Conclave;
using Conclave.Data;
using Engine;

namespace Meeting.Tests.Requests;

public sealed class ServerOverrideFileTests : MeetingTest
{
    /// <summary>
    /// Read while the test object is constructed, before the test body can change the static flag,
    /// so Dispose has the earlier value to restore.
    /// </summary>
    private readonly bool _wasDevelopment = WebRequestManager.IsDevelopmentBuild;

    public override void Dispose()
    {
        WebRequestManager.IsDevelopmentBuild = _wasDevelopment;
        base.Dispose();
    }

    /// <summary>
    /// The text must be on disk before CreateManager runs, because the new manager reads it then.
    /// The old manager's object is destroyed first, so callers have to use the returned manager and
    /// not one they fetched earlier.
    /// </summary>
    private ConclaveWebRequestManager Reload(string fileText)
    {
        File.WriteAllText(WebRequestManager.IpConfigFilePath, fileText);
        SceneObject.DestroyImmediate(ManagerObject);
        CreateManager();
        return Manager;
    }

    [Fact]
    public void A_record_replaces_the_given_hosts_and_logs_the_missing_ones()
    {
        var builtIn = Manager.loginServerUrls.ToArray();
        // Entry 0 is empty and entry 1 is filled, so index 0 must keep its built-in host while
        // index 1 changes. The record has no CloudStorageStatusServer, which must be logged, not
        // treated as a failure.
        var m = Reload("{\"WebServers\": [\"\", \"https://u1.example/\"], \"AvatarDataServer\": \"https://a.example/v1/\"}");

        Assert.Equal(builtIn[0], m.loginServerUrls[0]);
        Assert.Equal("https://u1.example/", m.loginServerUrls[1]);
        Assert.Equal("https://a.example/v1/", m.AccessAvatarDataUrl);
        Assert.True(Log.Contains("The web server URL is null or empty, index : 0"));
        Assert.True(Log.Contains("CloudStorageStatusServer is null or empty"));
        Assert.True(Log.Contains("https://u1.example/"));
    }

    /// <summary>
    /// With 6 lines the first four fill the list and Skip(6) adds nothing. With 2 lines the list is
    /// h1, h2 and then built-in entries 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(2)] // fewer lines replace fewer entries
    public void Text_that_is_no_record_is_read_line_by_line_up_to_four_hosts(int count)
    {
        var builtIn = Manager.loginServerUrls.ToArray();
        var lines = Enumerable.Range(1, count).Select(i => $"https://h{i}.example/").ToArray();
        // The second line gets blanks and a tab around it while the expected list holds the bare
        // address, so the reader has to trim.
        var m = Reload(string.Join("\n", lines.Select((l, i) => i == 1 ? "  " + l + " \t" : l)));
        Assert.Equal(lines.Take(4).Concat(builtIn.Skip(count)), m.loginServerUrls);
        Assert.True(Log.Contains("try to load line by line"));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    [Fact]
    public void A_new_request_layer_starts_from_the_built_in_hosts_and_reads_null_texts_as_empty()
    {
        // Uses the base WebRequestManager on its own object, so the values seen are that class's
        // defaults and not those of the fixture's manager.
        var m = new SceneObject("Plain").AddComponent<WebRequestManager>();
        var avatarApi = ServiceHosts.Url("meeting/api/meetingareaselector/v1/");
        Assert.Equal("http://127.0.0.1:21283/", m.LoginServerUrl);
        Assert.Equal("", m.ServerUrl);
        Assert.Equal(Enumerable.Repeat(avatarApi, 4), m.loginServerUrls);
        Assert.Equal(avatarApi, m.AccessAvatarDataUrl);
        Assert.Equal(avatarApi, m.CloudStorageStatusUrl);
        Assert.Equal(ServiceHosts.Url("meeting/"), m.MeetingAreaSelectorUrl);
        Assert.Equal("api/meetingroomstorage/v1/", m.MeetingStoragePrefix);
        Assert.Equal("", m.appVer);

        m.LoginServerUrl = null!;
        m.ServerUrl = null!;
        m.SetAppVer(null!);
        Assert.Equal(("", "", ""), (m.LoginServerUrl, m.ServerUrl, m.appVer));
    }

    /// <summary>
    /// Instance must not keep handing out the destroyed component; after the replacement it has to
    /// resolve to the new one.
    /// </summary>
    [Fact]
    public void The_request_layer_is_found_again_after_its_object_was_replaced()
    {
        Assert.Same(Manager, WebRequestManager.Instance);
        SceneObject.DestroyImmediate(ManagerObject);
        CreateManager();
        Assert.Same(Manager, WebRequestManager.Instance);
    }

    /// <summary>
    /// The three hosts fail for different reasons: plain http to a remote name, a scheme that is
    /// not a web one, and text that is no address. The loopback http host in the same record is
    /// still applied, so one refused entry does not discard the rest.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example/")]
    [InlineData("ftp://files.example/")]
    [InlineData("not a url")]
    public void Only_https_or_loopback_hosts_are_applied(string host)
    {
        var before = Manager.AccessAvatarDataUrl;
        var m = Reload("{\"AvatarDataServer\": \"" + host + "\", \"CloudStorageStatusServer\": \"http://127.0.0.1:9/\"}");
        Assert.Equal(before, m.AccessAvatarDataUrl);
        Assert.Equal("http://127.0.0.1:9/", m.CloudStorageStatusUrl);
        Assert.True(Log.Contains(EngineLogLevel.Warning, "is ignored"));
    }

    [Fact]
    public void A_release_build_ignores_the_file_unless_server_selection_is_on()
    {
        WebRequestManager.IsDevelopmentBuild = false;
        var before = Manager.AccessAvatarDataUrl;
        var m = Reload("{\"AvatarDataServer\": \"https://a.example/\"}");
        Assert.Equal(before, m.AccessAvatarDataUrl);

        // The setting has to be registered before the second Reload, since the decision to use the
        // file falls while the manager is created.
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        m = Reload("{\"AvatarDataServer\": \"https://a.example/\"}");
        Assert.Equal("https://a.example/", m.AccessAvatarDataUrl);
    }

    /// <summary>
    /// The stage addresses are filled in before SetSettings, which is the call that makes them
    /// current and so replaces the host taken from the file.
    /// </summary>
    [Fact]
    public void The_environment_choice_overrides_the_file()
    {
        var m = Reload("{\"AvatarDataServer\": \"https://a.example/\"}");
        m.AVATAR_DATA_URL_STG = "https://stage.example/api/meetingareaselector/v1/";
        m.MEETING_AREA_SELECTOR_URL_STG = "https://stage.example/";
        m.SetSettings(new RemoteConnectionSettings { server = RemoteConnectionSettings.Server.Stage });
        Assert.Equal("https://stage.example/api/meetingareaselector/v1/", m.AccessAvatarDataUrl);
        Assert.Equal("https://stage.example/", m.MeetingAreaSelectorUrl);

        // The value 7 is checked against the stage host set just before: a server number with no
        // matching case leaves the current hosts alone.
        m.SetSettings(new RemoteConnectionSettings { server = (RemoteConnectionSettings.Server)7 });
        Assert.Equal("https://stage.example/api/meetingareaselector/v1/", m.AccessAvatarDataUrl);
    }

    [Theory]
    [InlineData(RemoteConnectionSettings.Server.Production, "prd")]
    [InlineData(RemoteConnectionSettings.Server.Stage, "stg")]
    [InlineData(RemoteConnectionSettings.Server.Dev, "dev")]
    public void Each_environment_takes_its_own_three_hosts(RemoteConnectionSettings.Server server, string name)
    {
        var m = Manager;
        var avatarApi = ServiceHosts.Url("meeting/api/meetingareaselector/v1/");
        // The defaults are the same for the three environments, so they could not show a mix-up.
        // That is why nine distinct addresses are assigned before SetSettings is called.
        Assert.Equal(Enumerable.Repeat(avatarApi, 6), new[] { m.AVATAR_DATA_URL_PRD, m.AVATAR_DATA_URL_STG,
            m.AVATAR_DATA_URL_DEV, m.CLOUD_STORAGE_STATUS_URL_PRD, m.CLOUD_STORAGE_STATUS_URL_STG, m.CLOUD_STORAGE_STATUS_URL_DEV });
        Assert.Equal(Enumerable.Repeat(ServiceHosts.Url("meeting/"), 3), new[] { m.MEETING_AREA_SELECTOR_URL_PRD,
            m.MEETING_AREA_SELECTOR_URL_STG, m.MEETING_AREA_SELECTOR_URL_DEV });

        (m.AVATAR_DATA_URL_PRD, m.CLOUD_STORAGE_STATUS_URL_PRD, m.MEETING_AREA_SELECTOR_URL_PRD) =
            ("https://a-prd.example/", "https://c-prd.example/", "https://m-prd.example/");
        (m.AVATAR_DATA_URL_STG, m.CLOUD_STORAGE_STATUS_URL_STG, m.MEETING_AREA_SELECTOR_URL_STG) =
            ("https://a-stg.example/", "https://c-stg.example/", "https://m-stg.example/");
        (m.AVATAR_DATA_URL_DEV, m.CLOUD_STORAGE_STATUS_URL_DEV, m.MEETING_AREA_SELECTOR_URL_DEV) =
            ("https://a-dev.example/", "https://c-dev.example/", "https://m-dev.example/");
        m.SetSettings(new RemoteConnectionSettings { server = server });
        Assert.Equal(($"https://a-{name}.example/", $"https://c-{name}.example/", $"https://m-{name}.example/"),
            (m.AccessAvatarDataUrl, m.CloudStorageStatusUrl, m.MeetingAreaSelectorUrl));
    }

    [Fact]
    public void Without_a_file_nothing_changes()
    {
        Assert.True(Log.Contains("IP config file does not exist"));
        Assert.Equal(ServiceHosts.Url("meeting/api/meetingareaselector/v1/"), Manager.AccessAvatarDataUrl);
    }

    /// <summary>
    /// The two accepted rows are the ends of the range and the two refused ones lie just outside
    /// it, at Max and -1.
    /// </summary>
    [Theory]
    [InlineData(LoginServerLocation.LocalServer, true)]
    [InlineData(LoginServerLocation.AwsPrdServer, true)]
    [InlineData(LoginServerLocation.Max, false)]
    [InlineData((LoginServerLocation)(-1), false)]
    public void Only_the_four_server_locations_select_a_login_server(LoginServerLocation location, bool taken)
    {
        // Distinct addresses make the chosen index visible: the expected text is built from the
        // number of the location, which is also the list index.
        Manager.loginServerUrls = ["https://l0.example/", "https://l1.example/", "https://l2.example/", "https://l3.example/"];
        Manager.LoginServerUrl = "https://kept.example/";
        Manager.SelectLoginServerUrl(location);
        Assert.Equal(taken ? "https://l" + (int)location + ".example/" : "https://kept.example/", Manager.LoginServerUrl);
        // The requested location is remembered even when it was refused, so it can disagree with
        // LoginServerUrl.
        Assert.Equal(location, Manager.GetCurrentSelectedLoginServerLocation());
        Assert.Equal(!taken, Log.Contains("Select an invalid server location"));
    }

    [Fact]
    public void Selecting_a_login_server_takes_its_entry_and_refuses_others()
    {
        Manager.SelectLoginServerUrl(LoginServerLocation.AwsStgServer);
        Assert.Equal(Manager.loginServerUrls[2], Manager.LoginServerUrl);
        Manager.SelectLoginServerUrl(LoginServerLocation.Max);
        Assert.True(Log.Contains("Select an invalid server location: Max"));
        Assert.Equal(Manager.loginServerUrls[2], Manager.LoginServerUrl);
        // ResetServerUrl makes ServerUrl equal to the login server that is selected at that
        // moment.
        Manager.ResetServerUrl();
        Assert.Equal(Manager.LoginServerUrl, Manager.ServerUrl);
    }
}
