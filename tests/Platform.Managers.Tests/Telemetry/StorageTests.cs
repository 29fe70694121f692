/*
 * Exercises the on-disk event store through its files. Save writes an event as a .ev file with a
 * .sha1 beside it, GetAllSavedData returns the valid pending ones keyed by path, MarkAsDone adds a
 * .done marker, and CleanUp removes what is marked. A file that fails validation gets a .broken
 * marker during the read and goes in the same clean-up. The tests damage, mark or remove these
 * files by hand between the calls, and the base class gives each test its own HOME and a fixed
 * clock.
 */
using System.Security.Cryptography;
using System.Text;
using Orvo.Halyard.Apis.Json;
using SdkPlatform = Orvo.Halyard.Apis.Runtime.Platform;
using Storage = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Storage;

namespace Platform.Managers.Tests.Telemetry;

public sealed class StorageTests : TelemetryTest
{
    private static JsonObject Event(int n) => JsonFactory.GetInstance().CreateJsonObject().Put("n", n).Put("category", "test");

    private string Save(int n)
    {
        // Save reports failure by an empty path, not by an exception, so the helper checks it
        // before a test builds on the file.
        string path = new Storage().Save(Event(n));
        Assert.NotEqual(string.Empty, path);
        return path;
    }

    [Fact]
    public void A_saved_event_is_base64_json_with_its_sha1_beside_it_in_a_private_folder()
    {
        string path = Save(7);

        Assert.Equal(EventFolder, Path.GetDirectoryName(path));
        Assert.Matches(@"^\d+_\d+_\d+_\d+\.ev$", Path.GetFileName(path));
        byte[] raw = File.ReadAllBytes(path);
        string text = Encoding.ASCII.GetString(raw);
        Assert.Equal("{\"n\":7,\"category\":\"test\"}", Encoding.UTF8.GetString(Convert.FromBase64String(text)));
        // The hash covers the machine id followed by the base64 text, not the decoded JSON, so the
        // checksum of a file is tied to the machine that wrote it.
        string expected = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(SdkPlatform.GetMachineId() + text)));
        Assert.Equal(expected, File.ReadAllText(path + ".sha1"));
        // SHA-1 gives 20 bytes, hence 40 hex digits. The length check also catches a byte-order
        // mark, which ReadAllText would have dropped silently.
        Assert.Equal(40, new FileInfo(path + ".sha1").Length);
        Assert.DoesNotContain(Directory.GetFiles(EventFolder), p => p.EndsWith(".tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(EventFolder));
    }

    [Fact]
    public void Saves_in_the_same_millisecond_on_one_thread_keep_both_events()
    {
        // The base class's clock stands still, so both saves see the same millisecond and the time
        // alone can't tell their file names apart.
        string first = Save(1);
        string second = Save(2);

        Assert.NotEqual(first, second);
        Assert.Equal(new[] { first, second }.Order(), Storage.GetAllSavedData(10).Keys.Order());
    }

    [Fact]
    public void Read_returns_valid_pending_events_and_an_upper_case_checksum_still_validates()
    {
        string plain = Save(1);
        string upper = Save(2);
        File.WriteAllText(upper + ".sha1", File.ReadAllText(upper + ".sha1").ToUpperInvariant());

        var saved = Storage.GetAllSavedData(10);

        Assert.Equal(2, saved.Count);
        Assert.Equal(2, saved[upper].ParseInt("n"));
        Assert.Equal(1, saved[plain].ParseInt("n"));
        Assert.Empty(EventFiles(".broken"));
    }

    [Fact]
    public void A_hand_edited_event_is_logged_marked_broken_and_deleted_by_clean_up()
    {
        string good = Save(1);
        string edited = Save(2);
        // The .sha1 still belongs to the old text, so this edit is valid base64 and valid JSON and
        // can be caught by the checksum only.
        File.WriteAllText(edited, Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"n\":3}")));

        var saved = Storage.GetAllSavedData(10);

        Assert.Equal([good], saved.Keys);
        Assert.Contains($"[DefaultUserEventFactory][Error][GetAllSavedData] Checksum verifying failed. File \"{edited}\" is not valid.", LogLines);
        // The marker is the bare decimal time: no byte-order mark, no line end.
        Assert.Equal(Encoding.ASCII.GetBytes(Orvo.Halyard.Apis.Util.Convert.ToTimestampInMilli(Now).ToString()), File.ReadAllBytes(edited + ".broken"));
        // The edited .ev file is still on disk here; its .broken marker alone keeps it out of the
        // second read.
        Assert.DoesNotContain(edited, Storage.GetAllSavedData(10).Keys);

        Assert.True(Storage.CleanUp());
        Assert.False(File.Exists(edited));
        Assert.False(File.Exists(edited + ".sha1"));
        Assert.False(File.Exists(edited + ".broken"));
        Assert.True(File.Exists(good));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("bm90IGpzb24=")]
    public void An_event_with_a_valid_checksum_but_no_json_object_is_marked_broken(string text)
    {
        string path = Save(1);
        File.WriteAllText(path, text);
        // The checksum is computed again over the replacement text, so verification passes and the
        // rejection has to come from decoding or parsing.
        File.WriteAllText(path + ".sha1", Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(SdkPlatform.GetMachineId() + text))));

        Assert.Empty(Storage.GetAllSavedData(10));
        Assert.True(File.Exists(path + ".broken"));
    }

    [Fact]
    public void An_event_without_its_checksum_is_neither_read_marked_nor_deleted()
    {
        string path = Save(1);
        File.Delete(path + ".sha1");

        Assert.Empty(Storage.GetAllSavedData(10));
        Assert.True(Storage.CleanUp());

        // A .broken marker would show up in this listing too, so the one remaining path proves
        // that the read marked nothing.
        Assert.Equal([path], Directory.GetFiles(EventFolder));
    }

    [Fact]
    public void Clean_up_deletes_marked_events_and_orphan_side_files_but_keeps_pending_and_read_only_ones()
    {
        string done = Save(1);
        string both = Save(2);
        string pending = Save(3);
        string readOnly = Save(4);
        Assert.True(Storage.MarkAsDone(done));
        Assert.True(Storage.MarkAsDone(both));
        // This event now carries both markers, and the clean-up has to cope with the pair and
        // remove all of its files.
        File.WriteAllText(both + ".broken", "1");
        Assert.True(Storage.MarkAsDone(readOnly));
        // A read-only event stays although it is marked done, and it keeps its .done and .sha1
        // files, so the marker still shields it from being read again.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        // No .ev file of this name is ever written; its three side files have no event to belong
        // to and must go.
        string orphan = Path.Combine(EventFolder, "1_2_3_4.ev");
        foreach (string suffix in new[] { ".done", ".broken", ".sha1" })
            File.WriteAllText(orphan + suffix, "1");

        Assert.True(Storage.CleanUp());

        string[] left = Directory.GetFiles(EventFolder).Order().ToArray();
        Assert.Equal(new[] { pending, pending + ".sha1", readOnly, readOnly + ".done", readOnly + ".sha1" }.Order(), left);
        // The attribute is lifted again so that the test's home folder can be deleted on systems
        // that refuse to remove read-only files.
        File.SetAttributes(readOnly, FileAttributes.Normal);
    }

    [Fact]
    public void Mark_as_done_is_true_for_a_vanished_or_already_marked_event_and_false_for_a_blank_path()
    {
        string path = Save(1);
        Assert.True(Storage.MarkAsDone(path));
        string first = File.ReadAllText(path + ".done");
        Assert.Equal(Encoding.ASCII.GetBytes(Orvo.Halyard.Apis.Util.Convert.ToTimestampInMilli(Now).ToString()), File.ReadAllBytes(path + ".done"));
        // With the clock 5 s further on, a rewritten marker would hold a different time, so equal
        // text shows that the second call left it alone.
        Clock = Clock.AddSeconds(5);

        Assert.True(Storage.MarkAsDone(path));
        Assert.Equal(first, File.ReadAllText(path + ".done"));
        // An event that is already gone counts as done, and no marker is created for it, since
        // that would leave an orphan behind.
        Assert.True(Storage.MarkAsDone(Path.Combine(EventFolder, "gone.ev")));
        Assert.False(File.Exists(Path.Combine(EventFolder, "gone.ev.done")));
        Assert.False(Storage.MarkAsDone(" "));
    }

    [Fact]
    public void A_read_takes_at_most_the_count_asked_for_and_the_rest_waits()
    {
        for (int i = 0; i < 700; i++)
            Save(i);

        var first = Storage.GetAllSavedData(600);
        Assert.Equal(600, first.Count);
        foreach (string path in first.Keys)
            Storage.MarkAsDone(path);
        Assert.True(Storage.CleanUp());

        var rest = Storage.GetAllSavedData(600);
        Assert.Equal(100, rest.Count);
        Assert.Empty(first.Keys.Intersect(rest.Keys));
        // 600 events from the first read and 100 from the second give 700 distinct numbers, so
        // none was lost or returned twice.
        Assert.Equal(700, first.Values.Concat(rest.Values).Select(e => e.ParseInt("n")).Distinct().Count());
    }

    [Fact]
    public void A_count_of_zero_reads_nothing_and_leaves_the_folder_alone()
    {
        // The folder does not exist yet, and a read for nothing must not create it.
        Assert.Empty(Storage.GetAllSavedData(0));
        Assert.False(Directory.Exists(EventFolder));

        // With a pending event there: still nothing read, nothing marked.
        string path = Save(1);
        Assert.Empty(Storage.GetAllSavedData(0));
        Assert.Empty(Storage.GetAllSavedData(-1));
        Assert.Equal([path, path + ".sha1"], Directory.GetFiles(EventFolder).Order());
        Assert.Equal([path], Storage.GetAllSavedData(1).Keys);
    }

    [Fact]
    public void Without_local_app_data_or_home_there_is_no_folder_and_nothing_is_stored()
    {
        // A HOME of blanks counts as missing. Each operation then reports it in its own way: an
        // empty path from Save, an empty result from the read and false from CleanUp.
        Environment.SetEnvironmentVariable("HOME", " ");

        Assert.Equal(string.Empty, Storage.GetAppDataPath());
        Assert.Equal(string.Empty, new Storage().Save(Event(1)));
        Assert.Empty(Storage.GetAllSavedData(10));
        Assert.False(Storage.CleanUp());
    }

    [Fact]
    public void Local_app_data_is_chosen_before_home()
    {
        string local = Path.Combine(Home, "local");
        Environment.SetEnvironmentVariable("LocalAppData", local);

        Assert.Equal(Path.Combine(local, "ORVO", "Halyard", "Quern"), Storage.GetAppDataPath());
        // The path follows the variable at once, so the folder is worked out on each call and not
        // remembered from the first one.
        Environment.SetEnvironmentVariable("LocalAppData", null);
        Assert.Equal(EventFolder, Storage.GetAppDataPath());
    }
}
