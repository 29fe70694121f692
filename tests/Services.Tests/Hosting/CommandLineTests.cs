/*
 * Tests how the server reads its command line and how it behaves as a separate process. RunAsync
 * starts the DLL on a free port and takes the address from its first output line; SignInAsync then
 * gets the token that uploads and listings need. Several tests kill the process and start another
 * on the same data to see what was really saved. Others check that configuration cannot open a
 * further listener and that records live outside the app's folder. Processes must have exited
 * before their folders are reused or deleted.
 */
using System.Diagnostics;
using LocalServices;
using LocalServices.Accounts;

namespace Services.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// The last case gives two addresses, and the port expected is that of the first, 0, not 7.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int> Good => new()
    {
        // arguments, port, verbose, test mode, seeded accounts
        { "", 5080, false, false, 0 },
        { "--port 5090 --verbose", 5090, true, false, 0 },
        { "--urls http://127.0.0.1:6000 --seed 100 --test-mode", 6000, false, true, 100 },
        { "--urls http://localhost:0;http://127.0.0.1:7", 0, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Options_are_read(string args, int port, bool verbose, bool testMode, int seeded)
    {
        // RemoveEmptyEntries turns the empty string into no arguments; a plain Split would pass a
        // single empty one.
        Assert.True(CommandLine.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out _));
        Assert.Equal((port, verbose, testMode, seeded), (o!.Port, o.Verbose, o.TestMode, o.ExtraAccounts));
        Assert.NotNull(o.DataFolder);
    }

    /// <summary>
    /// The cases cover a port out of range, an option without its value, an address beyond
    /// loopback, https, numbers that are too low, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port 70000")]
    [InlineData("--port")]
    [InlineData("--urls http://0.0.0.0:5080")]
    [InlineData("--urls https://127.0.0.1:5080")]
    [InlineData("--seed -1")]
    [InlineData("--token-lifetime 0")]
    [InlineData("--listen-everywhere")]
    public void Bad_options_name_the_problem(string args)
    {
        Assert.False(CommandLine.TryParse(args.Split(' '), out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    private static Task<(Process Process, string Url)> RunAsync(string folder) =>
        RunAsync(["--data", folder], new Dictionary<string, string>());

    /// <summary>Starts the server's DLL (from <paramref name="binFolder"/>, else the test's own) on a free port.</summary>
    private static async Task<(Process Process, string Url)> RunAsync(string[] args, Dictionary<string, string> environment,
        string? binFolder = null)
    {
        // Port 0 lets the system choose a free port, so runs do not collide. Seeding two accounts
        // provides the generated one that SignInAsync uses. The caller's arguments come last.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(binFolder ?? AppContext.BaseDirectory, "LocalServices.dll"),
            "--port", "0", "--seed", "2", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // These are set on top of the environment inherited from the test process.
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var process = Process.Start(start)!;
        // The server's first line must hold its address. The time limit stops the test from
        // hanging if the process starts but prints nothing.
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Single fails the test unless exactly one word is a loopback address. Callers append
        // paths without their leading slash, so they rely on the printed address ending in one.
        return (process, line!.Split(' ').Single(w => w.StartsWith("http://127.0.0.1:")));
    }

    private static async Task<string> SignInAsync(HttpClient http, string url)
    {
        // The server is another process and cannot share a manual clock, so the ticket carries the
        // real time.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var answer = await http.PostAsync(url + AccountEndpoints.SignInPath.TrimStart('/'), new StringContent(
            $"{{\"authTicket\":\"{ClockedServerFixture.Ticket(SeedAccounts.GeneratedPassword, now)}\"," +
            $"\"clientId\":\"{ClockedServerFixture.ClientId}\",\"emailAddress\":\"{SeedAccounts.GeneratedEmail(2)}\"}}",
            System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)answer.StatusCode);
        return (string)(await ClockedServerFixture.ReadObjectAsync(answer))["accessToken"]!;
    }

    [Fact]
    public async Task Server_run_alone_prints_its_address_and_a_killed_one_keeps_acknowledged_uploads()
    {
        var folder = Path.Combine(Path.GetTempPath(), "local-services-cli-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Process? process = null;
        try
        {
            (process, var url) = await RunAsync(folder);
            var token = await SignInAsync(http, url);
            using (var upload = new HttpRequestMessage(HttpMethod.Post, url + LocalServices.Meeting.AvatarEndpoints.CustomDataPath.TrimStart('/'))
            { Content = new StringContent("{\"id\":-1,\"data\":\"kept\",\"dataType\":\"0\"}", System.Text.Encoding.UTF8, "application/json") })
            {
                upload.Headers.Add("AuthKey", token);
                using var answer = await http.SendAsync(upload);
                Assert.Null((await ClockedServerFixture.ReadObjectAsync(answer))["error"]);
            }
            // A kill gives the server no chance to save on the way out, so the record can survive
            // only if it was stored by the time the upload was answered.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            process.Dispose();

            (process, url) = await RunAsync(folder);
            using var list = new HttpRequestMessage(HttpMethod.Get, url + LocalServices.Meeting.AvatarEndpoints.ListPath.TrimStart('/'));
            list.Headers.Add("AuthKey", await SignInAsync(http, url));
            using var listed = await http.SendAsync(list);
            var avatars = (System.Text.Json.Nodes.JsonArray)(await ClockedServerFixture.ReadObjectAsync(listed))["data"]!["Avatars"]!;

            // Single also fails if the restart left the record out or listed it twice.
            Assert.Equal("kept", (string?)avatars.Single()!["data"]);
        }
        finally
        {
            if (process != null)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
                process.Dispose();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Waits for the process to exit after the kill, so its port and files are released before a
    /// caller restarts on the folder or deletes it.
    /// </summary>
    private static async Task StopAsync(Process process)
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        process.Dispose();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port. The listener is closed on return, so
    /// connecting to that port is refused unless something starts listening there.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The server's files alone in a folder of their own, so a settings file can be put beside the DLL.</summary>
    private static string CopyOfServer(string folder)
    {
        var from = AppContext.BaseDirectory;
        // Picks files by name prefix: the server and the SQLite and BouncyCastle libraries it
        // loads. The pattern "is var n" just names the file name for the three-way test. File.Copy
        // does not overwrite, so the target folder must start out empty.
        foreach (var file in Directory.GetFiles(from).Where(f => Path.GetFileName(f) is var n &&
                     (n.StartsWith("LocalServices", StringComparison.Ordinal) || n.StartsWith("SQLitePCLRaw", StringComparison.Ordinal) ||
                      n.StartsWith("Microsoft.Data.Sqlite", StringComparison.Ordinal) || n.StartsWith("BouncyCastle", StringComparison.Ordinal))))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        // Settings and the native libraries must keep their relative folders to be found. A folder
        // that the build did not produce is skipped.
        foreach (var dir in new[] { "Settings", Path.Combine("runtimes", "linux-x64", "native") })
        {
            if (!Directory.Exists(Path.Combine(from, dir)))
                continue;
            Directory.CreateDirectory(Path.Combine(folder, dir));
            foreach (var file in Directory.GetFiles(Path.Combine(from, dir)))
                File.Copy(file, Path.Combine(folder, dir, Path.GetFileName(file)));
        }
        return folder;
    }

    public static TheoryData<string> ListenerSources => new() { "environment", "settings file" };

    [Theory]
    [MemberData(nameof(ListenerSources))]
    public async Task Configuration_cannot_add_a_listener_beyond_loopback(string source)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "local-services-config-" + Guid.NewGuid().ToString("N"));
        var bin = Directory.CreateDirectory(Path.Combine(scratch, "bin")).FullName;
        var open = FreePort();
        var environment = new Dictionary<string, string>();
        string? binFolder = null;
        if (source == "environment")
        {
            // .NET configuration reads a double underscore as a level separator, so this sets
            // Kestrel:Endpoints:Open:Url, the same key the settings file sets below.
            // ASPNETCORE_URLS is the other usual way to add an address.
            environment["Kestrel__Endpoints__Open__Url"] = $"http://0.0.0.0:{open}";
            environment["ASPNETCORE_URLS"] = $"http://0.0.0.0:{open}";
        }
        else
        {
            // The settings file is placed beside a copy of the DLL, so the test's own output
            // folder, which other runs start from, is not changed.
            binFolder = CopyOfServer(bin);
            File.WriteAllText(Path.Combine(bin, "appsettings.json"),
                $"{{\"Kestrel\":{{\"Endpoints\":{{\"Open\":{{\"Url\":\"http://0.0.0.0:{open}\"}}}}}}}}");
        }
        Process? process = null;
        try
        {
            (process, var url) = await RunAsync(["--data", Path.Combine(scratch, "data")], environment, binFolder);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // Signing in first proves that the server is up; otherwise a refused connection below
            // would say nothing.
            await SignInAsync(http, url);
            using var probe = new System.Net.Sockets.TcpClient();

            await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, open));
        }
        finally
        {
            if (process != null)
                await StopAsync(process);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Signs in afresh because tokens are needed per server run. The data is placed in the JSON
    /// unescaped, so it must contain no quotes or backslashes. A null "error" means the record was
    /// acknowledged.
    /// </summary>
    private static async Task UploadAsync(HttpClient http, string url, string data)
    {
        using var upload = new HttpRequestMessage(HttpMethod.Post, url + LocalServices.Meeting.AvatarEndpoints.CustomDataPath.TrimStart('/'))
        {
            Content = new StringContent($"{{\"id\":-1,\"data\":\"{data}\",\"dataType\":\"0\"}}", System.Text.Encoding.UTF8, "application/json"),
        };
        upload.Headers.Add("AuthKey", await SignInAsync(http, url));
        using var answer = await http.SendAsync(upload);
        Assert.Null((await ClockedServerFixture.ReadObjectAsync(answer))["error"]);
    }

    /// <summary>
    /// Fails unless the account has exactly one record, which catches a lost record as well as one
    /// that was duplicated while being carried over.
    /// </summary>
    private static async Task<string?> OnlyRecordAsync(HttpClient http, string url)
    {
        using var list = new HttpRequestMessage(HttpMethod.Get, url + LocalServices.Meeting.AvatarEndpoints.ListPath.TrimStart('/'));
        list.Headers.Add("AuthKey", await SignInAsync(http, url));
        using var listed = await http.SendAsync(list);
        var avatars = (System.Text.Json.Nodes.JsonArray)(await ClockedServerFixture.ReadObjectAsync(listed))["data"]!["Avatars"]!;
        return (string?)avatars.Single()!["data"];
    }

    public static TheoryData<bool> FormerFolder => new() { false, true };

    [Theory]
    [MemberData(nameof(FormerFolder))]
    public async Task Emptying_the_app_data_folder_leaves_the_services_records(bool keptInTheFormerFolder)
    {
        // A user data folder of its own: the server's default folder and the app's both live in it.
        var home = Path.Combine(Path.GetTempPath(), "local-services-home-" + Guid.NewGuid().ToString("N"));
        // On Linux .NET takes the local application data folder from this variable, so the
        // server's default folder lands in the temporary home and not in the real user's.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home };
        var appFolder = Directory.CreateDirectory(Path.Combine(home, "AvatarCreator")).FullName;
        File.WriteAllText(Path.Combine(appFolder, "settings.json"), "{}");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Process? process = null;
        try
        {
            // Records of an earlier run are in the default folder, or in the one inside the app's folder it used to be.
            (process, var url) = await RunAsync(keptInTheFormerFolder ? ["--data", Path.Combine(appFolder, "LocalServices")] : [], environment);
            await UploadAsync(http, url, "on the server");
            await StopAsync(process);
            // Set to null while no server runs, so the cleanup below does not try to kill a
            // process that is already disposed.
            process = null;
            // The records still lie inside the app's folder, which is about to be deleted. This
            // start without --data has to bring them into the default folder, or the last run
            // would find nothing.
            if (keptInTheFormerFolder)
            {
                (process, url) = await RunAsync([], environment);
                await StopAsync(process);
                process = null;
            }

            // A new device: the app's folder is emptied.
            Directory.Delete(appFolder, recursive: true);
            (process, url) = await RunAsync([], environment);

            Assert.Equal("on the server", await OnlyRecordAsync(http, url));
            // The server must not create the app's folder again, neither in the run just started
            // nor while answering the listing.
            Assert.False(Directory.Exists(appFolder));
        }
        finally
        {
            if (process != null)
                await StopAsync(process);
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task A_server_killed_during_concurrent_writes_keeps_every_acknowledged_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "local-services-kill-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Process? process = null;
        try
        {
            (process, var url) = await RunAsync(folder);
            var token = await SignInAsync(http, url);
            // Sixteen writers add to this at once, so it has to be a thread-safe collection.
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
            using var stop = new CancellationTokenSource();
            // Each writer sends one upload at a time, so up to 16 are in flight when the kill
            // comes. The writer and loop numbers make every text unique, such as w3-17, so records
            // can be compared by text alone.
            var writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    var data = $"w{w}-{i}";
                    try
                    {
                        using var upload = new HttpRequestMessage(HttpMethod.Post, url + LocalServices.Meeting.AvatarEndpoints.CustomDataPath.TrimStart('/'))
                        {
                            Content = new StringContent($"{{\"id\":-1,\"data\":\"{data}\",\"dataType\":\"0\"}}", System.Text.Encoding.UTF8, "application/json"),
                        };
                        upload.Headers.Add("AuthKey", token);
                        using var answer = await http.SendAsync(upload);
                        // A text is noted only after its whole answer has been read and holds
                        // data; an upload refused with an error is not counted as saved.
                        if ((await ClockedServerFixture.ReadObjectAsync(answer))["data"] is not null)
                            acknowledged.Add(data);
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Text.Json.JsonException or Xunit.Sdk.XunitException)
                    {
                        // The server went away mid-request: this one was never acknowledged.
                        return;
                    }
                }
            })).ToArray();
            // Lets the writers get 200 uploads acknowledged before the kill, so there is something
            // to lose. After 60 seconds the test goes on with what it has.
            var waited = Stopwatch.StartNew();
            while (acknowledged.Count < 200 && waited.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(10);
            // The writers are deliberately still running, so the kill falls in the middle of their
            // requests. Stopping them first would leave no write to interrupt.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            process.Dispose();
            process = null;
            // Most writers end through a failed request; the flag ends the loop of one that is
            // between two requests.
            stop.Cancel();
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(60));

            (process, url) = await RunAsync(folder);
            using var list = new HttpRequestMessage(HttpMethod.Get, url + LocalServices.Meeting.AvatarEndpoints.ListPath.TrimStart('/'));
            list.Headers.Add("AuthKey", await SignInAsync(http, url));
            using var listed = await http.SendAsync(list);
            var stored = ((System.Text.Json.Nodes.JsonArray)(await ClockedServerFixture.ReadObjectAsync(listed))["data"]!["Avatars"]!)
                .Select(a => (string)a!["data"]!).ToHashSet();
            // The server is stopped before the database file is opened directly, so the check does
            // not compete with a running process.
            await StopAsync(process);
            process = null;
            // With pooling off, disposing the connection closes the file. That happens at the end
            // of the try block, before the folder is deleted.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "services.db")};Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";

            // Checked in one direction only: a record may have been stored although the kill cut
            // off its answer, so extra records are allowed but missing ones are not.
            Assert.DoesNotContain(acknowledged, a => !stored.Contains(a));
            // SQLite answers integrity_check with the single row "ok" when it finds no damage, and
            // otherwise with a description of the problem.
            Assert.Equal("ok", (string?)check.ExecuteScalar());
        }
        finally
        {
            if (process != null)
                await StopAsync(process);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
