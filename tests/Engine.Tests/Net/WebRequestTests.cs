/*
 * Exercises WebRequest end to end: methods, headers, forms, redirects, decoding, limits, files,
 * textures, TLS and abort. Most tests map a path on the LoopbackServer, pass a configured request
 * to Run, and then inspect the result, code, error and body, or what the server received. Failures
 * are expected as values on the finished request, not as exceptions. The certificate test brings
 * its own TLS listener, and file and malformed URLs need no server.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Net;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Sends, then blocks until the request completes or 20 seconds pass. It returns the same,
    /// undisposed request, so callers can create, run and inspect it in one expression.
    /// </summary>
    private static WebRequest Run(WebRequest r)
    {
        r.Send();
        Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(20)), "request did not finish");
        Assert.True(r.IsDone);
        return r;
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("HEAD")]
    public void Each_method_reaches_the_server_with_its_headers(string method)
    {
        _server.Map("/m", 200, "ok");
        var r = new WebRequest(_server.Url("/m"), method);
        if (method is "POST" or "PUT") r.Body = Encoding.UTF8.GetBytes("{\"a\":1}");
        r.SetRequestHeader("AuthKey", "k1");
        r.SetRequestHeader("Content-Type", "application/json");
        Run(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        var got = _server.Received.Single();
        Assert.Equal(method, got.Method);
        Assert.Equal("k1", got.Headers["AuthKey"]);
        if (method is "POST" or "PUT")
        {
            Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(got.Body));
            Assert.Equal("application/json", got.Headers["Content-Type"]);
        }
        // HTTP gives a HEAD answer no body, so the text is empty although the path is mapped to
        // "ok".
        Assert.Equal(method == "HEAD" ? "" : "ok", r.DownloadedText);
    }

    /// <summary>
    /// A protocol error still means that the server answered: code, status line and body stay
    /// readable, whereas a connection error leaves the code at 0.
    /// </summary>
    [Fact]
    public void Status_of_four_hundred_or_more_is_a_protocol_error_and_keeps_the_body()
    {
        _server.Map("/missing", 404, "no such avatar");
        var r = Run(WebRequest.Get(_server.Url("/missing")));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("no such avatar", r.DownloadedText);
    }

    [Fact]
    public void Timeout_ends_without_response_and_says_timeout()
    {
        // The handler waits 5 seconds against a limit of 1, so no status ever arrives and the code
        // stays 0.
        _server.Map("/slow", async c => { await Task.Delay(5000); c.Response.Close(); });
        var r = Run(new WebRequest(_server.Url("/slow"), "GET") { TimeoutSeconds = 1 });
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Contains("timeout", r.Error);
    }

    [Fact]
    public void Unreachable_host_is_a_connection_error()
    {
        // The port is noted first, then the server is disposed, so the address is valid but
        // nothing listens there any more.
        var port = _server.Port;
        _server.Dispose();
        var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal(WebErrors.CannotConnect, r.Error);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        _server.Map("/old", c => { c.Response.Redirect(_server.Url("/new")); c.Response.Close(); return Task.CompletedTask; });
        _server.Map("/new", 200, "moved here");
        var r = Run(WebRequest.Get(_server.Url("/old")));
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("moved here", r.DownloadedText);
    }

    [Fact]
    public void Text_is_decoded_with_the_declared_charset_and_gzip_is_undone()
    {
        _server.Map("/latin", async c =>
        {
            c.Response.ContentType = "text/plain; charset=iso-8859-1";
            c.Response.AddHeader("Content-Encoding", "gzip");
            using var ms = new MemoryStream();
            // The inner using must close the gzip stream before ToArray, since closing writes its
            // last block and trailer; leaveOpen keeps the memory stream usable afterwards. In
            // Latin-1 "ü" and "ß" are single bytes that do not form valid UTF-8 here, so the right
            // text proves that the declared charset was used.
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
                gz.Write(Encoding.Latin1.GetBytes("Grüße"));
            await c.Response.OutputStream.WriteAsync(ms.ToArray());
            c.Response.Close();
        });
        var r = Run(WebRequest.Get(_server.Url("/latin")));
        Assert.Equal("Grüße", r.DownloadedText);
    }

    /// <summary>
    /// A declared length is that of the compressed bytes, far below the limit, so it gives no
    /// ground for refusal. In both cases the limit can only be hit while decompressing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_past_the_body_limit_fails_clearly_also_when_it_decompresses_past_it(bool declared)
    {
        // 8 MB of zeros gzip to a few kilobytes; the limit counts what they decompress to.
        _server.Map("/bomb", async c =>
        {
            using var ms = new MemoryStream();
            using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                gz.Write(new byte[8 << 20]);
            if (declared)
                c.Response.ContentLength64 = ms.Length;
            c.Response.AddHeader("Content-Encoding", "gzip");
            await c.Response.OutputStream.WriteAsync(ms.ToArray());
            c.Response.Close();
        });

        var r = Run(new WebRequest(_server.Url("/bomb"), "GET") { MaxBodyBytes = 1 << 20 });
        Assert.Equal(WebErrors.BodyTooLarge, r.Error);
        Assert.NotEqual(WebRequestResult.Success, r.Result);

        // The same answer under a limit of 16,777,216 yields all 8,388,608 bytes, which shows that
        // the failure above came from the limit of 1,048,576 and not from the gzip data.
        var within = Run(new WebRequest(_server.Url("/bomb"), "GET") { MaxBodyBytes = 16 << 20 });
        Assert.Equal(8 << 20, within.DownloadedBytes!.Length);
    }

    [Fact]
    public void Download_to_file_writes_the_whole_body()
    {
        var body = string.Concat(Enumerable.Repeat("0123456789", 10_000));
        _server.Map("/big", 200, body);
        // The GUID names a folder that does not exist yet, so the download has to create it. The
        // check for ".part" below makes sure no partial file stays beside the finished one.
        var path = Path.Combine(Path.GetTempPath(), $"dl-{Guid.NewGuid():N}", "out.bin");
        var r = Run(new WebRequest(_server.Url("/big"), "GET") { DownloadPath = path });
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(body, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void Multipart_form_carries_fields_and_files()
    {
        _server.Map("/up", 200, "{}");
        var form = new WebForm();
        form.AddField("AvatarId", "a-1");
        form.AddBinaryData("file", new byte[] { 0x89, 0x50, 0x4E, 0x47 }, "FaceTexture.png", "image/png");
        var r = Run(WebRequest.PostForm(_server.Url("/up"), form));
        Assert.Equal(200, r.ResponseCode);
        var got = _server.Received.Single();
        Assert.StartsWith("multipart/form-data; boundary=", got.Headers["Content-Type"]);
        // Latin-1 maps every byte to one character, so the binary file content cannot disturb the
        // search for the text parts. The field and file names are expected without quotes.
        var text = Encoding.Latin1.GetString(got.Body);
        Assert.Contains("name=AvatarId", text);
        Assert.Contains("a-1", text);
        Assert.Contains("filename=FaceTexture.png", text);
        Assert.Contains("Content-Type: image/png", text);
    }

    [Fact]
    public void Form_without_files_is_url_encoded()
    {
        _server.Map("/f", 200, "");
        var form = new WebForm();
        // Both strings hold characters with a meaning in form encoding: the space becomes "+" and
        // "&" becomes "%26", otherwise "c&d" would read as two fields.
        form.AddField("a b", "c&d");
        Run(WebRequest.PostForm(_server.Url("/f"), form));
        var got = _server.Received.Single();
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        Assert.Equal("a+b=c%26d", Encoding.ASCII.GetString(got.Body));
    }

    /// <summary>
    /// A readable file is reported like an HTTP success, with code 200, so callers need no separate
    /// path for packaged files. A missing one looks like an unreachable host, with code 0.
    /// </summary>
    [Theory]
    [InlineData(true, WebRequestResult.Success, 200)]
    [InlineData(false, WebRequestResult.ConnectionError, 0)]
    public void File_urls_answer_two_hundred_when_readable(bool exists, WebRequestResult result, int code)
    {
        var path = Path.Combine(Path.GetTempPath(), $"asset-{Guid.NewGuid():N}.txt");
        if (exists) File.WriteAllText(path, "packaged");
        var r = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal(result, r.Result);
        Assert.Equal(code, r.ResponseCode);
        if (exists)
        {
            Assert.Equal("packaged", r.DownloadedText);
            File.Delete(path);
        }
        else Assert.Equal(WebErrors.FileNotReadable, r.Error);
    }

    /// <summary>
    /// Neither Get nor Send throws for these; the error appears on the completed request like any
    /// other failure.
    /// </summary>
    [Theory]
    [InlineData("not a url", WebErrors.MalformedUrl)]
    [InlineData("ftp://127.0.0.1/x", WebErrors.UnsupportedScheme)]
    public void Bad_urls_fail_at_once(string url, string error)
    {
        var r = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(error, r.Error);
    }

    /// <summary>
    /// A space is not allowed in a header name, and a line break in a value would end the header
    /// and start another, such as "Injected: 1". SetRequestHeader accepts the pair without
    /// throwing; the request then fails as a whole, and the server must have received nothing.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Key", "a\r\nInjected: 1")]
    [InlineData("X-Key", "a\nb")]
    public void Headers_that_would_break_the_request_fail_it_before_sending(string name, string value)
    {
        _server.Map("/h", 200, "ok");
        var r = WebRequest.Post(_server.Url("/h"), new byte[] { 1 });
        r.SetRequestHeader(name, value);
        Run(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(WebErrors.InvalidHeader, r.Error);
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// Completion must still finish after Dispose, or awaiting code would hang. The second case
    /// sets a certificate check, so that the abort is also proved for a request so configured.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Dispose_during_transfer_aborts_it(bool withOwnClient)
    {
        _server.Map("/hang", async c => { await Task.Delay(5000); c.Response.Close(); });
        var r = WebRequest.Get(_server.Url("/hang"));
        if (withOwnClient) r.CertificateCheck = _ => true;
        r.Send();
        r.Dispose();
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(WebErrors.Aborted, r.Error);
    }

    [Fact]
    public void Download_to_texture_decodes_the_image_or_reports_a_decode_error()
    {
        // Width and height differ, so swapping them would show. The red pixel is in row 1 of rows
        // 0 and 1, so an image decoded upside down would have it in the wrong place.
        var source = new Texture2D(3, 2);
        source.SetPixel32(0, 1, new Color32(255, 0, 0, 255));
        var png = source.EncodeToPNG();
        _server.Map("/face.png", async c => { await c.Response.OutputStream.WriteAsync(png); c.Response.Close(); });
        _server.Map("/notimage", 200, "hello");

        var good = Run(new WebRequest(_server.Url("/face.png"), "GET") { DownloadAsTexture = true });
        Assert.Equal(WebRequestResult.Success, good.Result);
        Assert.Equal((3, 2), (good.DownloadedTexture!.Width, good.DownloadedTexture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), good.DownloadedTexture.GetPixel32(0, 1));

        // The transfer itself succeeds here and only decoding fails, hence a data processing error
        // and a null texture instead of a connection error.
        var bad = Run(new WebRequest(_server.Url("/notimage"), "GET") { DownloadAsTexture = true });
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Equal(WebErrors.TextureDecode, bad.Error);
        Assert.Null(bad.DownloadedTexture);
    }

    /// <summary>
    /// The certificate is self-signed, so the platform's validation rejects it. The callback that
    /// returns true must not change that: both cases end in the same TLS failure.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Certificate_check_cannot_accept_what_the_platform_rejects(bool withCheckThatAcceptsAll)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        using var cert = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(client.GetStream());
            // The client is expected to break off the handshake, which surfaces here as one of
            // these two exceptions. Swallowing them lets the server task finish normally, so
            // awaiting it below does not fail the test.
            try
            {
                await tls.AuthenticateAsServerAsync(cert);
                await tls.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
        });

        var r = WebRequest.Get($"https://127.0.0.1:{port}/x");
        if (withCheckThatAcceptsAll) r.CertificateCheck = _ => true;
        // The request is disposed here, yet its result, code and error are read below, so they
        // must outlive Dispose.
        using (r) Run(r);
        listener.Stop();
        await server.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal(WebErrors.SslFailure, r.Error);
    }
}
