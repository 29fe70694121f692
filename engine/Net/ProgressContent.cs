using System.Net;

namespace Engine.Net;

/// <summary>A request body that counts the bytes it writes to the connection into a <see cref="TransferProgress"/>.</summary>
internal sealed class ProgressContent : HttpContent
{
    private readonly HttpContent _inner;
    private readonly TransferProgress _progress;

    public ProgressContent(HttpContent inner, TransferProgress progress)
    {
        _inner = inner;
        _progress = progress;
        // Raw values: the parsed ones would come back reformatted ("a;b" as "a; b").
        foreach (var header in inner.Headers.NonValidated)
            Headers.TryAddWithoutValidation(header.Key, header.Value);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context,
        CancellationToken cancellationToken)
    {
        // Buffered first, so the length is known even for a multipart body that computes its own.
        var body = await _inner.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        _progress.BeginUpload(body.Length);
        const int chunk = 65536;
        for (var offset = 0; offset < body.Length; offset += chunk)
        {
            var count = Math.Min(chunk, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            _progress.AddSent(count);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        var known = _inner.Headers.ContentLength;
        length = known ?? 0;
        return known.HasValue;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
