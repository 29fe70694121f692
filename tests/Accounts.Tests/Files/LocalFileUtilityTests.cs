/*
 * Checks how LocalFileUtility keeps an account record on disk: saving at once or after a short
 * wait, reading back, deleting, and moving unreadable files aside. Each test makes its own
 * AccountsState, which gives it a folder, a log and a clock, and hands that clock to the utility.
 * Asynchronous saves wait on this clock, so a test must advance or step it before the file can
 * appear. The last test runs a saving loop in a child process and kills it at varying moments,
 * then reads what was left behind.
 */
using System.Diagnostics;
using Accounts.Tests.Support;
using CommonComponent;
using Engine;
using Utilities;

namespace Accounts.Tests.Files;

[Collection(AccountsCollection.Name)]
public class LocalFileUtilityTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the file calls below are
    /// written with their namespace.
    /// </summary>
    private const string File = "PIDTandryDefault.sef";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_reads_back_as_written(bool encrypt)
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        var record = ChildProcess.Record(42);

        files.SaveFile(files.GetDefaultFolder(), File, record, encrypt, eAESKeySize.KS256);
        var read = files.ReadRecord(files.GetDefaultFolder(), File, encrypt)!;

        // The record read is a new object, so it is compared member by member and not by
        // reference.
        Assert.Equivalent(record, read);
        var bytes = System.IO.File.ReadAllBytes(state.PathOf(File));
        // 0x10 followed by the key length 32 marks a 256-bit envelope; a plain record must not
        // begin that way, which shows that the flag decided the form on disk.
        Assert.Equal(encrypt, bytes[0] == 0x10 && bytes[1] == 32);
        // A leftover .tmp beside the record would mean that a save hadn't finished cleaning up
        // after itself.
        Assert.False(System.IO.File.Exists(state.PathOf(File) + ".tmp"));
    }

    [SkippableFact]
    public void Account_files_are_private_to_the_user()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only.");
        // Skip.If has already ended the test on Windows. This plain condition is the form the
        // platform analyzer understands, so the Unix-only calls below raise no warning.
        if (OperatingSystem.IsWindows())
            return;
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        // A folder others may read is closed at the first save.
        System.IO.File.SetUnixFileMode(state.Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        files.SaveFile(files.GetDefaultFolder(), File, ChildProcess.Record(1), true, eAESKeySize.KS256);

        // The file ends as 600 and the folder as 700; the folder keeps its execute bit because
        // without it the owner couldn't open files inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(state.PathOf(File)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, System.IO.File.GetUnixFileMode(state.Folder));
    }

    [SkippableFact]
    public void A_missing_data_folder_is_made_private_to_the_user()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only.");
        if (OperatingSystem.IsWindows())
            return;
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        // Two levels are missing, so the save has to create the parent as well; the mode is
        // checked on the innermost folder.
        var folder = Path.Combine(state.Folder, "not-yet", "there");

        files.SaveFile(folder, File, ChildProcess.Record(5), true, eAESKeySize.KS256);

        Assert.Equivalent(ChildProcess.Record(5), files.ReadRecord(folder, File, true));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, System.IO.File.GetUnixFileMode(folder));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("plain record read as encrypted")]
    [InlineData("empty")]
    [InlineData("JSON null")]
    public void A_file_without_a_readable_record_is_moved_aside(string kind)
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        // Each kind fails at another step. The garbage has a valid header but 3 bytes where a
        // 32-byte key should follow, the plain record has no envelope header, the empty file has
        // nothing to read, and "JSON null" decrypts well but yields no record.
        var content = kind switch
        {
            "garbage" => new byte[] { 0x10, 0x20, 0x10, 0x10, 1, 2, 3 },
            "plain record read as encrypted" => LocalFileUtility.Serialize(ChildProcess.Record(3))!,
            "JSON null" => EncryptUtility.AES_EncryptAndPackData("null"u8.ToArray(), eAESKeySize.KS256)!,
            _ => Array.Empty<byte>(),
        };
        System.IO.File.WriteAllBytes(state.PathOf(File), content);

        Assert.Null(files.ReadRecord(files.GetDefaultFolder(), File, true));

        Assert.False(System.IO.File.Exists(state.PathOf(File)));
        // Exactly one file must have been set aside, with its bytes unchanged, so that the content
        // can still be examined.
        Assert.Equal(content, System.IO.File.ReadAllBytes(Assert.Single(Quarantine.MovedAside(state.PathOf(File), "bad"))));
    }

    [Fact]
    public void A_missing_file_reads_as_null_with_a_warning()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);

        // A missing file is an ordinary case, for example before the first save: it gives a
        // warning, no error entry and nothing moved aside.
        Assert.Null(files.ReadRecord(files.GetDefaultFolder(), File, true));
        Assert.True(state.Log.Contains(EngineLogLevel.Warning, "not exist"));
        Assert.Empty(Quarantine.MovedAside(state.PathOf(File), "bad"));
        Assert.DoesNotContain(state.Log.Entries, e => e.Level == EngineLogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_file_reads_as_nothing(bool encrypt)
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        System.IO.File.WriteAllBytes(state.PathOf(File), []);

        // Without encryption there is no envelope check to reject zero bytes, so the plain row
        // shows that an empty file becomes null and not an empty array.
        Assert.Null(files.ReadFile(files.GetDefaultFolder(), File, encrypt));
    }

    [Fact]
    public void Nothing_is_serialised_from_no_record()
    {
        using var state = new AccountsState();

        Assert.Null(LocalFileUtility.Serialize(null));

        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LocalFileUtil:Serialize] Error!! "));
    }

    [Fact]
    public void A_write_that_fails_is_logged_by_the_form_that_made_it()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        Directory.CreateDirectory(state.PathOf(File)); // a folder where the file should go

        // The failed write doesn't throw to the caller. The two log texts differ in the method
        // name, so each assertion proves its own path.
        files.SaveFile(files.GetDefaultFolder(), File, ChildProcess.Record(1), true, eAESKeySize.KS256);
        var later = files.SaveFileAsync(files.GetDefaultFolder(), File, ChildProcess.Record(2), true, eAESKeySize.KS256);
        state.StepUntil(() => later.IsCompleted);

        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LocalFileUtility:SaveFile] Write Error! :"));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LocalFileUtility:SaveFileAsync] Write Error! :"));
        Assert.True(Directory.Exists(state.PathOf(File)));
    }

    [Fact]
    public async Task An_asynchronous_save_waits_its_millisecond_on_the_clock()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);

        var save = files.SaveFileAsync(files.GetDefaultFolder(), File, ChildProcess.Record(3), true, eAESKeySize.KS256);
        // The clock stands still: the save must still be waiting after a while.
        await Assert.ThrowsAsync<TimeoutException>(() => save.WaitAsync(TimeSpan.FromMilliseconds(100)));
        // 100 real milliseconds have passed by now, so a save that used the system timer would
        // already have written the file.
        Assert.False(System.IO.File.Exists(state.PathOf(File)));
        // One millisecond on the test clock covers the whole wait. The write then runs on its own,
        // hence the generous real-time limit on the next line.
        state.Clock.Advance(TimeSpan.FromMilliseconds(1));
        await save.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(System.IO.File.Exists(state.PathOf(File)));
    }

    [Fact]
    public void A_deletion_is_logged_and_a_missing_file_left_alone_silently()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        files.SaveFile(files.GetDefaultFolder(), File, ChildProcess.Record(4), true, eAESKeySize.KS256);

        int Lines() => state.Log.Entries.Count(e => e.Level == EngineLogLevel.Info && e.Message.StartsWith("[LocalFileUtil:DeleteFile] delete ", StringComparison.Ordinal));

        files.DeleteFile(File);
        Assert.Equal(1, Lines());
        // The second call finds no file: it must neither throw nor add a line, so the count stays
        // at 1.
        files.DeleteFile(File);

        Assert.False(System.IO.File.Exists(state.PathOf(File)));
        Assert.Equal(1, Lines());
    }

    [Fact]
    public void A_file_held_open_by_another_process_is_kept_and_reads_once_it_is_free()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        var record = ChildProcess.Record(7);
        files.SaveFile(files.GetDefaultFolder(), File, record, true, eAESKeySize.KS256);

        // This process holds the handle itself; FileShare.None refuses a second open all the same.
        // A locked file may hold a good record, so it must not be moved aside as a bad one.
        using (new FileStream(state.PathOf(File), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Null(files.ReadRecord(files.GetDefaultFolder(), File, true));

        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[LocalFileUtil:ReadFile]"));
        Assert.Empty(Quarantine.MovedAside(state.PathOf(File), "bad"));
        Assert.Equivalent(record, files.ReadRecord(files.GetDefaultFolder(), File, true));
    }

    [Fact]
    public void Quick_saves_end_with_the_one_started_last()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        var folder = files.GetDefaultFolder();

        var first = files.SaveFileAsync(folder, File, ChildProcess.Record(1), true, eAESKeySize.KS256);
        var second = files.SaveFileAsync(folder, File, ChildProcess.Record(2), true, eAESKeySize.KS256);
        // Stepping the clock releases both waits, and they may finish in either order; the save
        // that was started last must still decide the content.
        state.StepUntil(() => first.IsCompleted && second.IsCompleted);

        Assert.Equal("Name 2", files.ReadRecord(folder, File, true)!.PublicName);
    }

    [Fact]
    public void A_save_or_delete_started_later_wins_over_a_save_still_waiting()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        var folder = files.GetDefaultFolder();

        // This save is still waiting when record 2 is written at once. When the clock releases it,
        // it must see that it is out of date and write nothing, or record 1 would replace the
        // newer one.
        var pending = files.SaveFileAsync(folder, File, ChildProcess.Record(1), true, eAESKeySize.KS256);
        files.SaveFile(folder, File, ChildProcess.Record(2), true, eAESKeySize.KS256);
        state.StepUntil(() => pending.IsCompleted);
        Assert.Equal("Name 2", files.ReadRecord(folder, File, true)!.PublicName);

        // The same rule for a deletion: the waiting save of record 3 must not bring the file back.
        pending = files.SaveFileAsync(folder, File, ChildProcess.Record(3), true, eAESKeySize.KS256);
        files.DeleteFile(File);
        state.StepUntil(() => pending.IsCompleted);
        Assert.False(System.IO.File.Exists(state.PathOf(File)));
    }

    [Fact]
    public void A_process_killed_while_saving_never_leaves_an_unreadable_file()
    {
        using var state = new AccountsState();
        var files = new LocalFileUtility("test", state.Clock);
        // The fixed seed repeats the same delays at each run, though where the kill lands still
        // depends on scheduling.
        var random = new Random(7);
        // The rounds share one folder, so each child starts on whatever its killed predecessor
        // left there.
        for (var round = 0; round < 8; round++)
        {
            using var child = StartSaver(state.Folder);
#pragma warning disable RS0030 // the kill lands at a random moment of the save
            Thread.Sleep(random.Next(0, 40));
#pragma warning restore RS0030
            child.Kill(entireProcessTree: true);
            // The child must be gone before the read, because a file it still held open could read
            // as null and look like a damaged one.
            Assert.True(child.WaitForExit(10_000), "The saving child did not end after it was killed.");

            var record = files.ReadRecord(files.GetDefaultFolder(), File, true);
            Assert.NotNull(record);
            Assert.StartsWith("Name ", record.PublicName);
        }
    }

    /// <summary>
    /// Starts this test assembly as a child that saves in a loop, and returns only after it has
    /// printed "ready". The caller relies on that: a complete record then exists before the kill,
    /// so a null read is a real failure.
    /// </summary>
    private static Process StartSaver(string folder)
    {
        var assembly = typeof(ChildProcess).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList quotes each argument itself, so a folder path with spaces arrives whole.
        foreach (var argument in new[] { assembly, ChildProcess.SaveLoop, folder })
            info.ArgumentList.Add(argument);
        var child = Process.Start(info)!;
        // ReadLine has no time limit, so it runs in a task that can be waited for with one. The
        // end of the output without "ready" gives false.
        var ready = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
                if (line == "ready")
                    return true;
            return false;
        });
#pragma warning disable RS0030 // finished: the timed wait above returned true
        // Wait is false after a time-out and Result is false when the child ended early; the order
        // matters, since reading Result first would block without a limit.
        if (!ready.Wait(30_000) || !ready.Result)
#pragma warning restore RS0030
        {
            child.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The saving child never reported its first save.");
        }
        // Keep draining its log so it never blocks on a full pipe.
        _ = Task.Run(() => child.StandardOutput.ReadToEnd());
        return child;
    }
}
