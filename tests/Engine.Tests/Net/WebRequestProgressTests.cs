/*
 * Checks the progress values WebRequest reports while a transfer is still running. Each test holds
 * the server at a known point with a semaphore, polls with WaitFor until the client has caught up,
 * reads the progress, then releases the server and waits for the end. Downloads use
 * LoopbackServer; the upload needs StallingServer, which controls how much of the body is read
 * from the socket.
 */
using System.Net;
using Engine.Net;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public sealed class WebRequestProgressTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Polls every 5 ms and fails the test after 20 seconds, naming what was awaited, so a stuck
    /// transfer does not hang the run.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void DownloadProgressIsBytesOverContentLengthWhileTheBodyArrives()
    {
        // Keeps the handler between its two writes, so progress can be read at a fixed point: 500
        // of 2000 bytes is 0.25. The handler's own wait is bounded, so a failed test does not hold
        // it forever.
        using var secondHalf = new SemaphoreSlim(0);
        _server.Map("/file", async c =>
        {
            c.Response.StatusCode = 200;
            c.Response.ContentLength64 = 2000;
            await c.Response.OutputStream.WriteAsync(new byte[500]);
            // Without the flush the first bytes could stay buffered on the server, and the client
            // would never count 500 while the handler waits.
            await c.Response.OutputStream.FlushAsync();
            await secondHalf.WaitAsync(TimeSpan.FromSeconds(20));
            await c.Response.OutputStream.WriteAsync(new byte[1500]);
            c.Response.Close();
        });
        using var r = WebRequest.Get(_server.Url("/file"));
        Assert.Equal(0f, r.DownloadProgress);

        r.Send();
        WaitFor(() => r.DownloadedByteCount == 500, "the first part");
        Assert.Equal(0.25f, r.DownloadProgress);
        Assert.False(r.IsDone);

        secondHalf.Release();
        WaitFor(() => r.IsDone, "the end of the request");
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal(2000, r.DownloadedBytes!.Length);
    }

    [Fact]
    public void DownloadWithoutContentLengthStaysAtZeroUntilDone()
    {
        using var release = new SemaphoreSlim(0);
        _server.Map("/chunked", async c =>
        {
            // A chunked answer carries no total length, so there is nothing to divide by: 100
            // bytes have arrived and progress is still 0, then jumps to 1 at the end.
            c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(new byte[100]);
            await c.Response.OutputStream.FlushAsync();
            await release.WaitAsync(TimeSpan.FromSeconds(20));
            c.Response.Close();
        });
        using var r = WebRequest.Get(_server.Url("/chunked")).Send();
        WaitFor(() => r.DownloadedByteCount == 100, "the first chunk");
        Assert.Equal(0f, r.DownloadProgress);
        release.Release();
        WaitFor(() => r.IsDone, "the end of the request");
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void UploadProgressRisesWhileTheServerReadsAndIsOneWhenDone()
    {
        const int size = 32 * 1024 * 1024;
        using var readRest = new SemaphoreSlim(0);
        using var stalling = new StallingServer(readRest);
        using var r = WebRequest.Post(stalling.Url, new byte[size], "application/octet-stream");

        r.Send();
        // The server stops reading after its first megabyte, so the socket buffers fill and the upload stalls midway.
        WaitFor(() => r.UploadProgress > 0f, "the upload to start");
        // Lets the upload run on until it stalls, so the value read next is a settled one.
        // float.Epsilon as lower bound means strictly above zero.
        Thread.Sleep(200);
        var midway = r.UploadProgress;
        Assert.InRange(midway, float.Epsilon, 0.99f);
        Assert.Equal(0f, r.DownloadProgress);

        readRest.Release();
        WaitFor(() => r.IsDone, "the end of the upload");
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(1f, r.UploadProgress);
    }

    // A raw listener that reads one megabyte of the body, waits, then drains the rest and answers 200.
    private sealed class StallingServer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only after Start, so Url is
        /// built after it. Accepting happens in a background task, for one connection, so the
        /// constructor returns at once.
        /// </summary>
        public StallingServer(SemaphoreSlim readRest)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/up";
            _ = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[65536];
                long total = 0;
                while (total < 1024 * 1024)
                    total += await stream.ReadAsync(buffer);
                await readRest.WaitAsync(TimeSpan.FromSeconds(20));
                int read;
                // The byte count ends the loop because the client keeps the connection open for
                // its answer; waiting for a read of 0 alone would leave both sides waiting.
                while (total < 32L * 1024 * 1024 && (read = await stream.ReadAsync(buffer)) > 0)
                    total += read;
                var answer = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();
                await stream.WriteAsync(answer);
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Stop();
    }
}
