using System.Diagnostics;
using LocalServices;
using LocalServices.Accounts;

namespace Services.Tests.Hosting;

public sealed class CommandLineTests
{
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
        Assert.True(CommandLine.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out _));
        Assert.Equal((port, verbose, testMode, seeded), (o!.Port, o.Verbose, o.TestMode, o.ExtraAccounts));
        Assert.NotNull(o.DataFolder);
    }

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

    private static async Task<(Process Process, string Url)> RunAsync(string folder)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "LocalServices.dll"),
            "--port", "0", "--data", folder, "--seed", "2"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process, line!.Split(' ').Single(w => w.StartsWith("http://127.0.0.1:")));
    }

    private static async Task<string> SignInAsync(HttpClient http, string url)
    {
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
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            process.Dispose();

            (process, url) = await RunAsync(folder);
            using var list = new HttpRequestMessage(HttpMethod.Get, url + LocalServices.Meeting.AvatarEndpoints.ListPath.TrimStart('/'));
            list.Headers.Add("AuthKey", await SignInAsync(http, url));
            using var listed = await http.SendAsync(list);
            var avatars = (System.Text.Json.Nodes.JsonArray)(await ClockedServerFixture.ReadObjectAsync(listed))["data"]!["Avatars"]!;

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
}
