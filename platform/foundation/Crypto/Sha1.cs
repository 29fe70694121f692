/*
 * Computes and checks SHA-1 checksums, leaving the hashing to the OnGenerate methods of a
 * subclass. Public calls first turn away missing input, then run the hook inside Guard, which logs
 * exceptions and returns a neutral value. The validate methods recompute the digest and compare
 * the texts, and ValidateInAll picks the encoding from the checksum's length.
 */
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Crypto;

/// <summary>
/// SHA-1 digests of texts (their UTF-8 bytes) and files, as 40 lower-case hex digits or 28 Base64 characters.
/// Every operation answers the empty text or false on failure. No state; any thread.
/// </summary>
public abstract class Sha1
{
    /// <summary>
    /// A digest is 20 bytes and each byte takes two hex digits: 20 * 2 = 40.
    /// </summary>
    public const int HexLength = 40;
    /// <summary>
    /// Base64 turns each started group of 3 bytes into 4 characters: 20 bytes make 7 groups, so 28
    /// characters, the last one '='.
    /// </summary>
    public const int Base64Length = 28;

    private static readonly InstanceRegistry<Sha1> Registry = new(
        typeof(DefaultSha1), "Invalid arguments to get Sha1 instance", new RegistryReporter(typeof(Sha1)));

    protected Sha1()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(Sha1));

    public static Sha1 GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static void Register<T>() => Registry.Register(typeof(T));

    internal static IReadOnlyDictionary<string, Sha1> Instances => Registry.Instances;

    public string GenerateInHex(FileInfo? file) => GenerateInHex(file, CancellationToken.None);

    /// <summary>
    /// A null or absent file gives the empty text without reaching Guard, so no failure is logged
    /// here.
    /// </summary>
    public string GenerateInHex(FileInfo? file, CancellationToken cancellationToken) =>
        Exists(file) ? Guard(() => OnGenerateInHex(file!, cancellationToken), "Generating checksum in hex", "GenerateInHex", string.Empty) : string.Empty;

    /// <summary>
    /// Empty content is hashed like any other text; null alone is turned away.
    /// </summary>
    public string GenerateInHex(string? content) =>
        content == null ? string.Empty : Guard(() => OnGenerateInHex(content), "Generating checksum in hex", "GenerateInHex", string.Empty);

    public string GenerateInBase64(FileInfo? file) => GenerateInBase64(file, CancellationToken.None);

    public string GenerateInBase64(FileInfo? file, CancellationToken cancellationToken) =>
        Exists(file) ? Guard(() => OnGenerateInBase64(file!, cancellationToken), "Generating checksum in base64", "GenerateInBase64", string.Empty) : string.Empty;

    public string GenerateInBase64(string? content) =>
        content == null ? string.Empty : Guard(() => OnGenerateInBase64(content), "Generating checksum in base64", "GenerateInBase64", string.Empty);

    public bool ValidateInHex(FileInfo? file, string? checksum) => ValidateInHex(file, checksum, CancellationToken.None);

    /// <summary>
    /// The checksum is lower-cased because the comparison is ordinal and the digest is expected in
    /// lower case. It is not trimmed, so surrounding spaces make it fail.
    /// </summary>
    public bool ValidateInHex(FileInfo? file, string? checksum, CancellationToken cancellationToken) =>
        Exists(file) && !string.IsNullOrWhiteSpace(checksum) &&
        Guard(() => string.Equals(checksum.ToLowerInvariant(), OnGenerateInHex(file!, cancellationToken), StringComparison.Ordinal),
            "Validating checksum in hex", "ValidateInHex", false);

    public bool ValidateInHex(string? content, string? checksum) =>
        content != null && !string.IsNullOrWhiteSpace(checksum) &&
        Guard(() => string.Equals(checksum.ToLowerInvariant(), OnGenerateInHex(content), StringComparison.Ordinal),
            "Validating checksum in hex", "ValidateInHex", false);

    public bool ValidateInBase64(FileInfo? file, string? checksum) => ValidateInBase64(file, checksum, CancellationToken.None);

    /// <summary>
    /// Base64 is case-sensitive, so the checksum is compared exactly as given.
    /// </summary>
    public bool ValidateInBase64(FileInfo? file, string? checksum, CancellationToken cancellationToken) =>
        Exists(file) && !string.IsNullOrWhiteSpace(checksum) &&
        Guard(() => string.Equals(checksum, OnGenerateInBase64(file!, cancellationToken), StringComparison.Ordinal),
            "Validating checksum in base64", "ValidateInBase64", false);

    public bool ValidateInBase64(string? content, string? checksum) =>
        content != null && !string.IsNullOrWhiteSpace(checksum) &&
        Guard(() => string.Equals(checksum, OnGenerateInBase64(content), StringComparison.Ordinal),
            "Validating checksum in base64", "ValidateInBase64", false);

    public bool ValidateInAll(FileInfo? file, string? checksum) => ValidateInAll(file, checksum, CancellationToken.None);

    public bool ValidateInAll(FileInfo? file, string? checksum, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(checksum))
            return false;
        // Any other length, such as 41 from a trailing space, is refused before the file is read.
        return checksum.Length switch
        {
            HexLength => ValidateInHex(file, checksum, cancellationToken),
            Base64Length => ValidateInBase64(file, checksum, cancellationToken),
            _ => false,
        };
    }

    public bool ValidateInAll(string? content, string? checksum)
    {
        if (string.IsNullOrWhiteSpace(checksum))
            return false;
        // Any length but 40 goes to the Base64 check, where a text that is not 28 characters long
        // cannot match.
        return checksum.Length == HexLength ? ValidateInHex(content, checksum) : ValidateInBase64(content, checksum);
    }

    private static bool Exists(FileInfo? file)
    {
        if (file == null)
            return false;
        // FileInfo caches its state; without the refresh, a file created or deleted since the last
        // look could be misjudged.
        file.Refresh();
        return file.Exists;
    }

    /// <summary>
    /// Cancellation is caught ahead of the general case so that it is logged as a warning, not as
    /// fatal. Both return the neutral value, so a caller cannot tell a cancelled validation from a
    /// mismatch.
    /// </summary>
    private static T Guard<T>(Func<T> operation, string words, string tag, T neutral)
    {
        try
        {
            return operation();
        }
        catch (OperationCanceledException)
        {
            Log.Warn(words + " cancelled", tag);
            return neutral;
        }
        catch (Exception e)
        {
            Log.Fatal(words + " error: " + e, tag);
            return neutral;
        }
    }

    protected abstract string OnGenerateInBase64(FileInfo file, CancellationToken cancellationToken);
    protected abstract string OnGenerateInBase64(string content);
    protected abstract string OnGenerateInHex(FileInfo file, CancellationToken cancellationToken);
    protected abstract string OnGenerateInHex(string content);
}
