using CommonComponent;
using Conclave;
using Engine;
using TestSupport;

namespace Meeting.Tests;

/// <summary>The engine, the request layer's statics and the saved avatar are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeetingCollection
{
    public const string Name = "Meeting";
}

/// <summary>
/// A fresh engine with a "Manager" object holding the meeting request layer, the signed-in user record and the
/// avatar managers; the services root is set by the subclass before the managers are made.
/// </summary>
[Collection(MeetingCollection.Name)]
public abstract class SceneTest : IDisposable
{
    public const string AvatarPath = "/meeting/api/meetingareaselector/v1/";
    protected const float Frame = 0.02f;

    protected readonly CapturingLogSink Log = new();
    protected ConclaveWebRequestManager Manager = null!;
    protected SceneObject ManagerObject = null!;

    protected SceneTest(string servicesRoot)
    {
        EngineRuntime.Reset();
        EngineLog.AddSink(Log);
        ServiceHosts.Root = servicesRoot;
        Resources.Register(Settings.ResourceName, new Settings());
        CreateManager();
        // The failure notice stays quiet for 5 s after start-up (the last resume); most tests start after that.
        EngineRuntime.Step(6f);
    }

    protected void CreateManager()
    {
        ManagerObject = new SceneObject("Managers") { Tag = "Manager" };
        Manager = ManagerObject.AddComponent<ConclaveWebRequestManager>();
        ManagerObject.AddComponent<ConclaveDataManager>();
        ManagerObject.AddComponent<ConclaveAvatarDataManager>();
        ManagerObject.AddComponent<AvatarDataManager>();
    }

    protected static void SignIn(string token) =>
        ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken = token;

    /// <summary>
    /// Steps frames of <see cref="Frame"/> seconds until the condition holds; fails after 30 s of wall time. Frames follow
    /// the real clock (see <see cref="EngineRuntime.StepUntil"/>) unless a test times engine-only waits.
    /// </summary>
    protected static void StepUntil(Func<bool> condition, string what, float frame = Frame, bool followClock = true) =>
        EngineRuntime.StepUntil(condition, what, TimeSpan.FromSeconds(30), frame, followClock: followClock);

    /// <summary>Steps frames for about <paramref name="seconds"/> of engine time.</summary>
    protected static void StepFor(float seconds, float frame = Frame)
    {
        for (var t = 0f; t < seconds; t += frame)
        {
            EngineRuntime.Step(frame);
#pragma warning disable RS0030 // each frame also lets pool work run
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    /// <summary>Starts a task on the main thread, as a screen would, steps frames until it ends and gives its result.</summary>
    protected static T RunOnMain<T>(Func<Task<T>> start, string what) => Started(start, what).GetAwaiter().GetResult();

    protected static void RunOnMain(Func<Task> start, string what) => Started(start, what).GetAwaiter().GetResult();

    /// <summary>As <see cref="RunOnMain"/> for a task that must fail: its exception.</summary>
    protected static Exception FailureOnMain(Func<Task> start, string what)
    {
        var task = Started(start, what);
        Assert.True(task.IsFaulted, what + " did not fail");
        return task.Exception!.InnerException!;
    }

    private static T Started<T>(Func<T> start, string what) where T : Task
    {
        T? task = null;
        EngineRuntime.RunOnMainThread(() => task = start());
        StepUntil(() => task is { IsCompleted: true }, what);
        return task!;
    }

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
    }
}

/// <summary>A scene test whose meeting service is a loopback server each test scripts.</summary>
public abstract class MeetingTest : SceneTest
{
    protected readonly LoopbackServer Server;

    protected MeetingTest() : this(new LoopbackServer()) { }

    private MeetingTest(LoopbackServer server) : base(server.Url("/")) => Server = server;

    /// <summary>Answers each request with the next status and body of the list, then with the last one.</summary>
    protected void MapSequence(string path, params (int Status, string Body)[] answers)
    {
        var count = 0;
        Server.Map(path, async c =>
        {
            var i = Math.Min(Interlocked.Increment(ref count) - 1, answers.Length - 1);
            c.Response.StatusCode = answers[i].Status;
            c.Response.ContentType = "application/json; charset=utf-8";
            var bytes = System.Text.Encoding.UTF8.GetBytes(answers[i].Body);
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
    }

    protected int CountReceived(string path)
    {
        lock (Server.Received) return Server.Received.Count(r => r.Path == path);
    }

    protected (string Method, string Path, Dictionary<string, string> Headers, byte[] Body)[] ReceivedAt(string path)
    {
        lock (Server.Received) return Server.Received.Where(r => r.Path == path).ToArray();
    }

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
    }
}
