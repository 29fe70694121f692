using System.Security.Cryptography;
using LocalServices.Accounts;
using LocalServices.Storage;
using Microsoft.Data.Sqlite;

namespace LocalServices.Meeting;

/// <summary>One stored avatar record (without its blobs). <see cref="BinaryKey"/> names its face texture in the download URL.</summary>
internal sealed record AvatarRow(long Id, string Data, int DataType, long UpdateTime, string? BinaryKey);

/// <summary>
/// The meeting service's avatar records per account, with the face texture and snapshot as blobs in rows of their own.
/// Every change is one transaction; a record of another account is treated as unknown.
/// </summary>
internal sealed class AvatarStore(Database db, Func<long> nowSeconds)
{
    private const string Columns = "id, data, data_type, update_time, binary_key";

    public (long CurrentId, List<AvatarRow> Avatars) List(long accountId) => db.Read(c =>
    {
        var current = c.Scalar("SELECT avatar_id FROM current_avatars WHERE account_id = $a", ("$a", accountId));
        var rows = c.Query($"SELECT {Columns} FROM avatars WHERE account_id = $a ORDER BY id", Read, ("$a", accountId));
        return (current == null ? -1L : Convert.ToInt64(current), rows);
    });

    public AvatarRow? Get(long accountId, long id) => db.Read(c => Find(c, accountId, id));

    /// <summary>Creates a record for id -1, else replaces the model of the account's record; null for an unknown id.</summary>
    public Task<AvatarRow?> SaveCustomDataAsync(long accountId, long id, string data, int dataType) => db.WriteAsync(c =>
    {
        var now = nowSeconds();
        if (id == -1)
        {
            c.Execute("INSERT INTO avatars (account_id, data, data_type, update_time) VALUES ($a, $d, $t, $u)",
                ("$a", accountId), ("$d", data), ("$t", dataType), ("$u", now));
            id = Convert.ToInt64(c.Scalar("SELECT last_insert_rowid()"));
        }
        else if (c.Execute("UPDATE avatars SET data = $d, data_type = $t, update_time = $u WHERE id = $id AND account_id = $a",
                     ("$d", data), ("$t", dataType), ("$u", now), ("$id", id), ("$a", accountId)) == 0)
        {
            return null;
        }
        return Find(c, accountId, id);
    });

    /// <summary>Stores the face texture under a new random key (so an old URL stops serving it); null for an unknown id.</summary>
    public Task<AvatarRow?> SaveBinaryAsync(long accountId, long id, byte[] bytes) => db.WriteAsync(c =>
        c.Execute("UPDATE avatars SET binary_key = $k, update_time = $u WHERE id = $id AND account_id = $a",
            ("$k", TokenService.Base64Url(RandomNumberGenerator.GetBytes(24))), ("$u", nowSeconds()),
            ("$id", id), ("$a", accountId)) == 0 ? null : PutBlob(c, accountId, id, BinaryKind, bytes));

    public Task<AvatarRow?> SaveSnapshotAsync(long accountId, long id, byte[] bytes) => db.WriteAsync(c =>
        c.Execute("UPDATE avatars SET update_time = $u WHERE id = $id AND account_id = $a",
            ("$u", nowSeconds()), ("$id", id), ("$a", accountId)) == 0 ? null : PutBlob(c, accountId, id, SnapshotKind, bytes));

    // The kinds of avatar_blobs rows.
    private const int BinaryKind = 0;
    private const int SnapshotKind = 1;

    private static AvatarRow? PutBlob(SqliteConnection c, long accountId, long id, int kind, byte[] bytes)
    {
        c.Execute("INSERT INTO avatar_blobs (avatar_id, kind, data) VALUES ($id, $k, $b) ON CONFLICT(avatar_id, kind) DO UPDATE SET data = $b",
            ("$id", id), ("$k", kind), ("$b", bytes));
        return Find(c, accountId, id);
    }

    /// <summary>Deletes the record (and its current mark); the answer carries the deletion time. Null for an unknown id.</summary>
    public Task<AvatarRow?> DeleteAsync(long accountId, long id) => db.WriteAsync(c =>
    {
        var row = Find(c, accountId, id);
        if (row == null)
            return null;
        c.Execute("DELETE FROM avatars WHERE id = $id", ("$id", id));
        c.Execute("DELETE FROM current_avatars WHERE account_id = $a AND avatar_id = $id", ("$a", accountId), ("$id", id));
        return row with { UpdateTime = nowSeconds(), BinaryKey = null };
    });

    public Task<AvatarRow?> SetCurrentAsync(long accountId, long id) => db.WriteAsync(c =>
    {
        var row = Find(c, accountId, id);
        if (row != null)
            c.Execute("INSERT INTO current_avatars (account_id, avatar_id) VALUES ($a, $id) ON CONFLICT(account_id) DO UPDATE SET avatar_id = $id",
                ("$a", accountId), ("$id", id));
        return row;
    });

    public byte[]? Snapshot(long accountId, long id) => db.Read(c =>
        c.Scalar("SELECT b.data FROM avatars a JOIN avatar_blobs b ON b.avatar_id = a.id AND b.kind = $kind WHERE a.id = $id AND a.account_id = $a",
            ("$id", id), ("$a", accountId), ("$kind", SnapshotKind)) as byte[]);

    public byte[]? BinaryByKey(string key) => db.Read(c =>
        c.Scalar("SELECT b.data FROM avatars a JOIN avatar_blobs b ON b.avatar_id = a.id AND b.kind = $kind WHERE a.binary_key = $k",
            ("$k", key), ("$kind", BinaryKind)) as byte[]);

    private static AvatarRow? Find(SqliteConnection c, long accountId, long id) =>
        c.Query($"SELECT {Columns} FROM avatars WHERE id = $id AND account_id = $a", Read, ("$id", id), ("$a", accountId)).FirstOrDefault();

    private static AvatarRow Read(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.TextOrNull(4));
}
