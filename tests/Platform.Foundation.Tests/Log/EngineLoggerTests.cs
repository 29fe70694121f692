/*
 * Checks where EngineLogger sends its records: to the engine log, or to android.util.Log through
 * the Java bridge. The constructor puts a capturing sink and a recording bridge in place before
 * registering the logger, so each test can look at both destinations. The Android route needs the
 * platform override and the static switch together; the tests cover neither, the switch alone, and
 * both.
 */
using Engine;
using Engine.JavaBridge;
using Orvo.Halyard.Apis.Log;

namespace Platform.Foundation.Tests.Log;

public sealed class EngineLoggerTests : SdkTest
{
    private readonly CapturingLogSink _engineLog = new();
    private readonly RecordingJavaBridge _java = new();

    public EngineLoggerTests()
    {
        EngineLog.AddSink(_engineLog);
        // Only these three methods are scripted. The missing one for warnings is what makes the
        // Java failure in the last test.
        _java.OnStatic("android.util.Log", "v", _ => 0).OnStatic("android.util.Log", "i", _ => 1).OnStatic("android.util.Log", "wtf", _ => 0);
        JavaRuntime.Bridge = _java;
        Logger.Register<EngineLogger>();
    }

    /// <summary>
    /// The sink and the bridge are installed in static state, so they are taken out again to keep
    /// them from later tests.
    /// </summary>
    public override void Dispose()
    {
        EngineLog.RemoveSink(_engineLog);
        base.Dispose();
        JavaRuntime.Reset();
    }

    [Fact]
    public void Records_reach_the_engine_log_in_the_console_layout()
    {
        Logger logger = Logger.GetInstance(typeof(Orvo.Halyard.Apis.Runtime.Platform));
        logger.Info("m", "GetMachineId");
        logger.Error("failed", new InvalidOperationException("not thrown"), "Op");
        logger.Shutdown();

        Assert.IsType<EngineLogger>(logger);
        Assert.Contains(_engineLog.Entries, e => e.Message == "[Platform][Info][GetMachineId] m");
        // An exception that was never thrown has no stack trace, so nothing follows the comma; its
        // message is not printed either.
        Assert.Contains(_engineLog.Entries, e => e.Message == "[Platform][Error][Op] failed, ");
        Assert.Contains(_engineLog.Entries, e => e.Message == "Shutdown the logger ...");
        Assert.Empty(_java.Calls);
    }

    [Fact]
    public void The_switch_alone_does_not_reach_android_off_android()
    {
        EngineLogger.ShouldEnablePlatformLogger = true;

        Logger.GetInstance("n").Fatal("x", "t");

        Assert.Contains(_engineLog.Entries, e => e.Message == "[n][Fatal][t] x");
        Assert.Empty(_java.Calls);
    }

    [Theory]
    [InlineData(Logger.Level.Trace, "v")]
    [InlineData(Logger.Level.Info, "i")]
    [InlineData(Logger.Level.Fatal, "wtf")]
    public void On_android_with_the_switch_records_go_to_the_android_log(Logger.Level level, string method)
    {
        Orvo.Halyard.Apis.Runtime.Platform.OverrideForTests(android: true);
        EngineLogger.ShouldEnablePlatformLogger = true;
        // The level must admit Trace, or the first case would record no call.
        Logger.LogLevel = Logger.Level.Trace;
        Logger logger = Logger.GetInstance("Sample");

        if (level == Logger.Level.Trace) logger.Trace("hello", "Op");
        else if (level == Logger.Level.Info) logger.Info("hello", "Op");
        else logger.Fatal("hello", new Exception(), "Op");

        // Filtered by kind because the bridge also records other calls, such as the class lookup.
        RecordingJavaBridge.JavaCall call = Assert.Single(_java.Calls, c => c.Kind == "CallStatic");
        Assert.Equal("android.util.Log", call.ClassName);
        Assert.Equal(method, call.Member);
        // The logger's name moves into the tag and the level into the method name, so the text
        // keeps only the operation and the message.
        Assert.Equal(new object?[] { "Halyard_Sample", level == Logger.Level.Fatal ? "[Op] hello, " : "[Op] hello" }, call.Arguments);
        Assert.DoesNotContain(_engineLog.Entries, e => e.Message.Contains("hello"));
    }

    [Fact]
    public void The_log_class_is_opened_once_and_a_java_failure_stays_in_the_logger()
    {
        Orvo.Halyard.Apis.Runtime.Platform.OverrideForTests(android: true);
        EngineLogger.ShouldEnablePlatformLogger = true;
        Logger logger = Logger.GetInstance("n");

        logger.Info("a", "t");
        logger.Info("b", "t");
        logger.Warn("no such method scripted", "t");

        // Three records share one class lookup, and a single Java reference stays live after them,
        // even though the last call failed.
        Assert.Single(_java.Calls, c => c.Kind == "FindClass");
        Assert.Equal(1, _java.LiveReferenceCount);
        // The exception does not reach the caller of Warn; it becomes the one Fatal error line,
        // naming the method that failed.
        Assert.StartsWith("[Fatal][Logger.Warn] Engine.JavaBridge.JavaException: java.lang.NoSuchMethodError", ErrorLines.Single(l => l.StartsWith("[Fatal]")));
    }
}
