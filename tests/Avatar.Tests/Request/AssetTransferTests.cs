/*
 * Runs LocalRequest.TransferSDKAssets against real files in a temporary directory and checks the
 * reported result, the log and what is left on disk. Each test puts an archive, sound or damaged,
 * in the streaming folder, steps the routine until it ends, then looks at the data folder. A good
 * run goes from packaged archive to copied archive to partial folder to model folder, and only the
 * last remains in the data folder. The extraction hook, the size cap, the path override and the
 * engine are static state, so the constructor sets them up and Dispose puts them back.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Engine;
using Morphic.Request;
using SharpZip = ICSharpCode.SharpZipLib.Zip;
using Result = Morphic.Request.LocalRequest.SDKAssetsTransferResult;
using TestSupport;

namespace Avatar.Tests.Request;

/// <summary>
/// Tests of one xUnit collection run one after another, which the static hook, size cap and path
/// override depend on.
/// </summary>
[Collection(FaceLibraryCollection.Name)]
public sealed class AssetTransferTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and log.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("asset-transfer-").FullName;
    private readonly CapturingLogSink _log = new();

    public AssetTransferTests()
    {
        EngineRuntime.Reset();
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(StreamingPath);
        AppPaths.Override(DataPath, StreamingPath);
        EngineLog.AddSink(_log);
    }

    /// <summary>
    /// The hook and cap are static and would carry over into the next test: a cap left at 200,000
    /// would refuse the 300,000-byte small archive. 1L &lt;&lt; 30 is 1,073,741,824 bytes. The
    /// directory goes last, after the engine has been reset.
    /// </summary>
    public void Dispose()
    {
        LocalRequest.BeforeEntryExtracted = null;
        LocalRequest.MaxExtractedBytes = 1L << 30;
        EngineLog.RemoveSink(_log);
        EngineRuntime.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private string DataPath => Path.Combine(_root, "data");
    private string StreamingPath => Path.Combine(_root, "streaming");
    private string ModelFolder => Path.Combine(DataPath, "Assets");
    /// <summary>
    /// A sibling of the model folder, not a child, so a half-finished extraction never makes the
    /// model folder exist. The suffix has to match the one the transfer uses, or the checks that
    /// this folder is gone would pass without testing anything.
    /// </summary>
    private string PartialFolder => ModelFolder + ".extracting";
    private string CopiedArchive => Path.Combine(DataPath, "Assets.zip");
    private string PackagedArchive => Path.Combine(StreamingPath, "Assets.zip");

    /// <summary>
    /// The middle entry is there for its size: 300,000 characters pass the 200,000-byte cap of the
    /// cap test, yet compress to very little. The last entry needs a subfolder to be created. The
    /// order matters too, as the abandoned-transfer test stops at model.dat, when one entry has
    /// already gone by.
    /// </summary>
    private static readonly (string Name, string Text)[] SmallContent =
    [
        ("lineamo.params", "landmark_model model.dat\n"),
        ("model.dat", new string('m', 300_000)),
        ("sub/extra.txt", "extra"),
    ];

    private void PackSmallArchive(string path, IEnumerable<(string Name, string Text)>? content = null)
    {
        // Create mode refuses a path that already exists, so call this once per path in a test.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in content ?? SmallContent)
        {
            // The writer closes at the end of each pass, because an archive in create mode allows
            // just one open entry. Encoding.UTF8 puts a three-byte mark before the text;
            // File.ReadAllText drops it again, so comparing texts still works.
            using var writer = new StreamWriter(zip.CreateEntry(name).Open(), Encoding.UTF8);
            writer.Write(text);
        }
    }

    /// <summary>
    /// Compares full texts, so a shortened or empty file fails as well as a missing one. The
    /// partial folder must be gone too, as success means its content now stands under the final
    /// name.
    /// </summary>
    private void AssertSmallContentExtracted()
    {
        foreach (var (name, text) in SmallContent)
            Assert.Equal(text, File.ReadAllText(Path.Combine(ModelFolder, name)));
        Assert.False(Directory.Exists(PartialFolder));
    }

    // Drives the routine the way the frame loop does, one step per frame.
    private static void RunToEnd(IEnumerator routine)
    {
        // The limit is checked between steps, so it ends a routine that keeps yielding, not a
        // single step that blocks.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (routine.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "the transfer did not finish within a minute");
#pragma warning disable RS0030 // polling with a time limit: pool work gets the processor between checks
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    /// <summary>
    /// Returns every callback in the order it came. Tests compare the whole result list with a
    /// single value, which also catches a second report.
    /// </summary>
    private (List<Result> Results, List<float> Progress) Transfer()
    {
        var results = new List<Result>();
        var progress = new List<float>();
        RunToEnd(LocalRequest.TransferSDKAssets(results.Add, progress.Add));
        return (results, progress);
    }

    [Fact]
    public void Packaged_archive_is_copied_extracted_and_the_copy_removed_with_progress_to_the_end()
    {
        File.Copy(FaceTestData.PackagedArchive, PackagedArchive);
        var (results, progress) = Transfer();

        Assert.Equal([Result.Success], results);
        Assert.True(File.Exists(Path.Combine(ModelFolder, "lineamo.params")));
        // Compares the length of a large model file with the unpacked reference, which shows it
        // was not cut short without reading it all.
        Assert.Equal(new FileInfo(Path.Combine(FaceTestData.ModelFolder, "shape_predictor_68_face_landmarks.dat")).Length,
            new FileInfo(Path.Combine(ModelFolder, "shape_predictor_68_face_landmarks.dat")).Length);
        Assert.False(File.Exists(CopiedArchive));
        Assert.False(Directory.Exists(PartialFolder));
        // Indexing from the end throws on an empty list, so this also requires at least one
        // progress report.
        Assert.Equal(1f, progress[^1]);
        // Sorting must change nothing, so progress never goes back; equal neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.True(_log.Contains(EngineLogLevel.Info, "Request: " + PackagedArchive));
        // The text has to match the logged line letter for letter, including its spelling and the
        // forward slash before the file name.
        Assert.True(_log.Contains(EngineLogLevel.Info, "Downliad: " + DataPath + "/Assets.zip"));
    }

    [Fact]
    public void Existing_model_folder_even_empty_is_success_without_reading_the_archive()
    {
        // No archive is put in the streaming folder, so success can come only from the folder
        // being there. Its content is not looked at.
        Directory.CreateDirectory(ModelFolder);
        var (results, _) = Transfer();
        Assert.Equal([Result.Success], results);
        Assert.False(_log.Contains("Request: "));
    }

    [Fact]
    public void Missing_packaged_archive_is_a_move_failure()
    {
        var (results, _) = Transfer();
        Assert.Equal([Result.AssetMoveFailed], results);
        Assert.True(_log.Contains(EngineLogLevel.Error, "LocalRequest: asset request failed"));
        Assert.False(Directory.Exists(ModelFolder));
    }

    [Fact]
    public void Truncated_archive_fails_both_extractors_leaves_no_model_folder_but_keeps_the_copy()
    {
        PackSmallArchive(PackagedArchive);
        var bytes = File.ReadAllBytes(PackagedArchive);
        // A zip keeps its directory of entries at the end, so dropping the second half removes the
        // index and leaves the local entries cut off.
        File.WriteAllBytes(PackagedArchive, bytes[..(bytes.Length / 2)]);

        var (results, _) = Transfer();

        Assert.Equal([Result.AssetExtractionFailed], results);
        Assert.True(_log.Contains(EngineLogLevel.Error, "LocalRequest: asset default unzip error"));
        Assert.True(_log.Contains(EngineLogLevel.Error, "LocalRequest: asset secondary way unzip error"));
        // Counts all errors, not just the two named above, so one more error logged on this path
        // breaks the test.
        Assert.Equal(4, _log.Entries.Count(e => e.Level == EngineLogLevel.Error));
        Assert.False(Directory.Exists(ModelFolder));
        Assert.False(Directory.Exists(PartialFolder));
        Assert.True(File.Exists(CopiedArchive));
    }

    [Fact]
    public void Archive_the_first_extractor_cannot_read_is_extracted_by_the_second()
    {
        // System.IO.Compression reads no BZip2 entries; SharpZipLib does.
        File.WriteAllBytes(PackagedArchive, BZip2Zip(SmallContent));

        var (results, _) = Transfer();

        Assert.Equal([Result.Success], results);
        // The first extractor's error is logged although the transfer then succeeds, so an error
        // entry alone does not mean failure.
        Assert.True(_log.Contains(EngineLogLevel.Error, "LocalRequest: asset default unzip error"));
        AssertSmallContentExtracted();
        Assert.False(File.Exists(CopiedArchive));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    public void Entry_leaving_the_model_folder_refuses_the_archive(string entryName)
    {
        // The bad entry comes last, after three good ones, so the test also shows that the good
        // ones do not leave a model folder behind. From a folder directly under the data folder,
        // "../outside.txt" and "sub/../../outside.txt" both lead to outside.txt in the data
        // folder, while the rooted name ignores the base folder altogether.
        PackSmallArchive(PackagedArchive, [.. SmallContent, (entryName, "escaped")]);

        var (results, _) = Transfer();

        Assert.Equal([Result.AssetExtractionFailed], results);
        Assert.True(_log.Contains("outside the model folder"));
        Assert.False(File.Exists(Path.Combine(DataPath, "outside.txt")));
        // Another program may own a file of that name in the shared temporary folder, so only one
        // holding this test's text counts.
        Assert.False(File.Exists("/tmp/outside.txt") && File.ReadAllText("/tmp/outside.txt") == "escaped");
        Assert.False(Directory.Exists(ModelFolder));
    }

    [Fact]
    public void Archive_unpacking_past_the_cap_is_refused_from_its_headers()
    {
        PackSmallArchive(PackagedArchive);
        // The content unpacks to a little over 300,000 bytes, so a cap of 200,000 must refuse it.
        LocalRequest.MaxExtractedBytes = 200_000;
        var written = new List<string>();
        // Records each entry name the hook is given. The list staying empty shows the refusal came
        // before any entry was unpacked.
        LocalRequest.BeforeEntryExtracted = written.Add;

        var (results, _) = Transfer();

        Assert.Equal([Result.AssetExtractionFailed], results);
        Assert.Empty(written);
        Assert.True(_log.Contains("more than the 200000"));
        Assert.False(Directory.Exists(ModelFolder));
    }

    [Fact]
    public void Entry_whose_header_understates_its_size_refuses_the_archive_instead_of_cutting_it()
    {
        // The entry stream closes before the archive, and both before the bytes are read back,
        // since the archive writes its central directory on closing.
        using (var zip = ZipFile.Open(PackagedArchive, ZipArchiveMode.Create))
        using (var stream = zip.CreateEntry("model.dat", CompressionLevel.NoCompression).Open())
            stream.Write(Encoding.ASCII.GetBytes(new string('m', 5000)));
        var bytes = File.ReadAllBytes(PackagedArchive);
        // Local header: sizes at 18 and 22; central directory header: at 20 and 24.
        PatchSizes(bytes, [0x50, 0x4B, 0x03, 0x04], 18);
        // The sizes are stored twice, and both copies must tell the same lie: 1,000 instead of the
        // 5,000 bytes written. Otherwise an extractor could refuse the archive merely because the
        // headers disagree.
        PatchSizes(bytes, [0x50, 0x4B, 0x01, 0x02], 20);
        File.WriteAllBytes(PackagedArchive, bytes);

        var (results, _) = Transfer();

        Assert.Equal([Result.AssetExtractionFailed], results);
        Assert.False(Directory.Exists(ModelFolder));
    }

    /// <summary>
    /// Overwrites the packed size at the offset and the unpacked size four bytes later, both
    /// little-endian as zip requires. It changes only the first match of the signature, which is
    /// enough for an archive with one entry.
    /// </summary>
    private static void PatchSizes(byte[] bytes, byte[] signature, int offset)
    {
        var at = bytes.AsSpan().IndexOf(signature);
        Assert.True(at >= 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + offset), 1000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + offset + 4), 1000);
    }

    [Fact]
    public void Extraction_cut_short_earlier_is_redone_at_the_next_start()
    {
        // What a killed app leaves: the copy, and a partial folder with half the files and a stale one.
        PackSmallArchive(PackagedArchive);
        File.Copy(PackagedArchive, CopiedArchive);
        Directory.CreateDirectory(PartialFolder);
        // This file is complete and correct, so only the missing model.dat and the stale file can
        // show whether the partial folder was taken as it stood.
        File.WriteAllText(Path.Combine(PartialFolder, "lineamo.params"), "landmark_model model.dat\n");
        File.WriteAllText(Path.Combine(PartialFolder, "stale.bin"), "half");

        var (results, _) = Transfer();

        Assert.Equal([Result.Success], results);
        AssertSmallContentExtracted();
        // Unpacking over the old partial folder would have carried this file along into the model
        // folder.
        Assert.False(File.Exists(Path.Combine(ModelFolder, "stale.bin")));
    }

    [Fact]
    public void Transfer_abandoned_during_extraction_reports_nothing_and_the_next_one_completes()
    {
        PackSmallArchive(PackagedArchive);
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Parks the extraction just before model.dat, so the routine is abandoned at a known
        // point, with work still in progress. The wait has a limit so that a failing test does not
        // hold the extraction for ever.
        LocalRequest.BeforeEntryExtracted = name =>
        {
            if (name != "model.dat")
                return;
            reached.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        var results = new List<Result>();
        var routine = LocalRequest.TransferSDKAssets(results.Add);
        while (!reached.IsSet)
        {
            // The routine must still be yielding, because extraction has not got past the hook.
            Assert.True(routine.MoveNext());
#pragma warning disable RS0030 // polling with a time limit: pool work gets the processor between checks
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        ((IDisposable)routine).Dispose();
        // Released only after the routine is disposed, so the parked extraction goes on in a
        // transfer that is already abandoned.
        release.Set();
        // Cleared so the next transfer runs without the hook, whose events are disposed when this
        // method ends.
        LocalRequest.BeforeEntryExtracted = null;

        Assert.Empty(results);
        Assert.False(Directory.Exists(ModelFolder));

        var (again, _) = Transfer();
        Assert.Equal([Result.Success], again);
        AssertSmallContentExtracted();
    }

    [Fact]
    public void Without_callbacks_the_transfer_still_happens()
    {
        PackSmallArchive(PackagedArchive);
        RunToEnd(LocalRequest.TransferSDKAssets(null));
        AssertSmallContentExtracted();
    }

    [Fact]
    public void As_an_engine_routine_it_reports_on_the_main_thread()
    {
        PackSmallArchive(PackagedArchive);
        var host = new SceneObject("Intro").AddComponent<Host>();
        var results = new List<(Result Result, bool OnMain)>();
        // The thread is noted inside the callback, as the assertion below could not tell where the
        // call was made.
        host.StartRoutine(LocalRequest.TransferSDKAssets(r => results.Add((r, EngineRuntime.IsMainThread))));
        EngineRuntime.StepUntil(() => results.Count > 0, "the asset transfer's result", TimeSpan.FromSeconds(20), 0.016f);
        Assert.Equal([(Result.Success, true)], results);
    }

    /// <summary>
    /// Gives the test a component to start routines on; it needs no behaviour of its own.
    /// </summary>
    private sealed class Host : Behaviour;

    // A zip archive whose entries are BZip2-compressed (method 12), written by hand.
    private static byte[] BZip2Zip(IEnumerable<(string Name, string Text)> content)
    {
        using var file = new MemoryStream();
        using var central = new MemoryStream();
        var w = new BinaryWriter(file);
        var c = new BinaryWriter(central);
        var count = 0;
        foreach (var (name, text) in content)
        {
            var data = Encoding.UTF8.GetBytes(text);
            using var packed = new MemoryStream();
            // False leaves the packed stream open, so its length and bytes can still be read. 9
            // selects the largest BZip2 block size.
            ICSharpCode.SharpZipLib.BZip2.BZip2.Compress(new MemoryStream(data), packed, false, 9);
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(data);
            var nameBytes = Encoding.UTF8.GetBytes(name);
            // Taken before the local header is written, because the central record must point at
            // that header. It is 0 for the first entry; its data starts at 44, after 30 header
            // bytes and the 14 of "lineamo.params".
            var offset = (uint)file.Position;
            // Signature, version needed (46 means 4.6, the first with BZip2), flags, then method
            // 12. BinaryWriter writes little-endian, so field order and widths must follow the zip
            // layout exactly.
            w.Write(0x04034b50u); w.Write((ushort)46); w.Write((ushort)0); w.Write((ushort)12);
            // Time 0 and the packed day 0x21, which is month 1 << 5 plus day 1, then the checksum
            // of the unpacked data.
            w.Write((ushort)0); w.Write((ushort)0x21); w.Write((uint)crc.Value);
            w.Write((uint)packed.Length); w.Write((uint)data.Length); w.Write((ushort)nameBytes.Length); w.Write((ushort)0);
            w.Write(nameBytes); w.Write(packed.ToArray());
            // The central record repeats the local fields with one more version in front, then
            // adds comment length, disk, attributes and the local header's offset.
            c.Write(0x02014b50u); c.Write((ushort)46); c.Write((ushort)46); c.Write((ushort)0); c.Write((ushort)12);
            c.Write((ushort)0); c.Write((ushort)0x21); c.Write((uint)crc.Value);
            c.Write((uint)packed.Length); c.Write((uint)data.Length); c.Write((ushort)nameBytes.Length);
            c.Write((ushort)0); c.Write((ushort)0); c.Write((ushort)0); c.Write((ushort)0); c.Write(0u); c.Write(offset);
            c.Write(nameBytes);
            count++;
        }
        // All local entries are written by now, so this position is where the central directory
        // starts.
        var centralOffset = (uint)file.Position;
        w.Write(central.ToArray());
        // The end record holds two disk numbers, the entry count twice (this disk and total), the
        // directory's size and offset, and an empty comment.
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)count); w.Write((ushort)count);
        w.Write((uint)central.Length); w.Write(centralOffset); w.Write((ushort)0);
        w.Flush();
        return file.ToArray();
    }
}
