using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;

namespace ManagersTests.Support;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkProcessCollection
{
    // Registries, the shared local-control client, the factory cache and the logger are process-wide.
    public const string Name = "platform SDK process state";
}

/// <summary>Base of the manager tests: a fresh SDK process state before and after each test.</summary>
[Collection(SdkProcessCollection.Name)]
public abstract class ManagerTest : IDisposable
{
    protected static readonly ClientIdentityInfo Identity = new() { ClientId = "client-a", ClientSecret = "secret-of-a-7731" };

    protected ManagerTest()
    {
        PlatformSdkState.Reset();
    }

    protected static IReadOnlyList<string> LogLines => PlatformSdkState.LogLines;

    protected static UserManager NewUserManager(ClientIdentityInfo? identity = null) =>
        PlatformManagerFactory.GetInstance(identity ?? Identity).GetPlatformManager<UserManager>()!;

    public virtual void Dispose()
    {
        PlatformSdkState.Reset();
        GC.SuppressFinalize(this);
    }
}
