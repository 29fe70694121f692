using Microsoft.Data.Sqlite;

namespace LocalServices.Storage;

/// <summary>
/// The server's one SQLite file. Every stored change runs as one transaction through <see cref="WriteAsync{T}"/>,
/// committed with full synchronisation before the request is answered, so an acknowledged change survives a kill.
/// </summary>
/// <remarks>
/// Threads: request handlers call in from any pool thread. Writers are serialised by <c>_writeLock</c> (SQLite allows
/// one writer; queueing here is fairer than busy retries); readers use their own pooled connections without a lock.
/// </remarks>
internal sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public Database(string file)
    {
        File = file;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        connection.Execute("PRAGMA journal_mode=WAL;");
        using var tx = connection.BeginTransaction();
        Schema.Create(connection);
        tx.Commit();
    }

    public string File { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        connection.Execute("PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return connection;
    }

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            var result = work(connection);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    public void Dispose()
    {
        // Pooled connections keep the file open; the data folder of a test server is deleted right after.
        SqliteConnection.ClearAllPools();
        _writeLock.Dispose();
    }
}
