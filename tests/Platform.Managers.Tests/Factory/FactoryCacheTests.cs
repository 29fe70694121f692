/*
 * Tests how PlatformManagerFactory.GetInstance builds, caches and replaces factories, and what it
 * writes to the log meanwhile. A factory is cached under the client id and secret together; when
 * building fails, the caller still gets a working default factory, but that one is not cached. The
 * cache and the registered factory type are static, so the counts checked here hold only if the
 * cache is empty when a test starts. The two nested factories stand for a registered type that can
 * be built and one that cannot.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;

namespace ManagersTests.Factory;

public sealed class FactoryCacheTests : ManagerTest
{
    [Fact]
    public void Same_id_and_secret_share_one_factory_and_another_secret_gets_its_own()
    {
        var first = PlatformManagerFactory.GetInstance(new ClientIdentityInfo { ClientId = "app", ClientSecret = "s1" });
        var again = PlatformManagerFactory.GetInstance(new ClientIdentityInfo { ClientId = "app", ClientSecret = "s1" });
        // The client id is the same and only the secret differs, so the count of 2 comes from the
        // pairs app with s1 and app with s2.
        var other = PlatformManagerFactory.GetInstance(new ClientIdentityInfo { ClientId = "app", ClientSecret = "s2" });

        Assert.IsType<DefaultPlatformManagerFactory>(first);
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(2, PlatformManagerFactory.CachedCount);
    }

    /// <summary>
    /// The missing identity raises an error inside GetInstance, which is logged as fatal and
    /// answered with a default factory. With no identity there is nothing to cache it under, so a
    /// second call repeats the whole path, yet the factory can still build managers.
    /// </summary>
    [Fact]
    public void A_null_identity_gives_a_new_uncached_factory_every_call_after_a_fatal_record()
    {
        var first = PlatformManagerFactory.GetInstance(null);
        var second = PlatformManagerFactory.GetInstance(null);

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Equal(0, PlatformManagerFactory.CachedCount);
        Assert.Contains(LogLines, l => l.StartsWith("[PlatformManagerFactory][Fatal][GetInstance] Instance initialization error: ")
                                       && l.Contains("Invalid arguments to get PlatformManagerFactory instance"));
        Assert.Contains("[PlatformManagerFactory][Info][GetInstance] Initializing Orvo.Halyard.Apis.DefaultPlatformManagerFactory...", LogLines);
        Assert.NotNull(first.GetPlatformManager<UserManager>());
    }

    [Fact]
    public void A_later_change_of_the_callers_record_does_not_change_what_the_cached_factory_acts_for()
    {
        var transport = TestSupport.PlatformSdk.PlatformSdkState.InstallScriptedClient();
        var record = new ClientIdentityInfo { ClientId = "app", ClientSecret = "s1" };
        var factory = PlatformManagerFactory.GetInstance(record);
        // The record is changed after the factory was built. The client must still receive s1, and
        // a lookup with s1 must still find this factory, so neither may depend on the caller's
        // object.
        record.ClientSecret = "s2";

        // The list itself is not looked at; the call is needed because an operation is what sends
        // the identity to the client.
        factory.GetPlatformManager<UserManager>()!.GetUserList();

        var sent = (Orvo.Halyard.Apis.Console.LocalControl.ClientIdentityInfo)transport.Calls.First(c => c.Hook == "OnSetIdentity").Args[0]!;
        Assert.Equal(("app", "s1"), (sent.ClientId, sent.ClientSecret));
        Assert.Same(factory, PlatformManagerFactory.GetInstance(new ClientIdentityInfo { ClientId = "app", ClientSecret = "s1" }));
    }

    [Fact]
    public void The_initializing_line_names_the_type_and_client_id_but_holds_no_secret_or_hash()
    {
        PlatformManagerFactory.GetInstance(Identity);

        var initializing = Assert.Single(LogLines, l => l.Contains("[DoGetInstance] Initializing Orvo.Halyard.Apis.PlatformManagerFactory"));
        Assert.Contains("client-a", initializing);
        // Hashes the client id and secret joined by an underscore, so that the log is searched for
        // the hashed form as well as the plain secret.
        string hash = Orvo.Halyard.Apis.Crypto.Sha1.GetInstance().GenerateInHex("client-a_secret-of-a-7731");
        Assert.All(LogLines, l => Assert.DoesNotContain(hash, l));
        Assert.All(LogLines, l => Assert.DoesNotContain("secret-of-a-7731", l));
    }

    [Fact]
    public void A_registered_factory_type_with_a_public_identity_constructor_is_built_and_cached()
    {
        // Registration has to come before GetInstance, which reads the registered type when it
        // builds a factory.
        PlatformManagerFactory.Register<CustomFactory>();

        var factory = PlatformManagerFactory.GetInstance(Identity);

        Assert.IsType<CustomFactory>(factory);
        Assert.Same(factory, PlatformManagerFactory.GetInstance(Identity));
        Assert.Contains("[PlatformManagerFactory][Info][Register] Registered default PlatformManagerFactory type to " + typeof(CustomFactory), LogLines);
    }

    [Fact]
    public void A_registered_factory_that_fails_gives_an_uncached_default_without_the_secret_in_the_log()
    {
        PlatformManagerFactory.Register<FailingFactory>();

        var factory = PlatformManagerFactory.GetInstance(Identity);

        Assert.IsType<DefaultPlatformManagerFactory>(factory);
        // The second call runs the failing constructor again and gives another default factory,
        // which shows that the replacement was not cached.
        Assert.NotSame(factory, PlatformManagerFactory.GetInstance(Identity));
        Assert.Contains(LogLines, l => l.StartsWith("[PlatformManagerFactory][Fatal][GetInstance] Instance initialization error: ") && l.Contains("refused ***"));
        Assert.All(LogLines, l => Assert.DoesNotContain("secret-of-a-7731", l));
    }

    public sealed class CustomFactory(ClientIdentityInfo identity) : DefaultPlatformManagerFactory(identity);

    public sealed class FailingFactory : DefaultPlatformManagerFactory
    {
        /// <summary>
        /// The message carries the secret on purpose: the log must then show "refused ***", which
        /// proves that exception text is masked too.
        /// </summary>
        public FailingFactory(ClientIdentityInfo identity) : base(identity) =>
            throw new InvalidOperationException("refused " + identity.ClientSecret);
    }
}
