/*
 * Checks SHA-1 hashing and checksum validation of texts and files against known digests, the
 * platform's own SHA1 class and the log lines gathered in OutLines. Tests reach the hasher through
 * the Sha property; file cases write their bytes into a temporary folder that is created with the
 * test instance and deleted in Dispose. Since xUnit builds a new instance for each test case,
 * cases do not see one another's files. Missing input, a wrong checksum and cancellation are
 * expected to give an empty string or false rather than an exception.
 */
using Orvo.Halyard.Apis.Crypto;

namespace Platform.Foundation.Tests.Crypto;

public sealed class Sha1Tests : SdkTest
{
    private const string EmptyHex = "da39a3ee5e6b4b0d3255bfef95601890afd80709";
    private const string EmptyBase64 = "2jmj7l5rSw0yVb/vlWAYkK/YBwk=";
    private readonly string _folder = Directory.CreateTempSubdirectory("sha1-").FullName;

    /// <summary>
    /// The recursive flag is needed because the folder still holds the files a test wrote; without
    /// it the delete would throw.
    /// </summary>
    public override void Dispose()
    {
        Directory.Delete(_folder, true);
        base.Dispose();
    }

    private static Sha1 Sha => Sha1.GetInstance();

    private FileInfo FileWith(byte[] bytes)
    {
        // A fresh GUID as name lets one test create several files without overwriting an earlier
        // one.
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return new FileInfo(path);
    }

    [Theory]
    [InlineData("", EmptyHex, EmptyBase64)]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d", "qZs+LnfWnPs2YfGwvWKTgQeC5O4=")]
    [InlineData("The quick brown fox jumps over the lazy dog", "2fd4e1c67a2d28fced849ee1bb76e7391b93eb12", "L9QgbxxyNQbweQ8fx2ucGBiF8eA=")]
    public void Known_answers_for_texts(string content, string hex, string base64)
    {
        Assert.Equal(hex, Sha.GenerateInHex(content));
        Assert.Equal(base64, Sha.GenerateInBase64(content));
        // The upper-case copy shows that hex is compared without regard to case, unlike Base64.
        Assert.True(Sha.ValidateInHex(content, hex.ToUpperInvariant()));
        Assert.True(Sha.ValidateInAll(content, hex));
    }

    [Fact]
    public void Files_hash_like_their_bytes_across_buffer_boundaries()
    {
        // Two full buffers plus three bytes make the last read a short one, so hashing stale bytes
        // left in the buffer would change the digest.
        byte[] big = new byte[DefaultSha1.BufferSizeInByte * 2 + 3];
        new Random(1).NextBytes(big);
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(big));

        Assert.Equal(expected, Sha.GenerateInHex(FileWith(big)));
        Assert.Equal(EmptyHex, Sha.GenerateInHex(FileWith([])));
        Assert.Equal(EmptyBase64, Sha.GenerateInBase64(FileWith([])));
        Assert.True(Sha.ValidateInAll(FileWith([]), EmptyBase64));
        Assert.True(Sha.ValidateInHex(FileWith(big), expected.ToUpperInvariant()));
    }

    [Fact]
    public void Missing_inputs_and_checksums_answer_neutrally_without_a_line()
    {
        var missing = new FileInfo(Path.Combine(_folder, "missing"));

        Assert.Equal(string.Empty, Sha.GenerateInHex((string?)null));
        Assert.Equal(string.Empty, Sha.GenerateInHex(missing));
        Assert.False(Sha.ValidateInHex("abc", " "));
        Assert.False(Sha.ValidateInAll(FileWith([]), EmptyHex + "0"));
        Assert.False(Sha.ValidateInAll("", EmptyBase64 + "xx"));
        Assert.Equal(string.Empty, Sha.GenerateInBase64((string?)null));
        Assert.Equal(string.Empty, Sha.GenerateInBase64(missing));
        Assert.False(Sha.ValidateInHex(missing, EmptyHex));
        Assert.False(Sha.ValidateInHex((string?)null, EmptyHex));
        Assert.False(Sha.ValidateInBase64(missing, EmptyBase64));
        Assert.False(Sha.ValidateInBase64((string?)null, EmptyBase64));
        // Assert.All passes on an empty list, so the instance line may be there or not, depending
        // on earlier tests.
        Assert.All(OutLines, line => Assert.Contains("[DoGetInstance]", line));
    }

    [Fact]
    public void A_base64_checksum_of_a_text_validates_and_a_file_written_after_its_handle_is_read()
    {
        Assert.True(Sha.ValidateInAll("", EmptyBase64));
        // FileInfo caches its state on the Exists call below, so the hash must not rely on that
        // stale answer.
        var later = new FileInfo(Path.Combine(_folder, "later"));
        Assert.False(later.Exists);
        File.WriteAllBytes(later.FullName, []);

        Assert.Equal(EmptyHex, Sha.GenerateInHex(later));
    }

    [Fact]
    public void Base64_checksums_compare_case_sensitively()
    {
        Assert.True(Sha.ValidateInBase64("", EmptyBase64));
        Assert.False(Sha.ValidateInBase64("", EmptyBase64.Replace('j', 'J')));
    }

    [Fact]
    public void A_cancelled_token_stops_a_non_empty_file_only()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.Equal(string.Empty, Sha.GenerateInHex(FileWith([1, 2, 3]), cancelled.Token));
        // "x" would fail anyway; the warning checked below is what proves the cancellation.
        Assert.False(Sha.ValidateInBase64(FileWith([1]), "x", cancelled.Token));
        Assert.Equal(EmptyHex, Sha.GenerateInHex(FileWith([]), cancelled.Token));
        Assert.Contains("[Sha1][Warn][GenerateInHex] Generating checksum in hex cancelled", OutLines);
        Assert.Contains("[Sha1][Warn][ValidateInBase64] Validating checksum in base64 cancelled", OutLines);
    }

    [Fact]
    public void Texts_are_hashed_as_utf8()
    {
        // U+00E9 becomes the two bytes C3 A9 in UTF-8, but one byte in Latin-1.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(new byte[] { 0xC3, 0xA9 })), Sha.GenerateInHex("é"));
    }
}
