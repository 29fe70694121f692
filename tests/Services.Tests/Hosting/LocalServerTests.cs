/*
 * Starts real local servers and checks their life cycle: the address they listen on, what test
 * mode adds, and what happens to the data folder across stops and restarts. One test borrows the
 * class fixture's server; the others that need a server start their own, because they dispose,
 * restart or configure it. Tests that choose a folder put it under the temp path with a new GUID
 * in its name, so runs don't collide. They delete it in a finally block, which runs after the
 * servers declared in the try have been disposed.
 */
using LocalServices;
using TestSupport;

namespace Services.Tests.Hosting;

public sealed class LocalServerTests(LocalServicesFixture f) : IClassFixture<LocalServicesFixture>
{
    [Fact]
    public async Task Fixture_server_listens_on_loopback_with_a_free_port_and_admin_endpoints()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var requests = await http.GetAsync(f.Url("/admin/requests"));

        Assert.StartsWith("http://127.0.0.1:", f.BaseUrl);
        Assert.EndsWith("/", f.BaseUrl);
        Assert.NotEqual(0, f.Server.Port);
        Assert.True(f.Server.TestMode);
        Assert.Equal(200, (int)requests.StatusCode);
    }

    [Fact]
    public async Task Server_without_test_mode_has_no_admin_endpoints_and_removes_its_temporary_folder()
    {
        // Held in a plain variable, not an await using, because the last assertion has to run
        // after disposal.
        var server = await LocalServer.StartAsync();
        // Read while the server is still running, since the path is needed once the server is
        // gone.
        var folder = server.DataFolder;
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) })
        using (var answer = await http.PostAsync(server.Url("admin/faults"), new StringContent("{\"path\":\"/x\"}")))
            Assert.Equal(404, (int)answer.StatusCode);
        Assert.True(File.Exists(server.DatabaseFile));
        // Without test mode the faults are closed in-process too: reading the property throws,
        // just as the HTTP route above answers 404.
        Assert.Throws<InvalidOperationException>(() => server.Faults);

        await server.DisposeAsync();

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task Stored_data_outlives_a_restart_on_the_same_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "local-services-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block form disposes the first server before the second one opens the same
            // folder.
            await using (var first = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder, ExtraAccounts = 3 }))
                await first.CreateAccessTokenAsync(LocalServices.Accounts.SeedAccounts.GeneratedEmail(3));
            // ExtraAccounts is left out here, so the third generated account has to come from what
            // the first run stored.
            await using var second = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder });

            Assert.NotEmpty(await second.CreateAccessTokenAsync(LocalServices.Accounts.SeedAccounts.GeneratedEmail(3)));
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The mask 0x1FF is octal 0777. It drops the setuid, setgid and sticky bits, so a folder that
    /// inherited setgid (02700) still compares equal to 0700.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode ModeOf(string path) => File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;

    /// <summary>
    /// False lets the server create the folder itself; true hands it a folder and files that
    /// already exist with wider modes.
    /// </summary>
    public static TheoryData<bool> KeptOrNew => new() { false, true };

    [Theory]
    [MemberData(nameof(KeptOrNew))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Data_folder_and_its_files_are_for_the_owner_only(bool kept)
    {
        var parent = Path.Combine(Path.GetTempPath(), "local-services-modes-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(parent, "data");
        // The parent is made here and left open to others, so the test shows that the data
        // folder's own mode does the protecting.
        Directory.CreateDirectory(parent);
        File.SetUnixFileMode(parent, (UnixFileMode)0x1ED); // 0755, as a home folder's parents often are
        try
        {
            if (kept)
            {
                // A folder left by an earlier run, as open as the umask made it.
                Directory.CreateDirectory(folder);
                File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);
                await using (var earlier = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder }))
                    await earlier.CreateAccessTokenAsync(LocalServices.Accounts.SeedAccounts.Plain.Email);
                // Widens what the earlier run left behind, so that the modes checked at the end
                // must have been set by the second start.
                foreach (var file in Directory.GetFiles(folder))
                    File.SetUnixFileMode(file, (UnixFileMode)0x1A4); // 0644
                // Set a second time because the earlier server may have narrowed the folder when
                // it started.
                File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);
            }
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder });
            await server.CreateAccessTokenAsync(LocalServices.Accounts.SeedAccounts.Plain.Email);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // Creating a token and posting telemetry make the server write before the files are
            // listed.
            using var telemetry = new ByteArrayContent("{\"app_id\":\"modes\"}"u8.ToArray());
            telemetry.Headers.ContentType = new("application/x-www-form-urlencoded");
            (await http.PostAsync(server.Url(LocalServices.Telemetry.TelemetryEndpoints.LogPath), telemetry)).Dispose();

            // Listed while the server still runs: SQLite normally removes its write-ahead log when
            // the last connection closes, and that file's mode matters as much as the database's.
            var files = Directory.GetFiles(folder);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, ModeOf(folder));
            // Proves that the write-ahead log is among the files checked next. It also rules out
            // an empty list, for which Assert.All would pass without checking anything.
            Assert.Contains(files, f => f.EndsWith("-wal", StringComparison.Ordinal));
            Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, ModeOf(f)));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public void Default_data_folder_is_beside_the_app_data_folder_not_in_it()
    {
        // The app keeps its data in $XDG_DATA_HOME/AvatarCreator (else ~/.local/share/AvatarCreator).
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset, as the XDG rules have it.
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // The trailing separator limits the prefix test to paths inside the folder. Without it, a
        // sibling such as AvatarCreatorX would count as being inside AvatarCreator.
        var app = Path.Combine(data, "AvatarCreator") + Path.DirectorySeparatorChar;
        var services = Path.GetFullPath(LocalServerOptions.DefaultDataFolder);

        Assert.False(services.StartsWith(app, StringComparison.Ordinal), services);
        // Stricter than the check above: the folder must be a direct child of the data directory.
        Assert.Equal(Path.GetFullPath(data), Path.GetDirectoryName(services));
        // An empty command line must parse and lead to the same default, so both ways of starting
        // the server agree on the folder.
        Assert.True(CommandLine.TryParse([], out var options, out _));
        Assert.Equal(services, options!.DataFolder);
    }

    [Fact]
    public async Task Textures_kept_in_the_record_rows_of_an_earlier_layout_are_still_served()
    {
        var folder = Path.Combine(Path.GetTempPath(), "local-services-layout-" + Guid.NewGuid().ToString("N"));
        var email = LocalServices.Accounts.SeedAccounts.Plain.Email;
        try
        {
            string file;
            // This server is started just to create the database with its tables and seed
            // accounts, and is stopped before the row is written by hand.
            await using (var earlier = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder }))
                file = earlier.DatabaseFile;
            // A record as an earlier server wrote it: texture and snapshot in the record's own row.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
            {
                connection.Open();
                using var insert = connection.CreateCommand();
                // The account id is looked up by email, so an unknown address would insert no row;
                // the count of 1 below catches that. The blobs are the bytes 1, 2 for the texture
                // and 3, 4 for the snapshot, which the final assertions expect back.
                insert.CommandText = """
                    INSERT INTO avatars (account_id, data, data_type, update_time, binary_data, binary_key, snapshot)
                    SELECT id, 'kept', 0, 1, x'0102', 'old-key', x'0304' FROM accounts WHERE email = $e
                    """;
                insert.Parameters.AddWithValue("$e", email);
                Assert.Equal(1, insert.ExecuteNonQuery());
            }
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var token = await server.CreateAccessTokenAsync(email);
            using var list = new HttpRequestMessage(HttpMethod.Get, server.Url(LocalServices.Meeting.AvatarEndpoints.ListPath));
            list.Headers.Add("AuthKey", token);
            using var listed = await http.SendAsync(list);
            var record = System.Text.Json.Nodes.JsonNode.Parse(await listed.Content.ReadAsStringAsync())!["data"]!["Avatars"]![0]!;
            // Fetched without the AuthKey header: the address in the record is enough to get the
            // texture, while the list and snapshot requests carry the token.
            var face = await http.GetByteArrayAsync((string)record["binaryDataUrl"]!);
            using var snapshotRequest = new HttpRequestMessage(HttpMethod.Post, server.Url(LocalServices.Meeting.AvatarEndpoints.DownloadSnapshotPath))
            {
                Content = new StringContent($"{{\"id\":{(long)record["id"]!}}}", System.Text.Encoding.UTF8, "application/json"),
            };
            snapshotRequest.Headers.Add("AuthKey", token);
            using var snapshot = await http.SendAsync(snapshotRequest);

            Assert.Equal(new byte[] { 1, 2 }, face);
            Assert.Equal(new byte[] { 3, 4 }, await snapshot.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            // Pooled connections can keep the database file open after the server is disposed, and
            // on Windows an open file can't be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
