using System.Security.Cryptography;
using LocalServices.Accounts;
using LocalServices.Storage;

namespace LocalServices.AvatarSetting;

/// <summary>
/// Avatars of the older avatar-setting interface, keyed by a long random key that the first upload issues. The key
/// is the only credential of these endpoints, so it carries 256 random bits.
/// </summary>
internal sealed class AvatarSettingStore(Database db, Func<long> nowSeconds)
{
    public static string NewKey() => TokenService.Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Stores the avatar JSON under <paramref name="key"/>, or under a new key when it is empty; null for an unknown key.</summary>
    public Task<string?> SaveDataAsync(string key, string avatarData) => db.WriteAsync(c =>
    {
        if (key.Length == 0)
        {
            key = NewKey();
            c.Execute("INSERT INTO avatar_settings (avatar_key, avatar_data, update_time) VALUES ($k, $d, $u)",
                ("$k", key), ("$d", avatarData), ("$u", nowSeconds()));
            return key;
        }
        return c.Execute("UPDATE avatar_settings SET avatar_data = $d, update_time = $u WHERE avatar_key = $k",
            ("$d", avatarData), ("$u", nowSeconds()), ("$k", key)) == 0 ? null : (string?)key;
    });

    /// <summary>Stores the face texture (<paramref name="snapshot"/> false) or the snapshot; false for an unknown key.</summary>
    public Task<bool> SaveImageAsync(string key, bool snapshot, byte[] bytes) => db.WriteAsync(c =>
        c.Execute(snapshot
                ? "UPDATE avatar_settings SET snapshot = $b, update_time = $u WHERE avatar_key = $k"
                : "UPDATE avatar_settings SET face_texture = $b, update_time = $u WHERE avatar_key = $k",
            ("$b", bytes), ("$u", nowSeconds()), ("$k", key)) == 1);

    public Task<bool> ClearAsync(string key) => db.WriteAsync(c =>
        c.Execute("DELETE FROM avatar_settings WHERE avatar_key = $k", ("$k", key)) == 1);

    public string? Data(string key) => db.Read(c =>
        c.Scalar("SELECT avatar_data FROM avatar_settings WHERE avatar_key = $k", ("$k", key)) as string);

    public byte[]? FaceTexture(string key) => db.Read(c =>
        c.Scalar("SELECT face_texture FROM avatar_settings WHERE avatar_key = $k", ("$k", key)) as byte[]);
}
