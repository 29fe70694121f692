using System.Security.Cryptography;
using System.Text;
using Convert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Crypto;

/// <summary>SHA-1 on the platform engine; files are read in one pass through one reused buffer. No state; any thread.</summary>
public class DefaultSha1 : Sha1
{
    public const int BufferSizeInByte = 131072;

    protected override string OnGenerateInBase64(FileInfo file, CancellationToken cancellationToken) =>
        Convert.ToBase64String(HashFile(file, cancellationToken));

    protected override string OnGenerateInBase64(string content) => Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(content)));

    protected override string OnGenerateInHex(FileInfo file, CancellationToken cancellationToken) =>
        Convert.ToHexString(HashFile(file, cancellationToken));

    protected override string OnGenerateInHex(string content) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(content)));

    // Cancellation is checked after each non-empty read, before that block is hashed.
    private static byte[] HashFile(FileInfo file, CancellationToken cancellationToken)
    {
        byte[] buffer = new byte[BufferSizeInByte];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            hash.AppendData(buffer, 0, read);
        }
        return hash.GetHashAndReset();
    }
}
