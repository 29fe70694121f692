/*
 * Checks where EventManager sends a user event and in what form. With a ready platform service the
 * event goes through the scripted client with its properties as typed text; otherwise it is
 * converted and committed to the telemetry, which stores it in a folder and tries to upload it.
 * ReadyClient and NotReadyClient choose the path and have to run before a manager is used. The
 * commit runs in the background, so tests of that path wait for its log line with Until before
 * they check the result. Further tests cover the converters and the event record itself.
 */
using System.Globalization;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Event;
using TestSupport;
using TestSupport.PlatformSdk;
using DefaultUserEvent = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.DefaultUserEvent;
using Storage = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Storage;

namespace Platform.Managers.Tests.Telemetry;

public sealed class EventManagerTests : TelemetryTest
{
    private static readonly ClientIdentityInfo Identity = new() { ClientId = "events-client", ClientSecret = "events-secret-5521" };

    /// <summary>
    /// Takes the manager from the factory, so a replacement factory or a scripted client has to be
    /// in place before this call.
    /// </summary>
    private static EventManager NewManager() => PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<EventManager>()!;

    private static UserEventInfo SampleEvent() => new UserEventInfo()
        .SetCategory("TestCategory")
        .SetClient("TestClientId", "TestClientVersion")
        .Put("TestA1", true)
        .Put("TestA2", 123.45)
        .Put("TestA3", 789)
        .Put("TestA4", "This is a test");

    private static ScriptedTransport ReadyClient() => PlatformSdkState.InstallScriptedClient();

    /// <summary>
    /// Changes only the readiness answer, which is what turns SendUserEvent from the platform
    /// service to the telemetry.
    /// </summary>
    private static ScriptedTransport NotReadyClient()
    {
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient();
        transport.On("OnIsReady", _ => false);
        return transport;
    }

    /// <summary>
    /// Single throws unless the hook was called exactly once, so reading the event also checks that
    /// it was sent and not repeated.
    /// </summary>
    private static LocalControl.UserEventInfo SentEvent(ScriptedTransport transport) =>
        (LocalControl.UserEventInfo)transport.Calls.Single(c => c.Hook == "OnSendEventV1UserEvent").Args[0]!;

    [Fact]
    public void A_ready_platform_service_gets_the_event_with_every_property_as_typed_text()
    {
        ScriptedTransport transport = ReadyClient();
        UserEventInfo userEvent = SampleEvent();
        // Put ignores blank keys, so this one is written straight into the dictionary. The
        // platform service must still receive it, although the telemetry form drops such keys.
        userEvent.Properties![" "] = new(UserEventPropertyType.Float, "1.5");

        var result = NewManager().SendUserEvent(userEvent);

        Assert.Equal(GenericStatus.Ok, result.Status);
        LocalControl.UserEventInfo sent = SentEvent(transport);
        Assert.Equal(("TestCategory", "TestClientId", "TestClientVersion"), (sent.Category, sent.ClientId, sent.ClientVersion));
        // Types and values are compared in the order the properties were added, so the conversion
        // has to keep that order as well as the pairs.
        Assert.Equal(new LocalControl.UserEventPropertyType[] { LocalControl.UserEventPropertyType.Bool, LocalControl.UserEventPropertyType.Double,
            LocalControl.UserEventPropertyType.Integer, LocalControl.UserEventPropertyType.String, LocalControl.UserEventPropertyType.Float },
            sent.Properties.Values.Select(p => p.Key));
        Assert.Equal(["True", "123.45", "789", "This is a test", "1.5"], sent.Properties.Values.Select(p => p.Value));
        // An event that the platform service took must not also be stored for the telemetry.
        Assert.Empty(EventFiles());
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Numbers_reach_the_platform_service_in_the_invariant_culture(string culture)
    {
        ScriptedTransport transport = ReadyClient();
        CultureInfo previous = CultureInfo.CurrentCulture;
        // Set before the Put calls below, because Put is what turns a number into text. Under
        // de-DE a culture-bound conversion of 1234.5 would give "1234,5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            NewManager().SendUserEvent(new UserEventInfo().Put("d", 1234.5).Put("f", 0.25f).Put("i", -1200000).Put("l", 5_000_000_000L));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when the send throws.
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal(["1234.5", "0.25", "-1200000", "5000000000"], SentEvent(transport).Properties.Values.Select(p => p.Value));
    }

    [Theory]
    [InlineData(LocalControl.ClientGenericStatus.NotAvailable, GenericStatus.NotAvailable)]
    [InlineData(LocalControl.ClientGenericStatus.InsufficientPermission, GenericStatus.InsufficientPermission)]
    [InlineData(LocalControl.ClientGenericStatus.InvalidCallingThread, GenericStatus.InvalidCallingThread)]
    public void The_platform_services_status_is_carried_over_and_nothing_goes_to_the_telemetry(LocalControl.ClientGenericStatus answer, GenericStatus expected)
    {
        ScriptedTransport transport = ReadyClient();
        transport.On("OnSendEventV1UserEvent", _ => new LocalControl.ClientSendEventV1UserEventResult { Status = answer });

        Assert.Equal(expected, NewManager().SendUserEvent(SampleEvent()).Status);
        // The folder was never created, so a refusal from a ready service is not made up for by
        // the telemetry. Readiness alone chooses the path, not the status of the answer.
        Assert.False(Directory.Exists(EventFolder));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_null_event_is_refused_without_asking_anyone(bool ready)
    {
        ScriptedTransport transport = ready ? ReadyClient() : NotReadyClient();
        EventManager manager = NewManager();
        // Getting the manager can already reach the client, for instance to set the identity, and
        // can write log lines. Clearing both afterwards makes the empty checks below speak for
        // SendUserEvent(null) alone.
        transport.ClearCalls();
        PlatformSdkState.ClearLog();

        Assert.Equal(GenericStatus.InvalidData, manager.SendUserEvent(null).Status);
        Assert.Empty(transport.Calls);
        Assert.Empty(PlatformSdkState.LogLines);
    }

    [Fact]
    public async Task Without_the_platform_service_the_event_is_committed_to_the_telemetry_at_the_reported_address()
    {
        // The answer says Ok but sets nothing else, so no address comes from the client itself.
        NotReadyClient().On("OnGetHostV1ServiceConfig", _ => new LocalControl.ClientGetHostV1ServiceConfigResult { Status = LocalControl.ClientGenericStatus.Ok });
        PlatformSdkState.UseInMemoryRegistry();
        // The reported address replaces the test's own; port 9 refuses, so the event stays in the folder.
        Engine.ServiceHosts.Root = "http://127.0.0.1:9/";

        var result = NewManager().SendUserEvent(SampleEvent());

        // Ok only says that the event was handed over. The upload runs later and fails here
        // without changing this answer.
        Assert.Equal(GenericStatus.Ok, result.Status);
        // The commit runs on the pool; its upload attempt ends with this line, after which the event stays pending.
        await Until(() => PlatformSdkState.LogLines.Contains("[DefaultUserEventFactory][Info][Commit] total commit count: 0 / 1"));
        // Single also checks that exactly one event is stored. Category, client id and client
        // version lie beside the event's own properties under the keys category, app_id and
        // app_version, and the values can be read back by type, no longer only as text.
        var stored = Storage.GetAllSavedData(10).Values.Single();
        Assert.Equal("TestCategory", stored.ParseString("category"));
        Assert.Equal("TestClientId", stored.ParseString("app_id"));
        Assert.Equal("TestClientVersion", stored.ParseString("app_version"));
        Assert.True(stored.ParseBool("TestA1"));
        Assert.Equal(123.45, stored.ParseDouble("TestA2"));
        Assert.Equal(789, stored.ParseInt("TestA3"));
        Assert.Equal("This is a test", stored.ParseString("TestA4"));
        // Not ready, the environment manager reports the services host's telemetry address.
        Assert.Equal("http://127.0.0.1:9/telemetry/", UserEventFactory.GetServiceBaseUri().AbsoluteUri);
    }

    [Fact]
    public async Task Without_a_reported_address_the_event_goes_to_the_address_already_in_force()
    {
        using var server = new LoopbackServer();
        // Answering 200 on the log path lets the upload succeed, so the commit ends with 1 / 1 and
        // not with 0 / 1 as for the refused address.
        server.Map("/inforce/api/tlmx/v1/log/f/", 200, "");
        UserEventFactory.RegisterServiceBaseUri(new Uri(server.Url("/inforce/")));
        NotReadyClient();
        // Must come before NewManager, so that the event manager meets an environment manager that
        // reports no address.
        PlatformManagerFactory.Register<NoAddressFactory>();

        Assert.Equal(GenericStatus.Ok, NewManager().SendUserEvent(SampleEvent()).Status);

        await Until(() => PlatformSdkState.LogLines.Contains("[DefaultUserEventFactory][Info][Commit] total commit count: 1 / 1"));
        // A missing report must leave the registered address alone, neither clearing it nor
        // falling back to the services host.
        Assert.Equal(server.Url("/inforce/"), UserEventFactory.GetServiceBaseUri().AbsoluteUri);
        // The server adds requests from its own threads, so the list is read under its lock.
        lock (server.Received)
            Assert.Single(server.Received, r => r.Path == "/inforce/api/tlmx/v1/log/f/");
    }

    /// <summary>Builds environment managers whose platform reports no service addresses at all.</summary>
    public sealed class NoAddressFactory(ClientIdentityInfo? identity) : DefaultPlatformManagerFactory(identity)
    {
        /// <summary>
        /// Replaces the environment manager only; other requests, such as the one for EventManager,
        /// go to the default factory.
        /// </summary>
        protected override T? OnGetPlatformManager<T>() where T : class =>
            typeof(T) == typeof(EnvironmentManager) ? new NoAddressEnvironment() as T : base.OnGetPlatformManager<T>();

        private sealed class NoAddressEnvironment : DefaultEnvironmentManager
        {
            /// <summary>
            /// Returns a config object with nothing set, not null, so the event manager has to cope
            /// with empty addresses inside an existing config.
            /// </summary>
            protected override ServiceConfig? OnOverrideGetPlatformServiceConfig() => new();
        }
    }

    [Fact]
    public void The_telemetry_form_parses_each_property_by_its_type_and_drops_blank_keys()
    {
        // The null category is on purpose: the telemetry form must fill in "unknown_category".
        var record = new UserEventInfo { Category = null, ClientId = "conv", ClientVersion = "1" };
        record.Properties!["b"] = new(UserEventPropertyType.Bool, "True");
        record.Properties["f"] = new(UserEventPropertyType.Float, "1.5");
        record.Properties["i"] = new(UserEventPropertyType.Integer, "789");
        record.Properties["l"] = new(UserEventPropertyType.Long, "5000000000");
        // The next three texts do not fit their declared types. Conversion must go on past them,
        // log each one, and still handle the valid property that follows.
        record.Properties["bad"] = new(UserEventPropertyType.Integer, "12,5");
        record.Properties["badDouble"] = new(UserEventPropertyType.Double, "1.5.2");
        record.Properties["badLong"] = new(UserEventPropertyType.Long, "x");
        record.Properties["s"] = new(UserEventPropertyType.String, "text");
        record.Properties["  "] = new(UserEventPropertyType.String, "dropped");

        var converted = (DefaultUserEvent)Converter.ConvertFrom2(record)!;

        Assert.Equal("unknown_category", converted.Category);
        Assert.True(converted.Properties.ParseBool("b"));
        Assert.Equal(1.5, converted.Properties.ParseDouble("f"));
        Assert.Equal(789, converted.Properties.ParseInt("i"));
        Assert.Equal(5_000_000_000L, converted.Properties.ParseLong("l"));
        // The unreadable integer reads as 0; "12,5" is neither cut to 12 nor taken as 125.
        Assert.Equal(0, converted.Properties.ParseInt("bad"));
        // The parsers' own records, as the SDK's text conversions write them.
        Assert.Contains(PlatformSdkState.LogLines, l => l.StartsWith("[Convert][Error][ToInt32] Fail parsing \"12,5\" to int/int32: "));
        Assert.Contains(PlatformSdkState.LogLines, l => l.StartsWith("[Convert][Error][ToDouble] Fail parsing \"1.5.2\" to double: "));
        Assert.Contains(PlatformSdkState.LogLines, l => l.StartsWith("[Convert][Error][ToInt64] Fail parsing \"x\" to long/int64: "));
        Assert.Equal("text", converted.Properties.ParseString("s"));
        Assert.False(converted.HasKey("  "));
        Assert.Null(Converter.ConvertFrom2(null));
        // ConvertFrom, which makes the platform service's form, keeps the blank key that
        // ConvertFrom2 has just dropped from the same record.
        Assert.Equal("dropped", Converter.ConvertFrom(record)!.Properties["  "].Value);
    }

    [Fact]
    public void Puts_ignore_blank_keys_and_a_later_put_replaces_any_earlier_type()
    {
        // Starts without a dictionary to show who creates it: the blank puts must leave it null,
        // and the first put with a real key makes it.
        var record = new UserEventInfo { Properties = null };

        record.Put("", 1).Put("  ", "x").Put(null, true);
        Assert.Null(record.Properties);

        // The second put on "k" replaces both type and value: Integer "789" becomes String with an
        // empty text, since a null string is stored as "" and does not remove the key.
        record.Put("k", 789).Put("k", (string?)null).Put("flag", true).Put("off", false).Put("n", 789);

        Assert.Equal(new KeyValuePair<UserEventPropertyType, string>(UserEventPropertyType.String, ""), record.Properties!["k"]);
        Assert.Equal(new KeyValuePair<UserEventPropertyType, string>(UserEventPropertyType.Bool, "True"), record.Properties["flag"]);
        Assert.Equal(new KeyValuePair<UserEventPropertyType, string>(UserEventPropertyType.Bool, "False"), record.Properties["off"]);
        Assert.Equal(new KeyValuePair<UserEventPropertyType, string>(UserEventPropertyType.Integer, "789"), record.Properties["n"]);
    }

    [Fact]
    public void A_null_identity_keeps_the_earlier_one()
    {
        ScriptedTransport transport = ReadyClient();
        EventManager manager = NewManager();

        // The same manager comes back even when null is refused, so calls can be chained.
        Assert.Same(manager, manager.SetClientIdentity(null));
        manager.SendUserEvent(SampleEvent());

        // The identity that reaches the client is the one the manager was created with, not an
        // empty one left by the null.
        var identity = (LocalControl.ClientIdentityInfo)transport.Calls.First(c => c.Hook == "OnSetIdentity").Args[0]!;
        Assert.Equal("events-client", identity.ClientId);
        Assert.IsType<UserEventInfo>(manager.CreateUserEvent());
        // A new event starts with an empty dictionary, not with null, so properties can be added
        // to it directly.
        Assert.Empty(manager.CreateUserEvent().Properties!);
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 10 seconds. The condition is checked before the
    /// deadline, so one that already holds returns at once.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            await Task.Delay(10);
        }
    }
}
