/*
 * Checks that AppInstanceLock allows one holder per folder: a second TryAcquire gives null, even
 * within the same process, until the first lock is disposed.
 */
namespace Engine.Tests.Core;

public sealed class AppInstanceLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("instance-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_second_instance_is_refused_until_the_first_lets_go()
    {
        var first = AppInstanceLock.TryAcquire(_folder);
        Assert.NotNull(first);
        Assert.Null(AppInstanceLock.TryAcquire(_folder));

        first.Dispose();

        // Released at the end of the method, before Dispose deletes the folder.
        using var again = AppInstanceLock.TryAcquire(_folder);
        Assert.NotNull(again);
    }
}
