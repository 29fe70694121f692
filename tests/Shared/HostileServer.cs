using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A raw-socket HTTP/1.1 server on 127.0.0.1 whose answers misbehave as each test scripts them: cut off, reset,
/// dripped, redirected, endless or oversized. Every connection takes one request and is closed after its answer;
/// what arrives is recorded, and the bytes written are counted so a test can tell that a client stopped reading.
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>Writes the answer to one request; the connection is closed afterwards unless the script reset it.</summary>
    public delegate Task Script(Connection connection);

    private readonly TcpListener _listener;
    private readonly Dictionary<string, Script> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private long _written;

    public HostileServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";
    public string Url(string path) => Origin + path;

    /// <summary>Bytes of answers written so far, heads included.</summary>
    public long Written => Interlocked.Read(ref _written);

    public List<Request> Received { get; } = new();

    public Request[] ReceivedAt(string path)
    {
        lock (Received) return Received.Where(r => r.Path == path).ToArray();
    }

    public int Count
    {
        get { lock (Received) return Received.Count; }
    }

    public void Map(string path, Script script)
    {
        lock (_routes) _routes[path] = script;
    }

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>One accepted connection and the request read from it.</summary>
    public sealed class Connection
    {
        private readonly HostileServer _server;
        private readonly Socket _socket;

        internal Connection(HostileServer server, Socket socket, NetworkStream stream, Request request)
        {
            _server = server;
            _socket = socket;
            Stream = stream;
            Request = request;
        }

        public Request Request { get; }
        public NetworkStream Stream { get; }
        public CancellationToken Stopping => _server._stop.Token;
        internal bool WasReset { get; private set; }

        public async Task Write(byte[] bytes)
        {
            await Stream.WriteAsync(bytes, Stopping);
            Interlocked.Add(ref _server._written, bytes.Length);
        }

        public Task Write(string text) => Write(Encoding.UTF8.GetBytes(text));

        /// <summary>The status line and headers, ended by the blank line.</summary>
        public Task Head(int status, params (string Name, string Value)[] headers)
        {
            var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
            foreach (var (name, value) in headers)
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            return Write(head.Append("\r\n").ToString());
        }

        /// <summary>Aborts the connection with a TCP reset instead of an orderly close.</summary>
        public void Reset()
        {
            WasReset = true;
            _socket.LingerState = new LingerOption(true, 0);
            _socket.Close();
        }

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            301 => "Moved Permanently",
            302 => "Found",
            303 => "See Other",
            307 => "Temporary Redirect",
            308 => "Permanent Redirect",
            404 => "Not Found",
            500 => "Internal Server Error",
            _ => "Status",
        };
    }

    // ---- Scripts of the usual misbehaviours ----

    /// <summary>A well-formed answer with its length declared.</summary>
    public static Script Answer(int status, byte[] body, string contentType = "application/json; charset=utf-8") =>
        async c =>
        {
            await c.Head(status, ("Content-Type", contentType), ("Content-Length", body.Length.ToString()));
            await c.Write(body);
        };

    public static Script Answer(int status, string body, string contentType = "application/json; charset=utf-8") =>
        Answer(status, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>Declares <paramref name="declared"/> bytes, sends <paramref name="sent"/> of them, then ends the connection.</summary>
    public static Script CutOff(int declared, int sent, bool reset) => async c =>
    {
        await c.Head(200, ("Content-Type", "application/json"), ("Content-Length", declared.ToString()));
        await c.Write(Encoding.ASCII.GetBytes(new string(' ', sent)));
        await c.Stream.FlushAsync(c.Stopping);
        await Task.Delay(50, c.Stopping);
        if (reset) c.Reset();
    };

    public static Script Redirect(int status, string location) => c =>
        c.Head(status, ("Location", location), ("Content-Length", "0"));

    /// <summary>A declared body sent one byte per <paramref name="interval"/>, for as long as the client listens.</summary>
    public static Script Drip(TimeSpan interval, int declared = 100_000) => async c =>
    {
        await c.Head(200, ("Content-Type", "application/json"), ("Content-Length", declared.ToString()));
        for (var i = 0; i < declared; i++)
        {
            await c.Write(" "u8.ToArray());
            await Task.Delay(interval, c.Stopping);
        }
    };

    /// <summary>
    /// A body of <paramref name="declared"/> bytes (undeclared and close-delimited when null) written in 64 KiB
    /// blocks until the client stops reading or <paramref name="limit"/> bytes are out.
    /// </summary>
    public static Script Flood(long? declared, long limit = 3L << 30) => async c =>
    {
        var headers = new List<(string, string)> { ("Content-Type", "application/octet-stream") };
        if (declared is { } length) headers.Add(("Content-Length", length.ToString()));
        await c.Head(200, headers.ToArray());
        var block = new byte[1 << 16];
        for (long sent = 0; sent < Math.Min(limit, declared ?? long.MaxValue); sent += block.Length)
            await c.Write(block);
    };

    // ---- Hostile content ----

    private static readonly Dictionary<(int, int), byte[]> Pngs = new();

    /// <summary>
    /// A valid, fully decodable PNG of <paramref name="width"/> × <paramref name="height"/> transparent pixels. It
    /// compresses to about a megabyte, so a private ancillary chunk pads it until its size looks plausible for its
    /// pixel count.
    /// </summary>
    public static byte[] HugePng(int width, int height)
    {
        lock (Pngs)
        {
            if (Pngs.TryGetValue((width, height), out var cached)) return cached;
            using var png = new MemoryStream();
            png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            var header = new byte[13];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8;
            header[9] = 6;
            Chunk(png, "IHDR", header);
            using var pixels = new MemoryStream();
            using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = new byte[1 + width * 4];
                for (var y = 0; y < height; y++) z.Write(row);
            }
            Chunk(png, "prVt", new byte[Math.Max(0, (int)((long)width * height * 4 / 512 - pixels.Length))]);
            Chunk(png, "IDAT", pixels.ToArray());
            Chunk(png, "IEND", []);
            return Pngs[(width, height)] = png.ToArray();
        }
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        png.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    // ---- The server loop ----

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        var stream = new NetworkStream(socket, ownsSocket: true);
        Connection? connection = null;
        try
        {
            var request = await ReadRequest(stream);
            if (request == null) return;
            lock (Received) Received.Add(request);
            connection = new Connection(this, socket, stream, request);
            Script? script;
            lock (_routes) _routes.TryGetValue(request.Path, out script);
            await (script ?? Answer(404, ""))(connection);
        }
        catch (Exception)
        {
            // The client went away, or the test ended.
        }
        finally
        {
            if (connection?.WasReset != true)
            {
                try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { /* already gone */ }
                stream.Dispose();
            }
        }
    }

    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, limit.Token) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.Latin1.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        var body = new MemoryStream();
        if (headers.TryGetValue("Content-Length", out var length) && long.Parse(length) is > 0 and var n)
        {
            var chunk = new byte[8192];
            while (body.Length < n)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, n - body.Length)), limit.Token);
                if (read == 0) break;
                body.Write(chunk, 0, read);
            }
        }
        var target = first.Length > 1 ? first[1] : "/";
        var path = target.Split('?')[0];
        return new Request(first[0], path, headers, body.ToArray());
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
