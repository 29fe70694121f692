using System.Diagnostics;
using Orvo.Halyard.Apis.Crypto;

namespace Halyard.Example;

/// <summary>
/// Decrypts what <see cref="FaviconSerializer"/> wrote, with the file name of the running executable as password, so
/// only a process started from the executable of that name reads the text. Stateless; any thread.
/// </summary>
public static class FaviconDeserializer
{
    /// <summary>Where the password comes from; tests replace it.</summary>
    internal static Func<string> ProcessPassword { get; set; } = MainModuleName;

    /// <summary>Null for blank text; malformed Base64 is the caller's failure (a <see cref="FormatException"/>).</summary>
    public static byte[]? Deserialize(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null : Deserialize(Convert.FromBase64String(text));

    /// <summary>The plain bytes, or null when they do not decrypt under this process's password.</summary>
    public static byte[]? Deserialize(byte[] bytes) => AesFactory.GetInstance().Get()?.Decrypt(bytes, ProcessPassword());

    internal static string MainModuleName()
    {
        using var process = Process.GetCurrentProcess();
        string? path = process.MainModule?.FileName;
        return string.IsNullOrEmpty(path) ? string.Empty : Path.GetFileName(path);
    }
}
