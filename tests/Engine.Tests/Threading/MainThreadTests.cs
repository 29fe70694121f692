namespace Engine.Tests.Threading;

public sealed class MainThreadTests : EngineTest
{
    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_at_the_next_frame_in_order()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Item)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                var item = i;
                EngineRuntime.RunOnMainThread(() => seen.Add((Environment.CurrentManagedThreadId, item)));
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);
        EngineRuntime.Step(0.1f);
        Assert.Equal(new[] { (main, 0), (main, 1), (main, 2) }, seen);
    }

    private sealed class Loader : Behaviour
    {
        public string? Result;
        public int ThreadAfterAwait;

        public bool LoadAtCreate;

        protected override void OnCreate()
        {
            if (LoadAtCreate) _ = Load();
        }

        protected override void OnStart()
        {
            if (!LoadAtCreate) _ = Load();
        }

        private async Task Load()
        {
            var text = await Task.Run(() => "loaded on a worker");
            ThreadAfterAwait = Environment.CurrentManagedThreadId;
            Name = text; // an object operation: it must be back on the main thread
            Result = text;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the creation hook runs inside the test's own AddComponent call, outside any frame
    public void An_await_inside_a_behaviour_comes_back_to_the_main_thread(bool atCreate)
    {
        var o = new SceneObject("loader");
        o.SetActive(false);
        var loader = o.AddComponent<Loader>();
        loader.LoadAtCreate = atCreate;
        o.SetActive(true);
        EngineRuntime.StepUntil(() => loader.Result != null, "the worker's load", TimeSpan.FromSeconds(10), 0.01f);
        Assert.Equal("loaded on a worker", loader.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, loader.ThreadAfterAwait);
        Assert.Equal("loaded on a worker", loader.Name);
    }

#if DEBUG
    [Fact]
    public void Object_operations_off_the_main_thread_throw_in_debug_builds()
    {
        var o = new SceneObject("o");
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => o.AddComponent<Loader>()));
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => new SceneObject("x")));
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => o.Transform.LocalPosition = default));
        Assert.Null(OnOtherThread(() => EngineRuntime.RunOnMainThread(() => { })));
        Assert.Empty(o.GetComponents<Loader>());
    }

    // A thread of its own: a task could be run inline by the waiting test thread.
    private static Exception? OnOtherThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        return failure;
    }
#endif

    [Fact]
    public void The_log_takes_entries_from_many_threads()
    {
        Parallel.For(0, 200, i => EngineLog.Info($"line {i}"));
        Assert.Equal(200, Log.Entries.Count(e => e.Message.StartsWith("line ", StringComparison.Ordinal)));
    }
}
