using System.Collections;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using EngineRequest = Engine.Net.WebRequest;
using Engine.Net;

namespace Morphic.Common;

/// <summary>
/// Frame-stepped HTTP routines with one contract: exactly one callback, with the answer on success and null on
/// any failure, each failure logged as one warning. Main thread only: the routines run on the caller's behaviour.
/// </summary>
public sealed class WebRequest
{
    /// <summary>The largest text answer: the service's JSON records are far smaller.</summary>
    internal const long TextAnswerMaxBytes = 4L << 20;

    /// <summary>The largest binary or texture answer: a face texture as PNG or JPEG, uncompressed, stays well below it.</summary>
    internal const long ImageAnswerMaxBytes = 16L << 20;

    private float? _delay;

    /// <summary>Seconds each request may take; read when a routine builds its request.</summary>
    public int Timeout { get; set; } = 120;

    /// <summary>Headers of raw and form requests, shared by every routine of this object; null means none.</summary>
    public Dictionary<string, string>? headers = new() { ["Content-Type"] = "application/json" };

    /// <summary>Seconds between a successful completion and its callback; one frame until set.</summary>
    public int Delay
    {
        set => _delay = value;
    }

    public IEnumerator WebRequestAsync(string url, RequestType type, Action<string?>? callback, byte[]? payload,
        Func<X509Certificate2, bool>? certificateHandler = null) =>
        Run(() => Raw(url, type, payload, certificateHandler, TextAnswerMaxBytes), r => callback?.Invoke(r.DownloadedText ?? ""),
            () => callback?.Invoke(null));

    public IEnumerator WebRequestAsync(string url, RequestType type, Action<byte[]?>? callback, byte[]? payload,
        Func<X509Certificate2, bool>? certificateHandler = null) =>
        Run(() => Raw(url, type, payload, certificateHandler, ImageAnswerMaxBytes),
            r => callback?.Invoke(r.DownloadedBytes ?? Array.Empty<byte>()), () => callback?.Invoke(null));

    public IEnumerator WebFormRequestAsync(string url, WebForm form, Action<string?>? callback,
        Func<X509Certificate2, bool>? certificateHandler = null) =>
        Run(() =>
        {
            var r = EngineRequest.PostForm(url, form);
            r.TimeoutSeconds = Timeout;
            r.MaxBodyBytes = TextAnswerMaxBytes;
            r.CertificateCheck = certificateHandler;
            // The form's own content type (multipart with its boundary, or URL-encoded) must survive the
            // default JSON header, or the server can't read the parts.
            foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
                r.SetRequestHeader(name, value);
            }
            return r;
        }, r => callback?.Invoke(r.DownloadedText ?? ""), () => callback?.Invoke(null));

    public IEnumerator TextureRequestAsync(string url, Action<byte[]?>? callback,
        Func<X509Certificate2, bool>? certificateHandler = null) =>
        Run(() =>
        {
            var r = EngineRequest.Get(url);
            r.TimeoutSeconds = Timeout;
            r.CertificateCheck = certificateHandler;
            r.MaxBodyBytes = ImageAnswerMaxBytes;
            r.DownloadAsTexture = true;
            return r;
        }, r => callback?.Invoke(r.DownloadedTexture!.EncodeToJPG()), () => callback?.Invoke(null));

    private EngineRequest Raw(string url, RequestType type, byte[]? payload, Func<X509Certificate2, bool>? cert, long maxBytes)
    {
        var r = new EngineRequest(url, type.ToString().ToUpperInvariant()) { Body = payload };
        r.TimeoutSeconds = Timeout;
        r.MaxBodyBytes = maxBytes;
        r.CertificateCheck = cert;
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            r.SetRequestHeader(name, value);
        return r;
    }

    private IEnumerator Run(Func<EngineRequest> build, Action<EngineRequest> succeed, Action fail)
    {
        var request = build();
        try
        {
            request.Send();
            while (!request.IsDone)
                yield return null;

            if (request.Result != WebRequestResult.Success)
            {
                EngineLog.Warning(FailureText(request));
                fail();
                yield break;
            }

            if (_delay is { } seconds)
                yield return new WaitSeconds(seconds);
            else
                yield return null;
            succeed(request);
        }
        finally
        {
            // Also runs when the routine is stopped early: the request goes, and no callback is made.
            request.Dispose();
        }
    }

    internal static string FailureText(EngineRequest request)
    {
        var text = new StringBuilder();
        text.Append("Response Code:  ").Append(request.ResponseCode).Append('\n');
        text.Append("Error Type:     ");
        text.Append(request.Result == WebRequestResult.ProtocolError ? "Http Error" : "Network Error");
        text.Append("\nDescription:    ").Append(request.Error ?? "");
        text.Append("\nContent:        ").Append(request.DownloadedText ?? "");
        text.Append('\n');
        return text.ToString();
    }
}
