using System.Diagnostics;
using CommonComponent;
using Conclave;
using Engine;
using LocalServices;
using LocalServices.Accounts;

namespace Bench.Meeting;

/// <summary>
/// The meeting request queue in the app's frame loop: N small JSON requests (the avatar list) queued at once against
/// the local meeting service, with frames stepped at 60 per second as the window does (each frame waits for the next
/// 1/60 s mark), until every answer is called back; against the same requests sent back to back by a bare HttpClient
/// in the same run, awaiting each answer's body before the next. Both are sequential, so the ratio is the queue's cost
/// on top of the order it guarantees (goal: within 1.5). Beside them the engine's web request alone.
/// </summary>
internal static class RequestQueueBenchmark
{
    public static async Task<int> Run(string[] args)
    {
        var count = args.SkipWhile(a => a != "--requests").Skip(1).Select(int.Parse).FirstOrDefault(200);
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(9);

        await using var server = await LocalServer.StartAsync(new LocalServerOptions());
        var token = await server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        var url = server.Url("meeting/api/meetingareaselector/v1/newgenavatar/getavatarlist");
        using var http = new HttpClient();

        var queueTimes = new List<double>();
        var bareTimes = new List<double>();
        var engineTimes = new List<double>();
        // Warm both paths once, then alternate which goes first so warm-up and load fall on both.
        await Bare(http, url, token, 10);
        Queue(server.BaseUrl, token, 10);
        for (var round = 0; round < rounds; round++)
        {
            if (round % 2 == 0)
            {
                queueTimes.Add(Queue(server.BaseUrl, token, count));
                bareTimes.Add(await Bare(http, url, token, count));
            }
            else
            {
                bareTimes.Add(await Bare(http, url, token, count));
                queueTimes.Add(Queue(server.BaseUrl, token, count));
            }
            engineTimes.Add(EngineRequests(url, token, count));
        }

        var ratios = queueTimes.Zip(bareTimes, (q, b) => q / b).ToList();
        var queue = Median(queueTimes);
        var bare = Median(bareTimes);
        Console.WriteLine();
        Console.WriteLine($"== Meeting request queue: {count} sequential JSON requests, median of {rounds} rounds ==");
        Console.WriteLine($"queue        {queue,8:F1} ms (frames at 60 fps)");
        Console.WriteLine($"bare client  {bare,8:F1} ms");
        Console.WriteLine($"engine only  {Median(engineTimes),8:F1} ms (the engine's web request, no queue)");
        Console.WriteLine($"ratio        {Median(ratios),8:F2} (median of the rounds' ratios, spread {ratios.Min():F2}-{ratios.Max():F2}; goal within 1.5: {(Median(ratios) <= 1.5 ? "met" : "missed")})");
        return 0;
    }

    private static double Queue(string root, string token, int count)
    {
        EngineRuntime.Reset();
        ServiceHosts.Root = root;
        var holder = new SceneObject("Managers") { Tag = "Manager" };
        var manager = holder.AddComponent<ConclaveWebRequestManager>();
        EngineRuntime.Step(0f);
        var answered = 0;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            manager.ExecuteWebRequest(new WebRequestData(manager.AccessAvatarDataUrl, "newgenavatar/getavatarlist",
                WEB_REQUEST_METHOD.Get, null, "", _ => answered++, _ => failed++, null, null, false, false, false, 0,
                token, 0, null, null));
        // Frames at 60 per second: the step, then the wait for the next frame's mark.
        const double frameMs = 1000.0 / 60;
        var frames = 0;
        while (answered + failed < count)
        {
            EngineRuntime.Step((float)(frameMs / 1000));
            frames++;
            var wait = frames * frameMs - clock.Elapsed.TotalMilliseconds;
            if (wait > 0 && answered + failed < count)
#pragma warning disable RS0030 // the frame pacing is the point
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
#pragma warning restore RS0030
        }
        clock.Stop();
        if (failed > 0)
            throw new InvalidOperationException($"{failed} queued requests failed.");
        EngineRuntime.Reset();
        return clock.Elapsed.TotalMilliseconds;
    }

    // The transfer object the queue uses, sent and awaited one after another, to tell its cost from the queue's.
    private static double EngineRequests(string url, string token, int count)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            using var request = Engine.Net.WebRequest.Get(url);
            request.SetRequestHeader("AuthKey", token);
            request.Send().Completion.Wait();
            if (request.Error != null)
                throw new InvalidOperationException(request.Error);
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    private static async Task<double> Bare(HttpClient http, string url, string token, int count)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Add("AuthKey", token);
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsStringAsync();
            response.EnsureSuccessStatusCode();
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
