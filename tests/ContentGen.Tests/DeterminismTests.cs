/*
 * Builds the content twice into separate temporary folders and compares the two trees by relative
 * path and SHA-256 hash, so output that varies from run to run fails the test.
 */
using System.Security.Cryptography;

namespace ContentGen.Tests;

public sealed class DeterminismTests
{
    /// <summary>
    /// Keys are relative to the folder, so the same file has the same key in both trees.
    /// </summary>
    private static Dictionary<string, string> Hashes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Two_runs_write_the_same_files_byte_for_byte()
    {
        var a = Path.Combine(Path.GetTempPath(), "contentgen-a-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "contentgen-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuilder.Build(a, preview: false);
            ContentBuilder.Build(b, preview: false);
            var ha = Hashes(a);
            var hb = Hashes(b);
            // Equal key sets come first, so the lookup by key below cannot miss.
            Assert.Equal(ha.Keys.OrderBy(k => k), hb.Keys.OrderBy(k => k));
            var differing = ha.Where(kv => hb[kv.Key] != kv.Value).Select(kv => kv.Key).ToList();
            Assert.True(differing.Count == 0, string.Join(", ", differing.Take(10)));
        }
        finally
        {
            foreach (var d in new[] { a, b })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
