using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Foundation.Tests.Net;

/// <summary>A tiny HTTP/1.1 server on the loopback interface that answers every request alike and records the requests.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = [];

    public LoopbackServer(string body = "hello", string? encoding = null, int status = 200, int delayMilliseconds = 0)
    {
        Body = body;
        Encoding = encoding;
        Status = status;
        DelayMilliseconds = delayMilliseconds;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Body { get; }
    public string? Encoding { get; }
    public int Status { get; }
    public int DelayMilliseconds { get; }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>The request heads received so far (request line and headers).</summary>
    public string[] Requests
    {
        get
        {
            lock (_requests)
                return [.. _requests];
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
                    head.Append((char)buffer[0]);
                lock (_requests)
                    _requests.Add(head.ToString());
                if (DelayMilliseconds > 0)
                    await Task.Delay(DelayMilliseconds, _stop.Token);
                byte[] payload = Encode(System.Text.Encoding.UTF8.GetBytes(Body));
                string headers = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n" +
                                 (Encoding != null ? $"Content-Encoding: {Encoding}\r\n" : "") + "\r\n";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(headers));
                await stream.WriteAsync(payload);
            }
            catch (Exception)
            {
                // The client went away (a time-out test does that on purpose).
            }
        }
    }

    private byte[] Encode(byte[] plain)
    {
        if (Encoding == null)
            return plain;
        using var output = new MemoryStream();
        using (Stream compressor = Encoding == "gzip" ? new GZipStream(output, CompressionLevel.Fastest) : new ZLibStream(output, CompressionLevel.Fastest))
            compressor.Write(plain);
        return output.ToArray();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
