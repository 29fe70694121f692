using System.Globalization;
using System.Text.RegularExpressions;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Log.FileLog;

namespace Platform.Foundation.Tests.Log;

public sealed class FileLogTests : SdkTest
{
    private readonly string _home = Directory.CreateTempSubdirectory("filelog-").FullName;
    private readonly string? _oldHome = Environment.GetEnvironmentVariable("HOME");
    private readonly string? _oldTemp = Environment.GetEnvironmentVariable("Temp");

    public FileLogTests()
    {
        Environment.SetEnvironmentVariable("HOME", _home);
        Environment.SetEnvironmentVariable("Temp", null);
        UseCulture("");
    }

    public override void Dispose()
    {
        DefaultAsyncFileLogger.Flush(TimeSpan.FromSeconds(5));
        Environment.SetEnvironmentVariable("HOME", _oldHome);
        Environment.SetEnvironmentVariable("Temp", _oldTemp);
        Directory.Delete(_home, true);
        base.Dispose();
    }

    private string LogFile(string label) => Path.Combine(_home, ".orvo", "Halyard", "Log", $"HalyardApis-{label}-{Environment.ProcessId}.log");

    [Fact]
    public void A_record_is_one_line_in_the_fixed_layout()
    {
        var time = new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        LogMessage record = LogMessage.Create(LogLevel.Info, "Platform", "m", null, "GetMachineId", time, 1);

        string local = time.ToLocalTime().ToString("yyyy/MM/dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Assert.Equal($"[UTC 05:06:07.089][{local}][  1][INFO ] Platform                  - GetMachineId() m", record.ToString());
        Assert.EndsWith("() m. ", LogMessage.Create(LogLevel.Error, "a", "m", new Exception(), "t", time, 2).ToString());
    }

    [Fact]
    public void Records_of_concurrent_writers_all_reach_the_file_in_their_order()
    {
        FileLogger.Label = "concurrent";
        Logger.Register<FileLogger>();
        const int threads = 8;
        const int perThread = 200;

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            Logger logger = Logger.GetInstance("writer" + t);
            for (int i = 0; i < perThread; i++)
                logger.Info($"{t}:{i}", "Write");
        });
        Assert.True(DefaultAsyncFileLogger.Flush(TimeSpan.FromSeconds(10)));

        string[] lines = File.ReadAllLines(LogFile("concurrent"));
        Assert.Equal(threads * perThread, lines.Length);
        for (int t = 0; t < threads; t++)
        {
            int[] order = lines.Select(line => Regex.Match(line, $@"writer{t}\s+- Write\(\) {t}:(\d+)$"))
                .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), order);
        }
        Assert.All(lines, line => Assert.Matches(@"^\[UTC \d\d:\d\d:\d\d\.\d{3}\]\[\d{4}/\d\d/\d\d \d\d:\d\d:\d\d\.\d{3}\]\[ *\d+\]\[INFO \] writer\d ", line));
    }

    [Fact]
    public void A_failed_write_is_reported_once_and_the_writer_carries_on()
    {
        AsyncFileLogger.Label = "failing";
        string folder = Path.Combine(_home, ".orvo", "Halyard", "Log");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(LogFile("failing"));
        AsyncFileLogger sink = AsyncFileLogger.GetInstance();

        sink.Info("id", "t", "lost 1");
        sink.Info("id", "t", "lost 2");
        Assert.True(DefaultAsyncFileLogger.Flush(TimeSpan.FromSeconds(5)));
        AsyncFileLogger.Label = "recovered";
        sink.Info("id", "t", "kept");
        Assert.True(DefaultAsyncFileLogger.Flush(TimeSpan.FromSeconds(5)));

        Assert.Single(ErrorLines, line => line.StartsWith("[Fatal][AsyncFileLogger.Write]"));
        Assert.EndsWith("- t() kept", Assert.Single(File.ReadAllLines(LogFile("recovered"))));
    }

    [Fact]
    public void Without_a_folder_records_are_dropped_silently()
    {
        Environment.SetEnvironmentVariable("HOME", null);
        var sink = new DefaultAsyncFileLogger();

        sink.Warn("id", "t", "nowhere");

        Assert.True(DefaultAsyncFileLogger.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(string.Empty, sink.Folder);
        Assert.DoesNotContain(ErrorLines, line => line.Contains("AsyncFileLogger"));
    }

    [Fact]
    public void The_label_ignores_blanks_and_defaults_to_the_process_name()
    {
        AsyncFileLogger.Label = "  ";
        Assert.Equal(System.Diagnostics.Process.GetCurrentProcess().ProcessName, AsyncFileLogger.Label);
        FileLogger.Label = "named";
        Assert.Equal("named", AsyncFileLogger.Label);
    }

    public sealed class NotAFileLogger;

    [Fact]
    public void Fallback_instances_share_the_one_writer_and_its_file()
    {
        AsyncFileLogger.Label = "fallback";
        AsyncFileLogger.Register<NotAFileLogger>();
        AsyncFileLogger first = AsyncFileLogger.GetInstance();
        AsyncFileLogger second = AsyncFileLogger.GetInstance();

        for (int i = 0; i < 50; i++)
            (i % 2 == 0 ? first : second).Info("id", "t", i.ToString(CultureInfo.InvariantCulture));
        Assert.True(DefaultAsyncFileLogger.Flush(TimeSpan.FromSeconds(5)));

        Assert.NotSame(first, second);
        Assert.Contains(ErrorLines, line => line.StartsWith("Instance initialization error: System.InvalidCastException"));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "- t() " + i),
            File.ReadAllLines(LogFile("fallback")).Select(line => line[line.IndexOf("- t()", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void The_registry_reports_on_standard_output()
    {
        AsyncFileLogger first = AsyncFileLogger.GetInstance();

        Assert.Same(first, AsyncFileLogger.GetInstance());
        Assert.Equal(["Initializing Orvo.Halyard.Apis.Log.FileLog.DefaultAsyncFileLogger_..."], OutLines);
    }
}
