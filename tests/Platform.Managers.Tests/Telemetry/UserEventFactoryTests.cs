/*
 * Checks which instance UserEventFactory.GetInstance hands out for a client id and type. The tests
 * compare the returned objects, the Instances map and the log lines, which show the keys in use.
 * Each test has client ids of its own, so an instance cached for one case doesn't answer another.
 */
using Orvo.Halyard.Apis.Event;

namespace Platform.Managers.Tests.Telemetry;

public sealed class UserEventFactoryTests : TelemetryTest
{
    [Fact]
    public void A_factory_is_cached_per_client_id_and_keeps_its_first_version()
    {
        UserEventFactory first = UserEventFactory.GetInstance("id", "1.0");
        // The version takes no part in the lookup, so "2.0" is dropped and the instance built with
        // "1.0" comes back.
        UserEventFactory second = UserEventFactory.GetInstance("id", "2.0");

        Assert.Same(first, second);
        Assert.Equal("1.0", second.ClientVersion);
        Assert.NotSame(first, UserEventFactory.GetInstance("other", "1.0"));
        Assert.Contains("[UserEventFactory][Info][DoGetInstance] Initializing Orvo.Halyard.Apis.Event.DefaultUserEventFactory_id...", LogLines);
    }

    [Fact]
    public void A_null_client_is_the_unknown_client_cached_under_the_bare_type_name()
    {
        UserEventFactory factory = UserEventFactory.GetInstance(null, null);

        Assert.Equal("unknown_client_id", factory.ClientId);
        Assert.Equal(string.Empty, factory.ClientVersion);
        Assert.Same(factory, UserEventFactory.Instances["Orvo.Halyard.Apis.Event.DefaultUserEventFactory_"]);
    }

    [Fact]
    public void The_version_defaults_to_the_module_version_of_the_user_agent()
    {
        UserEventFactory factory = UserEventFactory.GetInstance("versioned");

        Assert.Equal(Orvo.Halyard.Apis.Net.WebUserAgentV2Factory.GetInstance().GetWebUserAgent()!.GetModuleVersion(), factory.ClientVersion);
        // Only the non-generic overload fills in the module version; the generic one leaves a
        // missing version empty.
        Assert.Equal(string.Empty, UserEventFactory.GetInstance<DefaultUserEventFactory>("generic").ClientVersion);
    }

    [Fact]
    public void A_registered_type_without_the_client_constructor_falls_back_to_the_default_factory()
    {
        UserEventFactory.Register<NoClientConstructor>();

        UserEventFactory factory = UserEventFactory.GetInstance("fallback", "1");

        Assert.IsType<DefaultUserEventFactory>(factory);
        Assert.Contains(LogLines, l => l.Contains("[Register] Registered default UserEventFactory type to"));
        Assert.Contains("[UserEventFactory][Info][DoGetInstance] Initializing Orvo.Halyard.Apis.Event.DefaultUserEventFactory[fallback]...", LogLines);
    }

    /// <summary>
    /// Its one constructor takes no arguments, so the type can be registered but not built from a
    /// client id and version.
    /// </summary>
    public sealed class NoClientConstructor() : UserEventFactory(null, null)
    {
        protected override UserEvent OnCreateUserEvent(string? category) => throw new NotSupportedException();
    }
}
