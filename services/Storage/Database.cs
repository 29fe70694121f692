using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace LocalServices.Storage;

/// <summary>
/// One SQLite file of the server. Every stored change goes through <see cref="WriteAsync{T}"/> and is answered only
/// after it is committed with full synchronisation, so an acknowledged change survives a kill. Changes that arrive
/// together share one transaction and so one fsync (group commit); each runs in a savepoint of its own, so one
/// that fails is rolled back alone.
/// </summary>
/// <remarks>
/// Threads: request handlers call in from any pool thread and queue their change on <c>_queue</c>; one writer task
/// (<c>_writer</c>) runs the changes in arrival order on its own connection, which no other thread touches. SQLite
/// allows one writer anyway, and queueing here is fairer than busy retries. A second task (<c>_checkpointer</c>,
/// woken through <c>_checkpoints</c>) copies committed pages from the log into the database file on a connection of
/// its own, so that work and its fsync never hold up a commit. Readers use their own pooled connections without a lock.
/// </remarks>
internal sealed class Database : IDisposable
{
    /// <summary>Changes committed together at most; a batch this size stays well under a second.</summary>
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly Channel<Write> _queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private readonly Channel<bool> _checkpoints = Channel.CreateBounded<bool>(new BoundedChannelOptions(1)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private readonly Task _checkpointer;

    public Database(string file, string schema)
    {
        File = file;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        PrivateFiles.CreateFile(file);
        var connection = Open();
        try
        {
            connection.Execute("PRAGMA journal_mode=WAL;");
            using (var tx = connection.BeginTransaction())
            {
                connection.Execute(schema);
                tx.Commit();
            }
            // The journal files are made by SQLite with the database file's mode; files kept from before are tightened.
            PrivateFiles.Restrict(file);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        // The writer leaves checkpoints to the checkpointer; a larger cache keeps a group's pages in memory.
        connection.Execute("PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536;");
        _writer = Task.Factory.StartNew(() => WriteLoop(connection), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _checkpointer = Task.Run(CheckpointLoop);
    }

    public string File { get; }

    /// <summary>How many transactions the writer has committed (a group of changes counts once).</summary>
    public long Commits => Interlocked.Read(ref _commits);

    private long _commits;

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        connection.Execute("PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in the next group transaction; completes once that transaction is durable.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        var write = new Write<T>(work);
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(Database));
        return write.Done.Task;
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    private void WriteLoop(SqliteConnection connection)
    {
        using var _ = connection;
        var batch = new List<Write>(MaxBatch);
        var reader = _queue.Reader;
        // A synchronous wait: this loop owns its thread (LongRunning) and ends when the queue is completed.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var write))
                batch.Add(write);
            Commit(connection, batch);
            batch.Clear();
            _checkpoints.Writer.TryWrite(true);
        }
        _checkpoints.Writer.TryComplete();
    }

    private async Task CheckpointLoop()
    {
        using var connection = Open();
        while (await _checkpoints.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            _checkpoints.Reader.TryRead(out _);
            try
            {
                // Passive: copies what no reader still needs and never waits for the writer.
                connection.Execute("PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // Busy or failed: the log keeps the pages and the next commit wakes another try.
            }
        }
    }

    private void Commit(SqliteConnection connection, List<Write> batch)
    {
        try
        {
            using var tx = connection.BeginTransaction();
            foreach (var write in batch)
            {
                tx.Save("change");
                try
                {
                    write.Run(connection);
                    tx.Release("change");
                }
                catch (Exception e)
                {
                    tx.Rollback("change");
                    tx.Release("change");
                    write.Fail(e);
                }
            }
            tx.Commit();
            Interlocked.Increment(ref _commits);
        }
        catch (Exception e)
        {
            // The commit itself failed (disk full, I/O): nothing of the batch is stored, so every change fails.
            foreach (var write in batch)
                write.Fail(e);
            return;
        }
        foreach (var write in batch)
            write.Complete();
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(30));
        _checkpoints.Writer.TryComplete();
        _checkpointer.Wait(TimeSpan.FromSeconds(30));
        // Pooled connections keep the file open; the data folder of a test server is deleted right after.
        SqliteConnection.ClearAllPools();
    }

    private abstract class Write
    {
        public abstract void Run(SqliteConnection connection);
        public abstract void Fail(Exception e);
        public abstract void Complete();
    }

    private sealed class Write<T>(Func<SqliteConnection, T> work) : Write
    {
        private T? _result;
        private bool _failed;

        // Continuations run on the pool, never on the writer's thread.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteConnection connection) => _result = work(connection);

        public override void Fail(Exception e)
        {
            _failed = true;
            Done.TrySetException(e);
        }

        public override void Complete()
        {
            if (!_failed)
                Done.TrySetResult(_result!);
        }
    }
}
