using System.Security.Cryptography;
using LocalServices.Accounts;
using System.Text;
using LocalServices.Storage;
using Microsoft.Data.Sqlite;

namespace LocalServices.AvatarSetting;

/// <summary>
/// Avatars of the older avatar-setting interface, keyed by a long random key that the first upload issues. The key
/// is the only credential of these endpoints, so it carries 256 random bits, and what anyone may store is capped
/// (see <see cref="AvatarSettingLimits"/>).
/// </summary>
internal sealed class AvatarSettingStore(Database db, Func<long> nowSeconds, AvatarSettingLimits limits)
{
    public const string TooLarge = "The avatar data or texture is too large";
    public const string StoreFull = "The avatar store is full";

    private const string StoredBytes = """
        SELECT COALESCE(SUM(length(CAST(avatar_data AS BLOB)) + COALESCE(length(face_texture), 0) + COALESCE(length(snapshot), 0)), 0)
        FROM avatar_settings
        """;

    public static string NewKey() => TokenService.Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Stores the avatar JSON under <paramref name="key"/>, or under a new key when it is empty. The error is
    /// <see cref="Envelope"/>'s unknown-key text, <see cref="TooLarge"/> or <see cref="StoreFull"/>; nothing is
    /// stored then (a full store refuses new data rather than dropping someone's avatar).
    /// </summary>
    public Task<(string? Key, string? Error)> SaveDataAsync(string key, string avatarData) => db.WriteAsync<(string?, string?)>(c =>
    {
        var size = (long)Encoding.UTF8.GetByteCount(avatarData);
        if (size > limits.MaxDataBytes)
            return (null, TooLarge);
        if (key.Length == 0)
        {
            var keys = Convert.ToInt64(c.Scalar("SELECT COUNT(*) FROM avatar_settings"));
            if (keys >= limits.MaxKeys || Stored(c) + size > limits.MaxTotalBytes)
                return (null, StoreFull);
            key = NewKey();
            c.Execute("INSERT INTO avatar_settings (avatar_key, avatar_data, update_time) VALUES ($k, $d, $u)",
                ("$k", key), ("$d", avatarData), ("$u", nowSeconds()));
            return (key, null);
        }
        var old = c.Scalar("SELECT length(CAST(avatar_data AS BLOB)) FROM avatar_settings WHERE avatar_key = $k", ("$k", key));
        if (old == null)
            return (null, AvatarSettingEndpoints.UnknownKey);
        if (Stored(c) - Convert.ToInt64(old) + size > limits.MaxTotalBytes)
            return (null, StoreFull);
        c.Execute("UPDATE avatar_settings SET avatar_data = $d, update_time = $u WHERE avatar_key = $k",
            ("$d", avatarData), ("$u", nowSeconds()), ("$k", key));
        return (key, null);
    });

    /// <summary>Stores the face texture (<paramref name="snapshot"/> false) or the snapshot; the error as for <see cref="SaveDataAsync"/>.</summary>
    public Task<string?> SaveImageAsync(string key, bool snapshot, byte[] bytes) => db.WriteAsync(c =>
    {
        if (bytes.Length > limits.MaxImageBytes)
            return TooLarge;
        var column = snapshot ? "snapshot" : "face_texture";
        var old = c.Scalar($"SELECT COALESCE(length({column}), 0) FROM avatar_settings WHERE avatar_key = $k", ("$k", key));
        if (old == null)
            return AvatarSettingEndpoints.UnknownKey;
        if (Stored(c) - Convert.ToInt64(old) + bytes.Length > limits.MaxTotalBytes)
            return StoreFull;
        c.Execute($"UPDATE avatar_settings SET {column} = $b, update_time = $u WHERE avatar_key = $k",
            ("$b", bytes), ("$u", nowSeconds()), ("$k", key));
        return (string?)null;
    });

    private static long Stored(SqliteConnection c) => Convert.ToInt64(c.Scalar(StoredBytes));

    public Task<bool> ClearAsync(string key) => db.WriteAsync(c =>
        c.Execute("DELETE FROM avatar_settings WHERE avatar_key = $k", ("$k", key)) == 1);

    public string? Data(string key) => db.Read(c =>
        c.Scalar("SELECT avatar_data FROM avatar_settings WHERE avatar_key = $k", ("$k", key)) as string);

    public byte[]? FaceTexture(string key) => db.Read(c =>
        c.Scalar("SELECT face_texture FROM avatar_settings WHERE avatar_key = $k", ("$k", key)) as byte[]);
}

/// <summary>What the older avatar-setting store keeps at most: it has no credential but its random keys.</summary>
public sealed record AvatarSettingLimits
{
    /// <summary>Bytes of one avatar's JSON.</summary>
    public long MaxDataBytes { get; init; } = 1024 * 1024;

    /// <summary>Bytes of one face texture or one snapshot.</summary>
    public long MaxImageBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Avatars (keys) stored.</summary>
    public long MaxKeys { get; init; } = 10000;

    /// <summary>Bytes of every avatar's JSON, face texture and snapshot together.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;
}
