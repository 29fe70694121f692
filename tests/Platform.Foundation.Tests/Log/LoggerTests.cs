using Orvo.Halyard.Apis.Log;

namespace Platform.Foundation.Tests.Log;

public sealed class LoggerTests : SdkTest
{
    public sealed class FailingLogger(string name) : ConsoleLogger(name)
    {
        protected override void OnInfo(string tag, string message) => throw new InvalidOperationException("sink broke");
    }

    private static void WriteAt(Logger logger, Logger.Level level, string message, string tag)
    {
        switch (level)
        {
            case Logger.Level.Trace: logger.Trace(message, tag); break;
            case Logger.Level.Debug: logger.Debug(message, tag); break;
            case Logger.Level.Info: logger.Info(message, tag); break;
            case Logger.Level.Warn: logger.Warn(message, tag); break;
            case Logger.Level.Error: logger.Error(message, tag); break;
            default: logger.Fatal(message, tag); break;
        }
    }

    public static TheoryData<Logger.Level, Logger.Level> LevelsAndThresholds()
    {
        var data = new TheoryData<Logger.Level, Logger.Level>();
        foreach (Logger.Level level in Enum.GetValues<Logger.Level>())
            foreach (Logger.Level threshold in Enum.GetValues<Logger.Level>())
                data.Add(level, threshold);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndThresholds))]
    public void Console_line_format_at_each_level_and_threshold(Logger.Level level, Logger.Level threshold)
    {
        Logger logger = Logger.GetInstance(typeof(LoggerTests));
        Logger.LogLevel = threshold;

        WriteAt(logger, level, "hello", "Op");

        string[] expected = threshold <= level ? [$"[LoggerTests][{level}][Op] hello"] : [];
        Assert.Equal(expected, OutLines);
    }

    [Fact]
    public void Default_threshold_is_debug()
    {
        Logger logger = Logger.GetInstance("n");
        logger.Trace("t");
        logger.Debug("d");

        Assert.Equal(Logger.Level.Debug, Logger.LogLevel);
        Assert.Equal(["[n][Debug][] d"], OutLines);
    }

    [Fact]
    public void Exception_forms_append_the_stack_trace_and_nulls_print_empty()
    {
        Logger logger = Logger.GetInstance();
        logger.Error("m", new InvalidOperationException("never thrown"), "t");
        logger.Warn(null, (string?)null);
        logger.Info("plain", (Exception?)null, "t");

        Assert.Equal(["[][Error][t] m, ", "[][Warn][] ", "[][Info][t] plain"], OutLines);
    }

    [Fact]
    public void A_failing_sink_is_reported_on_standard_error_and_does_not_escape()
    {
        Logger.Register<FailingLogger>();
        Logger logger = Logger.GetInstance("f");
        ClearOutput();

        logger.Info("x", "t");
        logger.Shutdown();

        Assert.StartsWith("[Fatal][Logger.Info] System.InvalidOperationException: sink broke", ErrorLines[0]);
        Assert.Equal("Shutdown the logger ...", ErrorLines[^1]);
    }
}
