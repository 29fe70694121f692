/*
 * Checks the bridge to Java without a Java machine. RecordingJavaBridge answers from handlers
 * registered by class and member name and logs the calls, while UnavailableJavaBridge fails
 * lookups as a missing class. Classes, objects and proxies count as live references until
 * disposed. JavaRuntime.Bridge is process-wide, so the test that replaces it must put the default
 * back.
 */
using Engine.JavaBridge;

namespace Engine.Tests.JavaBridge;

/// <summary>
/// Joins the engine collection directly, without the EngineTest base: the tests still run one at a
/// time, but the engine is not reset around them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class JavaBridgeTests
{
    private sealed class Recorder : IJavaCallback
    {
        public readonly List<(string Method, object?[] Arguments, int Thread)> Calls = [];

        public object? Invoke(string methodName, object?[] arguments)
        {
            // Callbacks arrive on another thread, so additions to the list are guarded.
            lock (Calls)
                Calls.Add((methodName, arguments, Environment.CurrentManagedThreadId));
            // Only "answer" gives a value, so a test can tell that the result travels back to the
            // caller.
            return methodName == "answer" ? 42 : null;
        }
    }

    [Fact]
    public void Without_a_java_machine_every_call_fails_as_a_missing_class()
    {
        var failure = Assert.Throws<JavaException>(() => UnavailableJavaBridge.Instance.FindClass("android.util.Log"));

        Assert.Equal("java.lang.ClassNotFoundException", failure.JavaClassName);
        Assert.Equal(0, UnavailableJavaBridge.Instance.LiveReferenceCount);
    }

    [Fact]
    public void Static_and_instance_calls_fields_and_objects_are_addressed_by_name()
    {
        // Handlers are keyed by class and member name and must be registered before use; an
        // unregistered method fails like a missing one in Java.
        var bridge = new RecordingJavaBridge()
            .OnStatic("com.example.Factory", "create", args => null)
            .OnNew("com.example.Thing")
            .OnCall("com.example.Thing", "describe", (self, args) => "thing:" + args[0])
            .OnCall("com.example.Thing", "count", (self, args) => 3L)
            .WithStaticField("com.example.Player", "currentActivity", null);

        using JavaClass thingClass = bridge.FindClass("com.example.Thing");
        using JavaObject thing = thingClass.New();
        thing.Set("label", "x");
        using JavaClass player = bridge.FindClass("com.example.Player");

        Assert.Equal("thing:7", thing.Call<string>("describe", 7));
        // The handler returns a long, and Call<int> has to convert it; a plain unboxing cast to
        // int would throw.
        Assert.Equal(3, thing.Call<int>("count"));
        Assert.Equal("x", thing.Get<string>("label"));
        Assert.Null(player.GetStatic<JavaObject?>("currentActivity"));
        Assert.Null(bridge.FindClass("com.example.Factory").CallStatic<JavaObject?>("create"));
        // The log keeps call order across classes and objects, including lookups, so adding a
        // bridge call above changes this list.
        Assert.Equal(["FindClass", "New", "Set", "FindClass", "Call", "Call", "Get", "GetStatic", "FindClass", "CallStatic"],
            bridge.Calls.Select(c => c.Kind));
        Assert.Equal(new object?[] { 7 }, bridge.Calls.First(c => c.Member == "describe").Arguments);
    }

    [Fact]
    public void Missing_classes_methods_and_fields_fail_like_java()
    {
        // The class exists but has no members, so lookups on it get past the class check and fail
        // at the member.
        var bridge = new RecordingJavaBridge().DefineClass("a.B");
        using JavaClass b = bridge.FindClass("a.B");

        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => bridge.FindClass("a.C")).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => b.CallStatic("m")).JavaClassName);
        // A missing constructor is reported as a missing method.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => b.New()).JavaClassName);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => b.GetStatic<int>("f")).JavaClassName);
    }

    [Fact]
    public void Live_references_are_counted_until_released_once()
    {
        var bridge = new RecordingJavaBridge().OnNew("a.B");
        JavaClass b = bridge.FindClass("a.B");
        JavaObject one = b.New();
        JavaObject two = b.New();

        // The class reference counts too: one class and two objects make 3.
        Assert.Equal(3, bridge.LiveReferenceCount);
        one.Dispose();
        // The second Dispose must not lower the count again; after b is released, 3 - 1 - 1 leaves
        // 1.
        one.Dispose();
        b.Dispose();
        Assert.Equal(1, bridge.LiveReferenceCount);
        // A released class can no longer create objects, although the object two made from it is
        // still live.
        Assert.Throws<ObjectDisposedException>(() => b.New());
        two.Dispose();
        Assert.Equal(0, bridge.LiveReferenceCount);
    }

    [Fact]
    public async Task Proxy_callbacks_arrive_on_another_thread()
    {
        var bridge = new RecordingJavaBridge();
        var recorder = new Recorder();
        using JavaObject proxy = bridge.CreateProxy("com.example.Api$StatusCallback", recorder);

        // Awaiting the first callback before raising the second fixes their order in the recorder.
        object? answer = await bridge.RaiseCallback(proxy, "answer", 0, "ok");
        await bridge.RaiseCallback(proxy, "onResult", 5, "done");

        Assert.Equal(42, answer);
        Assert.Equal(["answer", "onResult"], recorder.Calls.Select(c => c.Method));
        Assert.All(recorder.Calls, c => Assert.NotEqual(Environment.CurrentManagedThreadId, c.Thread));
        Assert.Equal(new object?[] { 5, "done" }, recorder.Calls[1].Arguments);
        // Only the proxy is still live, so raising callbacks leaves no references behind.
        Assert.Equal(1, bridge.LiveReferenceCount);
    }

    [Fact]
    public void The_runtime_bridge_is_replaceable_and_resets()
    {
        var bridge = new RecordingJavaBridge().DefineClass("x.Y");
        try
        {
            JavaRuntime.Bridge = bridge;
            using JavaClass y = JavaRuntime.FindClass("x.Y");
            // A class remembers the bridge that found it. It is disposed when the try block ends,
            // before the finally block restores the default bridge.
            Assert.Same(bridge, y.Bridge);
        }
        finally
        {
            JavaRuntime.Reset();
        }
        Assert.Same(UnavailableJavaBridge.Instance, JavaRuntime.Bridge);
    }
}
