using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP (or file) request, polled by the frame loop. Created and read on the main thread; the transfer
/// itself runs on the thread pool and hands back one immutable outcome through its task. The only state shared
/// with the worker is the byte counters of <see cref="TransferProgress"/>, which it writes and the main thread reads.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One pooled client for every request that keeps the platform's certificate validation as it is.
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(null));

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly TransferProgress _progress = new();
    private CancellationTokenSource? _cancel;
    private Task<Outcome>? _task;
    private HttpClient? _ownClient;
    private bool _disposed;

    public WebRequest(string url, string method)
    {
        Url = url ?? "";
        Method = (method ?? "GET").ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");
    public static WebRequest Head(string url) => new(url, "HEAD");
    public static WebRequest Delete(string url) => new(url, "DELETE");

    public static WebRequest Post(string url, byte[]? body, string? contentType = null) =>
        new(url, "POST") { Body = body, ContentType = contentType };

    public static WebRequest Put(string url, byte[]? body, string? contentType = null) =>
        new(url, "PUT") { Body = body, ContentType = contentType };

    /// <summary>A POST of the form: multipart when it holds binary parts, else URL-encoded.</summary>
    public static WebRequest PostForm(string url, WebForm form) => new(url, "POST") { Form = form };

    public string Url { get; }
    public string Method { get; }
    public byte[]? Body { get; set; }
    /// <summary>The body's content type; a "Content-Type" request header overrides it.</summary>
    public string? ContentType { get; set; }
    public WebForm? Form { get; set; }

    /// <summary>Seconds until the request is given up with <see cref="WebErrors.Timeout"/>; 0 means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// An extra check of the server's certificate. It runs only for certificates the platform accepts,
    /// so it can reject more but never accept what the platform rejects.
    /// </summary>
    public Func<X509Certificate2, bool>? CertificateCheck { get; set; }

    /// <summary>The default of <see cref="MaxBodyBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxBodyBytes = 256L << 20;

    /// <summary>
    /// The largest answer body accepted, counted after decompression; a larger one fails the request with
    /// <see cref="WebErrors.BodyTooLarge"/>, so a small compressed answer can't fill memory.
    /// </summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>When set, the body is written to this file (through a temporary sibling) instead of kept.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>
    /// When set, a successful body is decoded into <see cref="DownloadedTexture"/>; a body that is no image
    /// ends the request with <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public bool DownloadAsTexture { get; set; }

    /// <summary>Sets a header; a name that is no HTTP token or a value with a line break fails the request with
    /// <see cref="WebErrors.InvalidHeader"/> when it is sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfStarted();
        _headers[name] = value;
    }

    public string? GetRequestHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    public bool IsStarted => _task != null;
    public bool IsDone => _task is { IsCompleted: true };
    public WebRequestResult Result => Done?.Result ?? WebRequestResult.InProgress;
    /// <summary>The HTTP status, 200 for a readable file, 0 when no response arrived.</summary>
    public int ResponseCode => Done?.Code ?? 0;
    /// <summary>Null on success, else one of <see cref="WebErrors"/>' texts.</summary>
    public string? Error => Done?.Error;
    public byte[]? DownloadedBytes => Done?.Body;
    /// <summary>The body decoded with its declared charset, UTF-8 when none is declared.</summary>
    public string? DownloadedText => Done is { Body: { } b } d ? d.Encoding.GetString(b) : null;
    /// <summary>The decoded image when <see cref="DownloadAsTexture"/> was set and the request succeeded.</summary>
    public Texture2D? DownloadedTexture => Done?.Texture;
    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        Done?.Headers ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    /// <summary>
    /// Share of the answer body received, 0..1: bytes over the announced content length; 0 while the length is
    /// unknown, 1 once the request is done. Read on the main thread each frame.
    /// </summary>
    public float DownloadProgress => IsDone ? 1f : _progress.Download;

    /// <summary>Share of the request body sent, 0..1 (bytes over body length); 1 once the request is done.</summary>
    public float UploadProgress => IsDone ? 1f : _progress.Upload;

    /// <summary>Bytes of the answer body received so far (also while the request runs).</summary>
    public long DownloadedByteCount => _progress.Received;

    public string? GetResponseHeader(string name) =>
        Done?.Headers.TryGetValue(name, out var v) == true ? v : null;

    /// <summary>The transfer's task; routines may wait on it. Completes, never faults.</summary>
    public Task Completion => _task ?? throw new InvalidOperationException("The request has not been sent.");

#pragma warning disable RS0030 // read only once the task has completed
    private Outcome? Done => _task is { IsCompleted: true } t ? t.Result : null;
#pragma warning restore RS0030

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfStarted();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        var message = BuildMessageOrNull(out var early);
        if (early != null)
            _task = Task.FromResult(early);
        else if (message == null)
        {
            var asTexture = DownloadAsTexture;
            var url = Url;
            var downloadPath = DownloadPath; // read here: the caller may change it while the worker runs
            _task = Task.Run(() => asTexture ? Decode(ReadFile(url, downloadPath, token)) : ReadFile(url, downloadPath, token),
                CancellationToken.None);
        }
        else
        {
            var client = SharedClient.Value;
            if (CertificateCheck != null)
                client = _ownClient = CreateClient(CertificateCheck);
            var downloadPath = DownloadPath;
            var asTexture = DownloadAsTexture;
            var progress = _progress;
            var maxBody = MaxBodyBytes;
            if (message.Content != null)
                message.Content = new ProgressContent(message.Content, progress);
            var transfer = Task.Run(() => Transfer(client, message, downloadPath, timeout, progress, maxBody, token),
                CancellationToken.None);
#pragma warning disable RS0030 // a continuation: the transfer has finished
            _task = asTexture
                ? transfer.ContinueWith(t => t.IsCompletedSuccessfully ? Decode(t.Result) : Outcome.Failed(WebErrors.CannotConnect),
                    TaskScheduler.Default)
                : transfer;
#pragma warning restore RS0030
        }
        return this;
    }

    /// <summary>Cancels a running transfer; the request then ends with <see cref="WebErrors.Aborted"/>.</summary>
    public void Abort() => _cancel?.Cancel();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel?.Cancel();
        if (_ownClient is { } own)
        {
            // The transfer may not have reached its client yet; disposing it under the transfer would fault it.
            if (_task is { } task) task.ContinueWith(_ => own.Dispose(), TaskScheduler.Default);
            else own.Dispose();
        }
    }

    private void ThrowIfStarted()
    {
        if (_task != null) throw new InvalidOperationException("The request has already been sent.");
    }

    private HttpRequestMessage? BuildMessageOrNull(out Outcome? early)
    {
        early = null;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            early = Outcome.Failed(WebErrors.MalformedUrl);
            return null;
        }
        if (uri.IsFile)
            return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            early = Outcome.Failed(WebErrors.UnsupportedScheme);
            return null;
        }

        // A line break in a value would start a header of its own (or a second request) on the wire.
        if (_headers.Any(h => !IsToken(h.Key) || HasLineBreak(h.Value)) || HasLineBreak(ContentType))
        {
            early = Outcome.Failed(WebErrors.InvalidHeader);
            return null;
        }

        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        HttpContent? content = Form?.ToContent();
        if (content == null && Body != null)
        {
            content = new ByteArrayContent(Body);
            if (!string.IsNullOrEmpty(ContentType))
                content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (IsContentHeader(name))
            {
                if (content == null) continue;
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        message.Content = content;
        return message;
    }

    private static bool HasLineBreak(string? value) => value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    private static bool IsToken(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c));

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase);

    private static Outcome ReadFile(string url, string? downloadPath, CancellationToken token)
    {
        try
        {
            var path = new Uri(url).LocalPath;
            var bytes = File.ReadAllBytes(path);
            token.ThrowIfCancellationRequested();
            if (downloadPath != null)
                WriteAtomically(downloadPath, bytes);
            return new Outcome(WebRequestResult.Success, 200, null, downloadPath == null ? bytes : null,
                Encoding.UTF8, new Dictionary<string, string>());
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebErrors.Aborted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or
                                      ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return Outcome.Failed(WebErrors.FileNotReadable);
        }
    }

    // Redirects followed within one request; a longer chain is a loop or a trap.
    private const int MaxRedirects = 10;

    private static async Task<Outcome> Transfer(HttpClient client, HttpRequestMessage message, string? downloadPath,
        TimeSpan timeout, TransferProgress progress, long maxBody, CancellationToken abort)
    {
        var sent = new List<HttpRequestMessage> { message };
        using var deadline = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, deadline.Token);
        var token = linked.Token;
        HttpResponseMessage? response = null;
        var reading = false;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            // Followed here, not by the handler: its redirects take every header (the service's token too) to
            // whatever address the answer names.
            for (var hops = 0; RedirectTarget(response) is { } target; hops++)
            {
                var current = sent[^1];
                if (!SameOrigin(target, message.RequestUri!))
                    return Outcome.Failed(WebErrors.RedirectRefused(OriginOf(target)));
                if (hops == MaxRedirects)
                    return Outcome.Failed(WebErrors.TooManyRedirects);
                var next = Redirected(current, target, (int)response.StatusCode);
                sent.Add(next);
                response.Dispose();
                response = null;
                response = await client.SendAsync(next, HttpCompletionOption.ResponseHeadersRead, token)
                    .ConfigureAwait(false);
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
                headers[h.Key] = string.Join(", ", h.Value);
            reading = true;
            var body = await ReadBody(response.Content, progress, maxBody, token).ConfigureAwait(false);
            reading = false;
            if (body == null)
                return Outcome.Failed(WebErrors.BodyTooLarge);
            var code = (int)response.StatusCode;
            var encoding = EncodingOf(response.Content.Headers.ContentType);
            if (code >= 400)
                return new Outcome(WebRequestResult.ProtocolError, code, WebErrors.Http(code, response.ReasonPhrase),
                    body, encoding, headers);
            if (downloadPath != null)
            {
                try
                {
                    WriteAtomically(downloadPath, body);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new Outcome(WebRequestResult.DataProcessingError, code, WebErrors.FileWrite, null,
                        encoding, headers);
                }
                body = Array.Empty<byte>();
            }
            return new Outcome(WebRequestResult.Success, code, null, body, encoding, headers);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(abort.IsCancellationRequested ? WebErrors.Aborted : WebErrors.Timeout);
        }
        catch (HttpRequestException e) when (!reading)
        {
            return Outcome.Failed(TextOf(e));
        }
        catch (Exception) when (reading)
        {
            // A body reset, cut short of its declared length or undecodable: the answer never arrived whole.
            return Outcome.Failed(WebErrors.AnswerCutOff);
        }
        catch (Exception)
        {
            // Whatever else the send throws, the request still ends with an outcome.
            return Outcome.Failed(WebErrors.CannotConnect);
        }
        finally
        {
            response?.Dispose();
            foreach (var m in sent)
                m.Dispose();
        }
    }

    // The absolute address a 3xx answer sends the request on to; null for any other answer.
    private static Uri? RedirectTarget(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            return null;
        return location.IsAbsoluteUri ? location : new Uri(response.RequestMessage!.RequestUri!, location);
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;

    // Scheme, host and port only: an address's user part or path may carry what the error must not show.
    private static string OriginOf(Uri uri) => uri.Scheme + "://" + uri.Authority;

    // As browsers do: 307 and 308 repeat the method and body, 301 and 302 turn a POST into a GET, 303 anything but HEAD.
    private static HttpRequestMessage Redirected(HttpRequestMessage from, Uri target, int code)
    {
        var keepsMethod = code is 307 or 308 || (code is 301 or 302 && from.Method != HttpMethod.Post) ||
                          (code == 303 && from.Method == HttpMethod.Head);
        var next = new HttpRequestMessage(keepsMethod ? from.Method : HttpMethod.Get, target)
        {
            Content = keepsMethod ? from.Content : null,
        };
        foreach (var header in from.Headers.NonValidated)
            next.Headers.TryAddWithoutValidation(header.Key, header.Value);
        return next;
    }

    private const int PreallocatedBodyBytes = 4 << 20;

    // Null when the body is larger than maxBody (as declared, or as it decompresses).
    private static async Task<byte[]?> ReadBody(HttpContent content, TransferProgress progress, long maxBody, CancellationToken token)
    {
        var length = content.Headers.ContentLength;
        if (length > maxBody)
            return null;
        progress.BeginDownload(length ?? -1);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A declared length is a claim until the bytes arrive: only a modest buffer is taken for it up front.
        using var buffer = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, PreallocatedBodyBytes) : 0);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBody)
                    return null;
                buffer.Write(chunk, 0, read);
                progress.AddReceived(read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        // The exact-size buffer of a declared length is the body itself; no copy needed.
        return buffer.Length == buffer.Capacity && buffer.TryGetBuffer(out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length
            ? whole.Array
            : buffer.ToArray();
    }

    // The texture is built on the worker and handed to the main thread with the finished task;
    // nothing else touches it before then.
    private static Outcome Decode(Outcome o)
    {
        if (o.Result != WebRequestResult.Success) return o;
        var texture = new Texture2D(2, 2);
        bool decoded;
        try
        {
            decoded = texture.LoadImage(o.Body);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            decoded = false;
        }
        return decoded
            ? o with { Texture = texture }
            : o with { Result = WebRequestResult.DataProcessingError, Error = WebErrors.TextureDecode };
    }

    private static string TextOf(HttpRequestException e)
    {
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return WebErrors.CannotResolve;
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError) return WebErrors.SslFailure;
        if (e.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData })
            return WebErrors.CannotResolve;
        return WebErrors.CannotConnect;
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private static void WriteAtomically(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    private static HttpClient CreateClient(Func<X509Certificate2, bool>? extraCheck)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (extraCheck != null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
                errors == SslPolicyErrors.None && cert != null && extraCheck(new X509Certificate2(cert));
        }
        // Time-outs are per request (CancelAfter); the client's own would report as a plain cancel.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private sealed record Outcome(
        WebRequestResult Result, int Code, string? Error, byte[]? Body, Encoding Encoding,
        IReadOnlyDictionary<string, string> Headers, Texture2D? Texture = null)
    {
        public static Outcome Failed(string error) =>
            new(WebRequestResult.ConnectionError, 0, error, null, Encoding.UTF8, new Dictionary<string, string>());
    }
}
