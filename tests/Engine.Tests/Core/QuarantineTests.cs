/*
 * Checks that Quarantine.MoveAside renames a bad file to a stamped name of its own and keeps the
 * newest five of each kind, and that AtomicFile.FlushFolder logs a failure and does not throw. The
 * kind is the label after the file name, such as "bad" or "damaged", and each kind is counted by
 * itself.
 */
namespace Engine.Tests.Core;

/// <summary>Unreadable files moved aside under time-stamped names, and folder flushes that fail.</summary>
public sealed class QuarantineTests : EngineTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quarantine-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Each_bad_file_gets_its_own_name_and_the_newest_five_stay()
    {
        var path = Path.Combine(_folder, "store.dat");
        // Stamped in the year 2000, so it ranks as older than the moves made below.
        var older = path + ".bad-20000101-000000-0000000";
        File.WriteAllText(older, "oldest");
        File.WriteAllText(path + ".damaged-20000101-000000-0000000", "another kind");
        // Six moves plus the old file make seven, so the old one and "bad 0" must go. The moves
        // follow each other quickly, yet none may take another's name.
        for (var i = 0; i < 6; i++)
        {
            File.WriteAllText(path, "bad " + i);
            var aside = Quarantine.MoveAside(path, "bad");
            Assert.StartsWith(path + ".bad-", aside);
        }

        Assert.False(File.Exists(path));
        // MovedAside lists oldest first.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "bad " + i), Quarantine.MovedAside(path, "bad").Select(File.ReadAllText));
        Assert.True(File.Exists(path + ".damaged-20000101-000000-0000000"));
    }

    [Fact]
    public void No_file_moves_nothing_and_throws_nothing() =>
        Assert.Null(Quarantine.MoveAside(Path.Combine(_folder, "absent.dat"), "bad"));

    [Fact]
    public void A_folder_that_cannot_be_flushed_is_reported()
    {
        // The warning is expected only on systems other than Windows.
        if (OperatingSystem.IsWindows())
            return;
        AtomicFile.FlushFolder(Path.Combine(_folder, "no such folder"));
        Assert.True(Log.Contains(EngineLogLevel.Warning, "to flush it"));
    }
}
