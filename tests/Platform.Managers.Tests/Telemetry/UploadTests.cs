/*
 * Checks the agent's init and log requests, and the rules for when they are sent, against a
 * loopback server that records what it receives. Events are usually stored first without an
 * upload, then sent by Agent.Commit, by a later event commit or by the worker. Three limits decide
 * whether anything goes out: the configuration's expiry, the sync period kept in the preferences,
 * and a throttle based on the tick count. Tests move Clock and Tick separately to open one limit
 * while another stays shut. Request bodies are unpacked into JSON objects and compared with the
 * events that were stored.
 */
using System.IO.Compression;
using System.Text;
using Orvo.Halyard.Apis.Event;
using Orvo.Halyard.Apis.Json;
using TestSupport;
using TestSupport.PlatformSdk;
using Agent = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Agent;

namespace Platform.Managers.Tests.Telemetry;

/// <summary>The init and log requests against a loopback server that answers as the collection service would.</summary>
public sealed class UploadTests : TelemetryTest
{
    private const string InitPath = "/t/api/tlmx/v1/init/1/";
    private const string LogPath = "/t/api/tlmx/v1/log/f/";

    private readonly LoopbackServer _server = new();

    public UploadTests()
    {
        // The base constructor has registered a port that refuses connections; this later
        // registration replaces it, so requests reach the loopback server.
        UserEventFactory.RegisterServiceBaseUri(new Uri(_server.Url("/t/")));
        _server.Map(LogPath, 200, "");
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private int NowInSec => (int)new DateTimeOffset(Clock).ToUnixTimeSeconds();

    private List<(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)> Requests(string path)
    {
        // The server adds to this list while requests come in, so it is read under its lock, and
        // ToList hands back a copy that can be checked after the lock is released.
        lock (_server.Received)
            return _server.Received.Where(r => r.Path == path).ToList();
    }

    private static List<JsonObject> Lines(byte[] body)
    {
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return PlainLines(Encoding.UTF8.GetBytes(reader.ReadToEnd()));
    }

    /// <summary>
    /// Lines are separated by a newline, not ended by one: a trailing newline would add an empty
    /// last piece, so two events would count as three.
    /// </summary>
    private static List<JsonObject> PlainLines(byte[] body) =>
        Encoding.UTF8.GetString(body).Split('\n').Select(l => JsonFactory.GetInstance().GetJsonObject(l)!).ToList();

    private void StoreWithoutUpload(int count)
    {
        // With the last sync set to now, each commit in the loop falls inside the sync period and
        // only writes its file.
        Assert.True(Quern().Put("DataSyncTimeInSec", NowInSec).Commit());
        UserEventFactory factory = UserEventFactory.GetInstance("client", "1.0");
        for (int i = 0; i < count; i++)
            Assert.True(factory.CreateUserEvent("step").Put("seq", i).Commit());
        // Clearing the log leaves later log checks with only the lines written after the events
        // were stored.
        PlatformSdkState.ClearLog();
    }

    [Fact]
    public void An_init_answer_of_an_empty_object_stores_the_defaults_and_expires_at_once()
    {
        _server.Map(InitPath, 200, "{}");
        SetConfigurationValidUntil(0);

        DefaultUserEventFactory.GetPreferences();

        var init = Assert.Single(Requests(InitPath));
        Assert.Equal("POST", init.Method);
        Assert.Equal("application/x-www-form-urlencoded", init.Headers["Content-Type"]);
        Assert.Equal("default", Encoding.UTF8.GetString(init.Body));
        var quern = Quern();
        Assert.True(quern.ParseBool("CompressionEnabled"));
        Assert.Equal(20, quern.ParseInt("MaxItemCountPerPackage"));
        Assert.Equal(20480, quern.ParseInt("MaxPackageSizeInBytes"));
        // An answer without expire_time adds 0 s, so the expiry equals the current time. That
        // already counts as expired, which is why the next call sends a second request with the
        // clock unmoved.
        Assert.Equal(NowInSec, quern.ParseInt("ConfigValidTimeInSec"));

        DefaultUserEventFactory.GetPreferences();
        Assert.Equal(2, Requests(InitPath).Count);
    }

    [Fact]
    public void An_init_answer_with_values_is_stored_and_holds_until_it_expires()
    {
        _server.Map(InitPath, 200, "{\"compress\":false,\"expire_time\":3600,\"package_line\":5,\"package_size\":1000}");
        SetConfigurationValidUntil(0);

        DefaultUserEventFactory.GetPreferences();
        DefaultUserEventFactory.GetPreferences();

        Assert.Single(Requests(InitPath));
        var quern = Quern();
        // The fallback is true on purpose: a missing value would read as true, so false can only
        // come from the stored answer.
        Assert.False(quern.ParseBool("CompressionEnabled", true));
        Assert.Equal(5, quern.ParseInt("MaxItemCountPerPackage"));
        Assert.Equal(1000, quern.ParseInt("MaxPackageSizeInBytes"));
        Assert.Equal(NowInSec + 3600, quern.ParseInt("ConfigValidTimeInSec"));
        // The second GetPreferences call finds the expiry 3600 s ahead of the unmoved clock, so it
        // logs the remaining time and sends nothing.
        Assert.Contains("[DefaultUserEventFactory][Info][GetPreferences] Remaining config valid time: 3600", LogLines);
    }

    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "not json")]
    [InlineData(200, "")]
    public void A_failed_init_keeps_the_old_values_and_backs_off(int status, string body)
    {
        _server.Map(InitPath, status, body);
        // The limit of 7 differs from the default of 20, which lets the test tell a kept value
        // from one reset by the failure.
        Assert.True(Quern().Put("ConfigValidTimeInSec", 0).Put("MaxItemCountPerPackage", 7).Commit());

        DefaultUserEventFactory.GetPreferences();
        Clock = Clock.AddSeconds(10);
        DefaultUserEventFactory.GetPreferences();
        Assert.Single(Requests(InitPath));
        Assert.Contains(LogLines, l => l.StartsWith("[DefaultUserEventFactory][Error][UpdatePreferences] "));

        // Now 31 s after the first failure, a new attempt is allowed; at 10 s it was not. It fails
        // as well.
        Clock = Clock.AddSeconds(21);
        DefaultUserEventFactory.GetPreferences();
        Assert.Equal(2, Requests(InitPath).Count);
        // 59 s after the second failure there is still no request, and 2 s later, at 61 s, there
        // is one. The wait has grown from at most 31 s to more than 59 s.
        Clock = Clock.AddSeconds(59);
        DefaultUserEventFactory.GetPreferences();
        Assert.Equal(2, Requests(InitPath).Count);
        Assert.Equal(7, Quern().ParseInt("MaxItemCountPerPackage"));

        _server.Map(InitPath, 200, "{\"expire_time\":100}");
        Clock = Clock.AddSeconds(2);
        DefaultUserEventFactory.GetPreferences();
        Assert.Equal(3, Requests(InitPath).Count);
        // The successful answer has no package_line, so the default of 20 replaces the 7 that both
        // failures had left in place.
        Assert.Equal(20, Quern().ParseInt("MaxItemCountPerPackage"));
    }

    [Fact]
    public void Stored_events_go_out_gzipped_as_json_lines_in_packages_of_twenty_and_are_then_cleaned_up()
    {
        StoreWithoutUpload(45);
        // Each sent file is marked after its own random pause; a commit that meets a running upload sends nothing.
        var pauses = new List<int>();
        var during = new List<bool>();
        TelemetryEnvironment.RandomPeriodInMilli = () => 42;
        // The agent calls this hook while its upload is still running, which makes it the place to
        // try a second commit. Only the first pause does so; the refused commit returns false and
        // adds no pause, so the list ends with exactly 45 entries.
        TelemetryEnvironment.Sleep = ms =>
        {
            pauses.Add(ms);
            if (pauses.Count == 1)
                during.Add(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));
        };

        Assert.True(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));

        Assert.Equal(Enumerable.Repeat(42, 45), pauses);
        Assert.Equal([false], during);
        Assert.Contains("[DefaultUserEventFactory][Info][Commit] An upload is already running; the stored events wait for the next one.", LogLines);

        var logs = Requests(LogPath);
        Assert.Equal([20, 20, 5], logs.Select(r => Lines(r.Body).Count));
        // The body is gzipped but no header announces it, so the receiver has to know this from
        // elsewhere; adding Content-Encoding would change the protocol.
        Assert.All(logs, r => Assert.False(r.Headers.ContainsKey("Content-Encoding")));
        Assert.All(logs, r => Assert.Equal("application/x-www-form-urlencoded", r.Headers["Content-Type"]));
        var sent = logs.SelectMany(r => Lines(r.Body)).ToList();
        Assert.Equal(Enumerable.Range(0, 45), sent.Select(e => e.ParseInt("seq")).Order());
        Assert.All(sent, e => Assert.Equal("client", e.ParseString("app_id")));
        // The whole folder is checked, not just the .ev files, so checksums and .done markers must
        // be gone as well.
        Assert.Empty(Directory.GetFiles(EventFolder));
        Assert.Contains("[DefaultUserEventFactory][Info][Commit] total commit count: 45 / 45", LogLines);
        Assert.Equal(NowInSec, Quern().ParseInt("DataSyncTimeInSec"));
    }

    [Fact]
    public void A_single_event_goes_out_alone_and_no_event_sends_nothing()
    {
        // The casts pick the overload, one for a single event and one for a list; both return
        // false and send no request when there is nothing to send.
        Assert.False(Agent.Send((JsonObject?)null));
        Assert.False(Agent.Send((IList<JsonObject>?)[]));
        Assert.Empty(Requests(LogPath));

        Assert.True(Agent.Send(JsonFactory.GetInstance().CreateJsonObject().Put("seq", 7)));

        Assert.Equal([7], Lines(Assert.Single(Requests(LogPath)).Body).Select(e => e.ParseInt("seq")));
    }

    [Fact]
    public void With_compression_off_the_body_is_plain_json_lines()
    {
        StoreWithoutUpload(2);
        Assert.True(Quern().Put("CompressionEnabled", false).Commit());

        Assert.True(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));

        var body = Assert.Single(Requests(LogPath)).Body;
        Assert.Equal(2, PlainLines(body).Count);
        Assert.DoesNotContain("\n", Encoding.UTF8.GetString(body).Split('\n')[^1]);
    }

    [Theory]
    [InlineData(204, "[DefaultUserEventFactory][Error][DoSend] Cannot send data. status code: NoContent, body: ")]
    [InlineData(500, "[DefaultUserEventFactory][Error][DoSend] System.Net.Http.HttpRequestException: The server answered 500")]
    public void A_package_that_is_not_accepted_keeps_its_events_pending(int status, string logged)
    {
        StoreWithoutUpload(3);
        _server.Map(LogPath, status, "");
        int syncTime = Quern().ParseInt("DataSyncTimeInSec");
        // An hour passes so that a sync time wrongly updated by the failed upload would differ
        // from the saved one by 3600 s.
        Clock = Clock.AddHours(1);

        Assert.False(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));

        Assert.Contains(LogLines, l => l.StartsWith(logged));
        Assert.Equal(3, EventFiles().Length);
        Assert.Empty(EventFiles(".done"));
        Assert.Equal(syncTime, Quern().ParseInt("DataSyncTimeInSec"));
        Assert.Contains("[DefaultUserEventFactory][Info][Commit] total commit count: 0 / 3", LogLines);

        _server.Map(LogPath, 200, "");
        // No file was marked done by the failure, so the same three events can go out now and are
        // then removed.
        Assert.True(Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false));
        Assert.Empty(EventFiles());
    }

    [Fact]
    public void The_first_commit_uploads_at_once_and_a_commit_within_the_sync_period_only_stores()
    {
        UserEventFactory factory = UserEventFactory.GetInstance("client", "1.0");

        // No sync time has been stored yet, so the first commit is due at once; its success starts
        // the sync period.
        Assert.True(factory.CreateUserEvent("first").Commit());
        Assert.Single(Requests(LogPath));
        Assert.Contains($"[DefaultUserEvent][Info][OnCommit] Sync data on commit: {NowInSec}", LogLines);

        // 60000 ms takes the throttle out of play, so only the sync period can hold back the
        // second commit.
        Tick += 60000;
        Clock = Clock.AddSeconds(599);
        Assert.True(factory.CreateUserEvent("second").Commit());
        Assert.Single(Requests(LogPath));
        Assert.Single(EventFiles());

        // This makes exactly 600 s since the upload, and the limit is inclusive: 599 s only
        // stores, 600 s uploads. The package then carries the waiting event along with the new
        // one.
        Clock = Clock.AddSeconds(1);
        Assert.True(factory.CreateUserEvent("third").Commit());
        Assert.Equal(2, Requests(LogPath).Count);
        Assert.Equal(["second", "third"], Lines(Requests(LogPath)[1].Body).Select(e => e.ParseString("category")).Order());
    }

    [Fact]
    public void A_commit_in_the_throttle_window_stores_its_event_and_says_so()
    {
        UserEventFactory factory = UserEventFactory.GetInstance("client", "1.0");
        // The refused upload records no sync time, so the second commit is still due and only the
        // throttle can stop it, as Tick has not moved.
        _server.Map(LogPath, 503, "");
        Assert.True(factory.CreateUserEvent("first").Commit());

        Assert.True(factory.CreateUserEvent("second").Commit());

        Assert.Contains("[DefaultUserEvent][Info][OnCommit] It's in cool down time.", LogLines);
        Assert.Single(Requests(LogPath));
        Assert.Equal(2, EventFiles().Length);
    }

    [Fact]
    public async Task Concurrent_commits_lose_no_event_and_send_none_twice()
    {
        // Every commit may upload: the throttle and the sync period are always past.
        int tick = 1000;
        long seconds = 0;
        // Each read moves the tick on by 40000 ms and each clock read adds 700 s, more than the
        // 600 s sync period, so commits on different threads compete to upload.
        TelemetryEnvironment.TickCount = () => Interlocked.Add(ref tick, 40000);
        TelemetryEnvironment.UtcNow = () => Now.AddSeconds(Interlocked.Add(ref seconds, 700));
        UserEventFactory factory = UserEventFactory.GetInstance("client", "1.0");

        var committers = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 15; i++)
                Assert.True(factory.CreateUserEvent("c").Put("seq", t * 100 + i).Commit());
        })).ToArray();
        await Task.WhenAll(committers).WaitAsync(TimeSpan.FromSeconds(60));
        // A commit that met a running upload left its event on disk; this last pass collects such
        // events. Its result is not checked, because nothing may be left to send.
        Agent.Commit(DefaultUserEventFactory.GetPreferences(), isInBackground: false);

        var received = Requests(LogPath).SelectMany(r => Lines(r.Body)).Select(e => e.ParseInt("seq")).ToList();
        // 8 tasks of 15 commits make 120 events. The total shows a loss, and the distinct count
        // below shows a duplicate.
        Assert.Equal(120, received.Count);
        Assert.Equal(120, received.Distinct().Count());
        Assert.Empty(EventFiles());
    }

    [Fact]
    public async Task The_worker_uploads_at_once_and_then_once_per_period()
    {
        StoreWithoutUpload(2);
        using var stop = new CancellationTokenSource();
        Task worker = Agent.StartWorker(periodInMilli: 50, stop.Token);
        try
        {
            // A pass has ended when its files are cleaned up and the upload flag is down.
            await Until(() => Requests(LogPath).Count == 1 && EventFiles().Length == 0 && !Agent.IsUploading);

            StoreWithoutUpload(1);
            // The tick moves only after the event is stored, so until then the throttle holds back
            // the worker's 50 ms passes. The clock stays at the stored sync time, so the worker
            // does not wait for the sync period.
            Tick += 30001;
            await Until(() => Requests(LogPath).Count == 2 && EventFiles().Length == 0 && !Agent.IsUploading);
        }
        finally
        {
            // The worker is stopped in finally so that a failed check can't leave it running
            // against the state of the next test.
            stop.Cancel();
            await worker.WaitAsync(TimeSpan.FromSeconds(10));
        }
        Assert.Equal(2, Requests(LogPath).Count);
    }

    [Fact]
    public async Task The_workers_first_pass_runs_at_once_and_the_next_waits_for_the_period()
    {
        StoreWithoutUpload(2);
        int passes = 0;
        // Tick reads stand in for passes. The final count of 1 holds only while a pass reads the
        // tick once and a commit inside the sync period does not read it at all; the hook goes in
        // after the first two events are stored.
        TelemetryEnvironment.TickCount = () =>
        {
            Interlocked.Increment(ref passes);
            return Tick;
        };
        using var stop = new CancellationTokenSource();
        Task worker = Agent.StartWorker(periodInMilli: 600000, stop.Token);
        try
        {
            await Until(() => Requests(LogPath).Count == 1 && EventFiles().Length == 0 && !Agent.IsUploading);
            // Past the throttle with an event waiting: only the period holds the next pass back.
            Tick += 30001;
            StoreWithoutUpload(1);
            // The period is 600000 ms, so a pass that ignored it would show up as a second tick
            // read or request during this real 300 ms wait.
            await Task.Delay(300);
        }
        finally
        {
            stop.Cancel();
            await worker.WaitAsync(TimeSpan.FromSeconds(10));
        }
        Assert.Equal(1, Volatile.Read(ref passes));
        Assert.Single(Requests(LogPath));
    }

    private static async Task Until(Func<bool> condition)
    {
        // The deadline uses the real clock, since the tests' own Clock stands still and would
        // never reach it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            await Task.Delay(10);
        }
    }
}
