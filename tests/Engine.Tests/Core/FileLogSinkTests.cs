/*
 * Checks how FileLogSink names, writes and prunes log files. Open takes the folder, the number of
 * runs to keep and the start time, so the tests pass fixed times and do not depend on the clock.
 * Opening a run also removes the oldest ones, and Runs lists what is left, newest first.
 */
namespace Engine.Tests.Core;

/// <summary>The run's log file: its lines, and the newest runs kept in the folder.</summary>
public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("log-sink-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_writes_its_lines_with_their_levels_and_only_the_newest_runs_stay()
    {
        var start = new DateTime(2026, 3, 1, 9, 0, 0);
        var paths = new List<string>();
        for (var run = 0; run < 7; run++)
        {
            // Runs start a minute apart and each is closed before the next opens. Open may return
            // null, hence the forgiving operator.
            using var sink = FileLogSink.Open(_folder, keep: 5, start.AddMinutes(run))!;
            paths.Add(sink.Path);
            sink.Write(EngineLogLevel.Info, $"run {run} started");
            sink.Write(EngineLogLevel.Error, "it broke");
            // Readable while the run still writes it.
            var lines = File.ReadAllLines(sink.Path, System.Text.Encoding.UTF8);
            // The sink is not yet disposed, so both lines must have reached the file as they were
            // written.
            Assert.Equal(2, lines.Length);
            Assert.EndsWith($"[Info] run {run} started", lines[0]);
            Assert.EndsWith("[Error] it broke", lines[1]);
        }
        // Of runs 0 to 6 the last five stay, listed as 6, 5, 4, 3, 2.
        Assert.Equal(paths.AsEnumerable().Reverse().Take(5), FileLogSink.Runs(_folder));
        Assert.False(File.Exists(paths[1]));
    }

    [Fact]
    public void Two_runs_in_the_same_millisecond_get_a_file_each_and_a_closed_one_takes_no_lines()
    {
        // One time for both runs forces a clash of names that Open has to resolve.
        var now = new DateTime(2026, 3, 1, 9, 0, 0);
        var first = FileLogSink.Open(_folder, keep: 5, now)!;
        using var second = FileLogSink.Open(_folder, keep: 5, now)!;
        Assert.NotEqual(first.Path, second.Path);
        first.Dispose();
        // A write after Dispose is dropped without an exception, and the file stays empty.
        first.Write(EngineLogLevel.Info, "after the end");
        Assert.Empty(File.ReadAllLines(first.Path));
    }

    [Fact]
    public void A_second_file_of_the_same_millisecond_is_kept_as_the_newest_run()
    {
        var now = new DateTime(2026, 3, 1, 9, 0, 0);
        // With room for one run and equal times, opening the second must remove the first and not
        // the file it has just made.
        FileLogSink.Open(_folder, keep: 1, now)!.Dispose();
        using var second = FileLogSink.Open(_folder, keep: 1, now)!;
        Assert.Equal([second.Path], FileLogSink.Runs(_folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_sink()
    {
        var blocked = Path.Combine(_folder, "file");
        // An ordinary file stands where a parent folder is needed, so creating the folder fails
        // whatever the user's permissions.
        File.WriteAllText(blocked, "");
        Assert.Null(FileLogSink.Open(Path.Combine(blocked, "Logs"), keep: 5, DateTime.Now));
    }
}
