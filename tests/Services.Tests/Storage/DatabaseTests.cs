/*
 * Checks the database's queued writes against a real SQLite file: waiting writes share a commit,
 * one that throws loses only its own changes, and a write is answered only after its commit. xUnit
 * makes a new instance for each test, so each has its own folder, and Rows reads back through a
 * separate connection that sees only committed data.
 */
using LocalServices.Storage;

namespace Services.Tests.Storage;

public sealed class DatabaseTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "local-services-db-" + Guid.NewGuid().ToString("N"));

    public DatabaseTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private List<long> Rows(string file)
    {
        // Without pooling the file is closed on disposal, so no idle handle hinders deleting the
        // folder.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return connection.Query("SELECT n FROM t ORDER BY n", r => r.GetInt64(0));
    }

    [Fact]
    public async Task Writes_that_arrive_together_share_one_commit_and_a_failing_one_is_rolled_back_alone()
    {
        var file = Path.Combine(_folder, "group.db");
        using var db = new Database(file, "CREATE TABLE IF NOT EXISTS t (n INTEGER NOT NULL);");
        using var gate = new ManualResetEventSlim();
        // The first write holds the writer, so the others queue up behind it as concurrent requests would.
        var first = db.WriteAsync(c => gate.Wait(TimeSpan.FromSeconds(30)) ? c.Execute("INSERT INTO t VALUES (0)") : -1);
        var rest = Enumerable.Range(1, 99).Select(i => db.WriteAsync(c =>
        {
            c.Execute("INSERT INTO t VALUES ($n)", ("$n", i));
            // Throws after its insert, so there is a row to roll back.
            return i == 50 ? throw new InvalidOperationException("refused after its insert") : i;
        })).ToArray();
        gate.Set();

        // One inserted row; -1 would mean that the gate timed out.
        Assert.Equal(1, await first);
        await Assert.ThrowsAsync<InvalidOperationException>(() => rest[49]);
        await Task.WhenAll(rest.Where((_, i) => i != 49));

        Assert.Equal(Enumerable.Range(0, 100).Where(n => n != 50).Select(n => (long)n), Rows(file));
        // Either the first write commits alone and the others follow together, or all share one
        // commit.
        Assert.InRange(db.Commits, 1, 2);
    }

    [Fact]
    public async Task An_answered_write_is_committed_before_its_answer()
    {
        var file = Path.Combine(_folder, "durable.db");
        using var db = new Database(file, "CREATE TABLE IF NOT EXISTS t (n INTEGER NOT NULL);");
        var writes = Enumerable.Range(1, 20).Select(i => db.WriteAsync(c => c.Execute("INSERT INTO t VALUES ($n)", ("$n", i)))).ToArray();

        // The index starts at 0 and the rows at 1, hence i + 1.
        foreach (var (write, i) in writes.Select((w, i) => (w, i)))
        {
            await write;
            // Seen from another connection the moment it is answered: committed, not waiting in the queue.
            Assert.Contains(i + 1L, Rows(file));
        }
    }
}
