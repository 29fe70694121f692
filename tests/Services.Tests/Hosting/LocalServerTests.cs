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
        var server = await LocalServer.StartAsync();
        var folder = server.DataFolder;
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) })
        using (var answer = await http.PostAsync(server.Url("admin/faults"), new StringContent("{\"path\":\"/x\"}")))
            Assert.Equal(404, (int)answer.StatusCode);
        Assert.True(File.Exists(server.DatabaseFile));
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
            await using (var first = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder, ExtraAccounts = 3 }))
                await first.CreateAccessTokenAsync(LocalServices.Accounts.SeedAccounts.GeneratedEmail(3));
            await using var second = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder });

            Assert.NotEmpty(await second.CreateAccessTokenAsync(LocalServices.Accounts.SeedAccounts.GeneratedEmail(3)));
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
