/*
 * Builds the JSON texts that the JSON benchmarks work on, chosen by name in one switch. Three
 * kinds are put together in memory, with fixed seeds wherever they hold random values, so a
 * repeated call gives the same text; the default record is read from the repository's content
 * folder, found by walking up from the running binary. Nothing is cached, so timed code should
 * fetch its text beforehand, as the parse benchmark does in its setup.
 */
using System.Globalization;
using System.Text;

namespace Bench.Json;

/// <summary>
/// A fixed corpus: a small avatar record, the real default avatar record (about 200 kB, mostly its face texture),
/// a content list of about 100 kB, a small preference file, and content lists of 1 MB and 10 MB for the growth
/// of time with size. Numbers carry at most 15 significant digits, as the SDK's model writes them, so every side
/// of a benchmark writes the same text.
/// </summary>
internal static class JsonCorpus
{
    /// <summary>
    /// The names are the values of the parse benchmark's Corpus parameter, so change both together.
    /// An item of a content list takes about 260 characters: 390 items come to about 100 kB, and
    /// each larger list has ten times the items of the one before.
    /// </summary>
    public static string Text(string name) => name switch
    {
        "AvatarRecord" => AvatarRecord(),
        "DefaultRecord" => File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "Resources", "Defaults", "AvatarData_Female.json")),
        "ContentList" => ContentList(390),
        "ContentList1MB" => ContentList(3900),
        "ContentList10MB" => ContentList(39000),
        "Preferences" => PreferenceFile(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown corpus"),
    };

    private static string RepositoryRoot()
    {
        // Parent is null at the top of the file system, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "AvatarCreator.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (AvatarCreator.slnx) is not above the benchmark; content/ must be generated (scripts/setup.sh).");
    }

    private static string AvatarRecord()
    {
        // Texture bytes and shape values come from one sequence, so an added or moved draw changes
        // all that follow.
        var random = new Random(7);
        var b = new StringBuilder();
        b.Append("{\"gender\":1,\"faceTexture\":\"");
        byte[] texture = new byte[3000];
        random.NextBytes(texture);
        b.Append(Convert.ToBase64String(texture));
        b.Append("\",\"blendShapes\":{");
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) b.Append(',');
            b.Append("\"Morphic.shape_").Append(i).Append("\":").Append((random.NextDouble() * 100).ToString("G15", CultureInfo.InvariantCulture));
        }
        b.Append("},\"skinTone\":3,\"skinColor\":\"E0B89A\",\"hairStyle\":\"hair_long_02\",\"hairColor\":\"3B2A1F\",");
        b.Append("\"eyeColor\":\"5A7D9A\",\"glasses\":\"none\",\"outfit\":\"outfit_casual_01\",\"shirt\":\"shirt_03\",");
        b.Append("\"shoes\":\"shoes_01\",\"beard\":0,\"beardColor\":\"000000FF\",\"makeup\":2,\"makeupColor\":\"AA3344CC\",");
        b.Append("\"lips\":1,\"lipColor\":\"B04050\",\"eyebrows\":4,\"eyebrowColor\":\"20181080\",\"faceShapes\":[1,0,3,2],");
        b.Append("\"bodyFatRate\":0.35,\"bodyMuscleRate\":0.6,\"height\":172.5,\"version\":\"2.1\",\"success\":true,\"name\":\"Zoë Ångström\"}");
        return b.ToString();
    }

    private static string ContentList(int items)
    {
        var random = new Random(11);
        var b = new StringBuilder("{\"status\":\"ok\",\"total\":").Append(items).Append(",\"items\":[");
        for (int i = 0; i < items; i++)
        {
            if (i > 0) b.Append(',');
            // The title holds escaped quotes and a non-ASCII dash, so a writer has to escape them
            // again; a size can pass 2,147,483,647 and then needs 64 bits. The id is padded to
            // five digits, 7 becoming 00007.
            b.Append("{\"id\":\"content-").Append(i.ToString("D5", CultureInfo.InvariantCulture))
                .Append("\",\"title\":\"Meeting room ").Append(i).Append(" — \\\"Atrium\\\"\",\"size\":").Append(random.NextInt64(1, 5_000_000_000))
                .Append(",\"rating\":").Append((random.NextDouble() * 5).ToString("G15", CultureInfo.InvariantCulture))
                .Append(",\"installed\":").Append(random.Next(2) == 0 ? "true" : "false")
                .Append(",\"tags\":[\"vr\",\"meeting\",\"room").Append(i % 7).Append("\"],\"owner\":{\"name\":\"Team ").Append(i % 13)
                .Append("\",\"verified\":true},\"launch\":\"orvo://runtime/launch?id=").Append(i).Append("&mode=full\",\"note\":null}");
        }
        b.Append("]}");
        return b.ToString();
    }

    /// <summary>
    /// The values are all strings and the text is indented, so a compact write comes out shorter
    /// than the input.
    /// </summary>
    private static string PreferenceFile() =>
        "{\n  \"enabled\": \"True\",\n  \"interval\": \"600000\",\n  \"endpoint\": \"https://telemetry.example.test/upload\",\n" +
        "  \"batch\": \"50\",\n  \"ratio\": \"0.25\"\n}";
}
