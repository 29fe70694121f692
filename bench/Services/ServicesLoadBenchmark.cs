/*
 * Times simultaneous avatar uploads against the local services and against a bare endpoint, and
 * checks that each user's data comes back intact. Run starts both servers and signs the users in
 * once; in each round UploadAllAsync then releases all users together against either side, and
 * VerifyAsync reads the records back from the local services. The User values made at sign-in
 * carry the token and bytes that uploads and checks share. Rounds build on each other, as a user
 * should hold one more record after each. Lost uploads decide the exit code; the ratio is only
 * printed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices;
using LocalServices.Accounts;
using LocalServices.Meeting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bench.Services;

/// <summary>
/// Load run of the local services: N signed-in users upload an avatar (custom data, face texture, snapshot) at once.
/// Checks that nothing is lost or mixed between users, and compares the median upload time with the same requests
/// sent to a bare minimal-API endpoint that stores nothing (the ratio; times alone depend on the machine).
/// </summary>
internal static class ServicesLoadBenchmark
{
    /// <summary>
    /// Face and Snapshot are filled once at sign-in and sent unchanged in every round, so they also
    /// serve as the expected content in VerifyAsync.
    /// </summary>
    private sealed record User(int Index, string Token, byte[] Face, byte[] Snapshot);

    public static async Task<int> Run(string[] args)
    {
        // Takes the value after the flag, or 100 without one. Evaluation is lazy, so in "--users
        // 20 --rounds 5" only "20" is parsed here and "--rounds" never reaches int.Parse.
        var users = args.SkipWhile(a => a != "--users").Skip(1).Select(int.Parse).FirstOrDefault(100);
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);

        await using var server = await LocalServer.StartAsync(new LocalServerOptions { ExtraAccounts = users });
        await using var bare = await BareServer.StartAsync();
        // Both sides share this client, so its cost falls on each alike. A user has one request
        // open at a time, so up to 1000 users do not wait for a connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { Timeout = TimeSpan.FromMinutes(2) };

        var signedIn = await Task.WhenAll(Enumerable.Range(1, users).Select(i => SignInAsync(http, server, i)));
        var serviceTimes = new List<double>();
        var bareTimes = new List<double>();
        var lost = 0;
        for (var round = 0; round < rounds; round++)
        {
            // Alternate which side goes first so warm-up and machine load fall on both.
            if (round % 2 == 0)
            {
                serviceTimes.AddRange(await UploadAllAsync(http, server.BaseUrl, signedIn));
                bareTimes.AddRange(await UploadAllAsync(http, bare.BaseUrl, signedIn));
            }
            else
            {
                bareTimes.AddRange(await UploadAllAsync(http, bare.BaseUrl, signedIn));
                serviceTimes.AddRange(await UploadAllAsync(http, server.BaseUrl, signedIn));
            }
            // Checked after both timed uploads, so reading back is not part of the times. After
            // round index 0 each user should hold one record, after index 2 three.
            lost += (await Task.WhenAll(signedIn.Select(u => VerifyAsync(http, server.BaseUrl, u, round + 1)))).Count(ok => !ok);
        }

        // The median runs over single users' times from all rounds: 100 users and 3 rounds give
        // 300 values a side.
        var serviceMedian = Median(serviceTimes);
        var bareMedian = Median(bareTimes);
        Console.WriteLine();
        Console.WriteLine("== Local services load ==");
        Console.WriteLine($"{users} users x {rounds} rounds, each: custom data + {signedIn[0].Face.Length / 1024} KiB face texture + {signedIn[0].Snapshot.Length / 1024} KiB snapshot");
        Console.WriteLine($"median upload, local services: {serviceMedian:0.0} ms");
        Console.WriteLine($"median upload, bare endpoint:  {bareMedian:0.0} ms");
        Console.WriteLine($"ratio (services / bare):       {serviceMedian / bareMedian:0.00}");
        Console.WriteLine($"uploads lost or mixed:         {lost} of {users * rounds}");
        return lost == 0 ? 0 : 1;
    }

    private static async Task<User> SignInAsync(HttpClient http, LocalServer server, int index)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The ticket is the time, a dot, and a hash over the password's hash followed by that same
        // time. Both places must use one reading of the clock, hence the variable.
        var ticket = now + "." + Whirlpool.UpperHex(Whirlpool.UpperHex(SeedAccounts.GeneratedPassword) + now);
        var body = new JsonObject
        {
            ["authTicket"] = ticket,
            ["clientId"] = "badeb683-fad2-2c4d-96dc-a5c97b26e356",
            ["emailAddress"] = SeedAccounts.GeneratedEmail(index),
        };
        using var answer = await http.PostAsync(server.Url(AccountEndpoints.SignInPath),
            new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        // The status is not tested first: a JSON answer without accessToken leads to this
        // exception, which reports the status.
        var token = (string?)JsonNode.Parse(await answer.Content.ReadAsStringAsync())?["accessToken"]
            ?? throw new InvalidOperationException($"User {index} could not sign in ({(int)answer.StatusCode}).");
        // Seeding with the index gives each user different bytes, so content swapped between users
        // shows up in the comparison.
        var random = new Random(index);
        // 262,144 bytes, printed as 256 KiB; the snapshot has 307,200, printed as 300 KiB.
        var face = new byte[512 * 1024 / 2];
        var snapshot = new byte[600 * 1024 / 2];
        random.NextBytes(face);
        random.NextBytes(snapshot);
        return new User(index, token, face, snapshot);
    }

    /// <summary>All users' three-step uploads at once; the milliseconds each user's chain took.</summary>
    private static async Task<double[]> UploadAllAsync(HttpClient http, string baseUrl, User[] users)
    {
        using var go = new ManualResetEventSlim(false);
        // ToArray starts the tasks now. Without it the lazy Select would create them only inside
        // WhenAll, after the gate is open.
        var tasks = users.Select(u => Task.Run(async () =>
        {
            go.Wait();
            // Taken after the gate, so waiting for the other tasks to be created does not count as
            // upload time.
            var started = Stopwatch.GetTimestamp();
            // The id from this first step ties both files to the record, so the three requests
            // must run in order.
            var id = await CustomDataAsync(http, baseUrl, u);
            await UploadAsync(http, baseUrl + AvatarEndpoints.BinaryPath.TrimStart('/'), u.Token, id, u.Face, "application/octet-stream");
            await UploadAsync(http, baseUrl + AvatarEndpoints.SnapshotPath.TrimStart('/'), u.Token, id, u.Snapshot, "image/png");
            return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        })).ToArray();
        go.Set();
        return await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Creates the record and returns its id, or 0 when the answer has no data.id. The data field
    /// is itself JSON text inside a string, for example {"avatarIndex":-1,"data":"user 7"}, and
    /// VerifyAsync looks for that user mark.
    /// </summary>
    private static async Task<long> CustomDataAsync(HttpClient http, string baseUrl, User u)
    {
        var body = new JsonObject { ["id"] = -1, ["data"] = $"{{\"avatarIndex\":-1,\"data\":\"user {u.Index}\"}}", ["dataType"] = "0" };
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + AvatarEndpoints.CustomDataPath.TrimStart('/'))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("AuthKey", u.Token);
        using var answer = await http.SendAsync(request);
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync());
        return (long?)json?["data"]?["id"] ?? 0;
    }

    private static async Task UploadAsync(HttpClient http, string url, string token, long id, byte[] bytes, string type)
    {
        using var form = new MultipartFormDataContent { { new StringContent(id.ToString()), "id" } };
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        form.Add(file, "binarydata", "upload.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        request.Headers.Add("AuthKey", token);
        using var answer = await http.SendAsync(request);
        // A refused file throws, which ends the whole run through WhenAll instead of being counted
        // as lost.
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>The user holds exactly <paramref name="expected"/> records, all theirs, the newest with their own bytes.</summary>
    private static async Task<bool> VerifyAsync(HttpClient http, string baseUrl, User u, int expected)
    {
        using var list = new HttpRequestMessage(HttpMethod.Get, baseUrl + AvatarEndpoints.ListPath.TrimStart('/'));
        list.Headers.Add("AuthKey", u.Token);
        using var answer = await http.SendAsync(list);
        var avatars = JsonNode.Parse(await answer.Content.ReadAsStringAsync())?["data"]?["Avatars"]?.AsArray();
        // The closing quote is part of the search, so user 1 does not match a record of user 12.
        if (avatars == null || avatars.Count != expected ||
            avatars.Any(a => !((string?)a?["data"] ?? "").Contains($"user {u.Index}\"")))
            return false;
        // Relies on the list being ordered with the newest record last.
        var newest = avatars[^1]!;
        var face = await http.GetByteArrayAsync((string)newest["binaryDataUrl"]!);
        using var snapshotRequest = new HttpRequestMessage(HttpMethod.Post, baseUrl + AvatarEndpoints.DownloadSnapshotPath.TrimStart('/'))
        {
            Content = new StringContent($"{{\"id\":{(long)newest["id"]!},\"resize\":0}}", Encoding.UTF8, "application/json"),
        };
        snapshotRequest.Headers.Add("AuthKey", u.Token);
        using var snapshot = await http.SendAsync(snapshotRequest);
        // Every round sends the same bytes, so this cannot tell a new record from an older one of
        // the same user; the count check above does that.
        return face.AsSpan().SequenceEqual(u.Face) && (await snapshot.Content.ReadAsByteArrayAsync()).AsSpan().SequenceEqual(u.Snapshot);
    }

    /// <summary>
    /// With 300 values this is the mean of those at indexes 149 and 150, with an odd number the
    /// middle one. The list must not be empty, so at least one user and one round are needed.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The baseline: the same three routes on a bare minimal API that reads each body and stores nothing.</summary>
    private sealed class BareServer(WebApplication app, string baseUrl) : IAsyncDisposable
    {
        public string BaseUrl { get; } = baseUrl;

        public static async Task<BareServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system choose a free port, which is known only once the app has
            // started.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapPost(AvatarEndpoints.CustomDataPath, async ctx =>
            {
                // Reads the body to its end, so the baseline also pays for receiving it.
                await ctx.Request.Body.CopyToAsync(Stream.Null);
                // CustomDataAsync reads data.id from this answer, so the shape must stay the same
                // as the services'.
                await ctx.Response.WriteAsync("{\"version\":\"9.0.0.0\",\"data\":{\"id\":1},\"error\":null}");
            });
            foreach (var path in new[] { AvatarEndpoints.BinaryPath, AvatarEndpoints.SnapshotPath })
            {
                app.MapPost(path, async ctx =>
                {
                    // Parses the multipart form and copies the file into memory, so the baseline
                    // carries the cost of transfer and parsing but not of storage.
                    var form = await ctx.Request.ReadFormAsync();
                    using var buffer = new MemoryStream();
                    await form.Files[0].CopyToAsync(buffer);
                    await ctx.Response.WriteAsync("{\"version\":\"9.0.0.0\",\"data\":{\"id\":1},\"error\":null}");
                });
            }
            await app.StartAsync();
            // Holds the port really bound, so it must be read after StartAsync. The trailing slash
            // below matters because callers append paths with their leading slash removed.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BareServer(app, $"http://127.0.0.1:{new Uri(address).Port}/");
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
