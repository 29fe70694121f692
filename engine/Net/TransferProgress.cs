namespace Engine.Net;

/// <summary>
/// Byte counters of one transfer. Threads: the transfer's worker writes them and the main thread reads them; every
/// field is a 64-bit value read and written through <see cref="Interlocked"/>, so no lock is needed and no read tears.
/// </summary>
internal sealed class TransferProgress
{
    private long _received;
    private long _expected = -1;
    private long _sent;
    private long _bodyLength = -1;

    public long Received => Interlocked.Read(ref _received);

    public float Download => Ratio(Interlocked.Read(ref _received), Interlocked.Read(ref _expected));

    public float Upload => Ratio(Interlocked.Read(ref _sent), Interlocked.Read(ref _bodyLength));

    public void BeginDownload(long contentLength)
    {
        Interlocked.Exchange(ref _expected, contentLength);
        Interlocked.Exchange(ref _received, 0);
    }

    public void AddReceived(int count) => Interlocked.Add(ref _received, count);

    public void BeginUpload(long bodyLength)
    {
        Interlocked.Exchange(ref _bodyLength, bodyLength);
        Interlocked.Exchange(ref _sent, 0);
    }

    public void AddSent(int count) => Interlocked.Add(ref _sent, count);

    private static float Ratio(long done, long total) =>
        total <= 0 ? 0f : (float)Math.Clamp((double)done / total, 0.0, 1.0);
}
