/*
 * Tests how a factory turns a requested manager type into an object. The abstract type is looked
 * up among the registered classes, a new instance is built for each request, and it acts under the
 * factory's identity. A type that is not registered gives null and an error record, and the first
 * registration of a type stays in force.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;

namespace ManagersTests.Factory;

public sealed class ManagerBuildTests : ManagerTest
{
    [Fact]
    public void Every_request_builds_a_new_default_manager_holding_the_factorys_identity()
    {
        var transport = TestSupport.PlatformSdk.PlatformSdkState.InstallScriptedClient();
        var factory = PlatformManagerFactory.GetInstance(Identity);

        var first = factory.GetPlatformManager<UserManager>();
        var second = factory.GetPlatformManager<UserManager>();

        Assert.IsType<DefaultUserManager>(first);
        Assert.IsType<DefaultUserManager>(second);
        Assert.NotSame(first, second);
        // A manager's identity is not visible from outside, so each one makes a call and the
        // identity is read from what reached the transport.
        first!.GetUserList();
        second!.GetUserList();
        var sent = transport.Calls.Where(c => c.Hook == "OnSetIdentity")
            .Select(c => ((Orvo.Halyard.Apis.Console.LocalControl.ClientIdentityInfo)c.Args[0]!).ClientId ?? "").ToArray();
        Assert.Equal(["client-a", "client-a"], sent);
    }

    public static TheoryData<Type, Type> DefaultClasses() => new()
    {
        { typeof(ContentManager), typeof(DefaultContentManager) },
        { typeof(DeviceManager), typeof(DefaultDeviceManager) },
        { typeof(EnvironmentManager), typeof(DefaultEnvironmentManager) },
        { typeof(EventManager), typeof(DefaultEventManager) },
        { typeof(RuntimeManager), typeof(DefaultRuntimeManager) },
        { typeof(TrackingEventManager), typeof(DefaultTrackingEventManager) },
        { typeof(UserManager), typeof(DefaultUserManager) },
    };

    [Theory]
    [MemberData(nameof(DefaultClasses))]
    public void Each_of_the_seven_managers_comes_as_its_default_class(Type manager, Type expected)
    {
        var factory = PlatformManagerFactory.GetInstance(Identity);
        // The manager type is known only at run time, so the generic method is closed by
        // reflection. Single also demands that GetPlatformManager has exactly one generic
        // overload.
        var get = typeof(PlatformManagerFactory).GetMethods().Single(m => m.Name == nameof(PlatformManagerFactory.GetPlatformManager) && m.IsGenericMethod);

        Assert.IsType(expected, get.MakeGenericMethod(manager).Invoke(factory, null));
    }

    [Fact]
    public void A_type_without_a_registered_class_gives_null_and_one_error()
    {
        var factory = PlatformManagerFactory.GetInstance(Identity);

        Assert.Null(factory.GetPlatformManager<UnregisteredManager>());
        Assert.Single(LogLines, l => l.StartsWith("[PlatformManagerFactory][Error][GetPlatformManager] "));
    }

    [Fact]
    public void A_second_registration_of_an_abstract_type_is_refused_and_the_first_class_stays()
    {
        // UserManager already has its default class, so this attempt must leave the registrations
        // as they were and only log an error.
        DefaultPlatformManagerFactory.RegisterAbstractTypeWithConcreteType<UserManager, OtherUserManager>();

        Assert.Contains("[DefaultPlatformManagerFactory][Error][RegisterAbstractTypeWithConcreteType] Orvo.Halyard.Apis.UserManager had been registered. Ignored.", LogLines);
        Assert.IsType<DefaultUserManager>(PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<UserManager>());
    }

    /// <summary>
    /// No test here registers a class for this type, so the lookup finds nothing.
    /// </summary>
    public abstract class UnregisteredManager : IIdentifiable
    {
        public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity) => this;
    }

    /// <summary>
    /// IsType compares the exact type, so although this class derives from DefaultUserManager, it
    /// would fail the check above if its registration took effect.
    /// </summary>
    public sealed class OtherUserManager : DefaultUserManager;
}
