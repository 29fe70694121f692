using System.Diagnostics;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;

namespace CommonComponent;

public partial class WebRequestManager
{
    // The queue's requests are built on the main thread when they are queued and linked in queue order. The worker
    // that finishes one without a transfer error sends the next at once: waiting for the frame that reads the answer
    // would hold a run of short requests to one per frame. Answers are still read, and callbacks made, on the main
    // thread in queue order. A failed transfer ends the chain there, since its retry must go first.
    //
    // Threads: _links (one per entry of m_queueData, in step with it; null for one built when it reaches the head)
    // is main-thread only. A link's Next, Sent, Dropped and timestamps, and
    // _chainTail, are guarded by _chainLock, and every Send of a linked request happens under it (on the main thread
    // or on the worker that finished the link before). A request is only read once its task has completed.
    private readonly object _chainLock = new();
    private readonly List<ChainLink?> _links = new();
    private ChainLink? _chainTail;

    private sealed class ChainLink(WebRequest? request)
    {
        /// <summary>Null when nothing can be sent for the record (it fails once it reaches the head).</summary>
        public readonly WebRequest? Request = request;
        public ChainLink? Next;
        public bool Sent;
        public bool Dropped;
        public long SentAt;
        public long FinishedAt;
    }

    // The record's request with the app version stamped in; main thread.
    private ChainLink NewLink(WebRequestData data)
    {
        if (data.m_Data is ClientVersionData versioned)
            versioned.version = appVer;
        return new ChainLink(BuildQueueRequest(data, data.m_Url + data.m_Api));
    }

    // Builds the record's request and appends it to the chain; main thread.
    private void Chain(WebRequestData data)
    {
        var link = NewLink(data);
        _links.Add(link);
        lock (_chainLock)
        {
            var previous = _chainTail;
            _chainTail = link;
            if (previous == null || previous.Dropped)
                return;
            previous.Next = link;
            // The one before has already finished well and found no successor to send.
            if (previous.Sent && previous.Request is { IsDone: true, Error: null })
                SendLocked(link);
        }
    }

    // Takes the head of the queue with its link, sent if no worker sent it yet; a retry gets its link here.
    private (WebRequestData Data, ChainLink Link) TakeHead()
    {
        var data = m_queueData[0];
        m_queueData.RemoveAt(0);
        ChainLink? link = null;
        if (_links.Count > 0)
        {
            link = _links[0];
            _links.RemoveAt(0);
        }
        link ??= NewLink(data);
        lock (_chainLock)
            SendLocked(link);
        return (data, link);
    }

    // A retried record goes back to the head; its new request is built when it gets there.
    private void Requeue(WebRequestData data)
    {
        m_queueData.Insert(0, data);
        _links.Insert(0, null);
    }

    /// <summary>Seconds from the send to the end of the transfer, or null while it runs.</summary>
    private double? TransferSeconds(ChainLink link)
    {
        lock (_chainLock)
            return link.FinishedAt == 0 ? null : Stopwatch.GetElapsedTime(link.SentAt, link.FinishedAt).TotalSeconds;
    }

    private void SendLocked(ChainLink link)
    {
        if (link.Sent || link.Dropped || link.Request == null)
            return;
        link.Sent = true;
        link.SentAt = Stopwatch.GetTimestamp();
        link.Request.Send();
#pragma warning disable RS0030 // a continuation on the worker that finished the transfer
        link.Request.Completion.ContinueWith(_ => Finished(link), TaskScheduler.Default);
#pragma warning restore RS0030
    }

    // On the worker that finished the transfer.
    private void Finished(ChainLink link)
    {
        lock (_chainLock)
        {
            link.FinishedAt = Stopwatch.GetTimestamp();
            if (link.Request!.Error == null && link.Next is { } next)
                SendLocked(next);
        }
    }

    // Every queued request built ahead is let go: none is sent any more, a sent one is aborted. The head's own
    // request belongs to the queue run, which ends it.
    private void DropChain()
    {
        lock (_chainLock)
        {
            foreach (var link in _links)
                if (link != null)
                    link.Dropped = true;
            _chainTail = null;
        }
        foreach (var link in _links)
            link?.Request?.Dispose();
        _links.Clear();
    }
}
