/*
 * Checks two promises of AtomicFile.WriteAllBytes: the target holds one complete version, old or
 * new, and no temporary file is left beside it. One test makes a write fail just before the
 * rename, the other lets many writers compete for one path.
 */
namespace Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_whole_and_no_temporary()
    {
        var path = Path.Combine(_folder, "data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        // The callback runs before the rename, so throwing there stops the write at its last
        // moment. The exception must also reach the caller.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, [9, 9], () => throw new IOException("killed")));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["data.bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Concurrent_writers_never_leave_a_torn_or_missing_file()
    {
        var path = Path.Combine(_folder, "shared.bin");
        // Each payload is 64 KiB of a single byte value, so a file mixed from two writers would
        // match none of them.
        var payloads = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024).ToArray()).ToArray();
        var failures = 0;
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            try
            {
                AtomicFile.WriteAllBytes(path, payloads[i % payloads.Length]);
            }
            catch (IOException)
            {
                // Counted instead of rethrown so the other writers carry on; Interlocked because
                // the loop body runs on several threads.
                Interlocked.Increment(ref failures);
            }
        });

        Assert.Equal(0, failures);
        var bytes = File.ReadAllBytes(path);
        // Which writer finishes last is not fixed, so any one payload will do if it is whole.
        Assert.Contains(payloads, p => p.AsSpan().SequenceEqual(bytes));
        Assert.Equal(["shared.bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }
}
