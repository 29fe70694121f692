/*
 * Answers HTTP requests on a loopback port chosen at construction, so tests can exercise real
 * clients. The constructor starts the listener and a background loop, which hands each request to
 * its own task. That task logs the request, then runs the handler mapped to its exact path without
 * the query, or replies 404. Routes are looked up per request, so map a path before calling it; a
 * handler must close its response itself.
 */
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A tiny HTTP server on 127.0.0.1 for request tests; each test maps paths to handlers.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public List<(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)> Received { get; } = new();

    public void Map(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void Map(string path, int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Map(path, async c =>
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = contentType;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                var headers = ctx.Request.Headers.AllKeys.Where(k => k != null)
                    .ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
                // The entry is added before the handler runs, so a client that has its reply finds
                // its request here. Lock the list to read it while requests may still arrive.
                lock (Received) Received.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, ms.ToArray()));
                if (_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var h))
                {
                    try { await h(ctx); } catch (Exception) { /* client went away */ }
                }
                else
                {
                    ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
            });
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port; it is released again so that the HTTP
        // listener can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_listener.IsListening) return;
        _listener.Stop();
        _listener.Close();
    }
}
