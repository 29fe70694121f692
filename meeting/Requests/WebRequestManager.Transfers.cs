/*
 * Runs the manager's uploads, downloads and size queries as routines that look at their request
 * once per frame until it is done. Queued downloads go one at a time: DownloadFile appends a
 * record and starts a run only when none is active, and the run takes records from the front until
 * the list is empty. _downloadRun ties a routine to the current run, so a stopped one can neither
 * take new records nor reset the new run's state. Immediate downloads run beside the queue with
 * their own retries, and both kinds share the address check and the request builder.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;

namespace CommonComponent;

public partial class WebRequestManager
{
    private const float DownloadRetryDelay = 0.5f;

    /// <summary>
    /// Only waiting records; the one being transferred has already left the list and sits in
    /// _downloadInFlight.
    /// </summary>
    internal readonly List<WebRequestData> downloadFileQueueData = new();
    internal bool isDownloadExecuting;
    internal Routine? downloadFileCoroutine;
    /// <summary>
    /// A handle must still be in this list for CancelDownloadFileCoroutine to stop it.
    /// </summary>
    internal readonly List<Routine> downloadFileImdCoroutines = new();
    /// <summary>
    /// Raised at each start and each stop of the queue; a routine holding an older number leaves
    /// its loop and skips the clean-up.
    /// </summary>
    private int _downloadRun;

    /// <summary>A multipart upload of the form in <c>m_Data</c>, started at once (no queue, no retry).</summary>
    public void UploadFile(WebRequestData inData)
    {
        if (!Refused(inData))
            StartRoutine(UploadFileCoroutine(new WebRequestData(inData)));
    }

    /// <summary>Queues a copy for the sequential download queue.</summary>
    public void DownloadFile(WebRequestData inData)
    {
        // A refused record has already had its error callback with the aborted text, so nothing
        // more is reported here.
        if (Refused(inData))
            return;
        // Added before the running check: an active run tests the count again after each download
        // and so picks this record up by itself.
        downloadFileQueueData.Add(new WebRequestData(inData));
        if (isDownloadExecuting)
            return;
        // A run that ended by itself clears the flag but not this handle, so an old one can still
        // be here.
        if (downloadFileCoroutine != null)
            StopRoutine(downloadFileCoroutine);
        // Set before the routine starts, so that it cannot overwrite the false which the routine's
        // clean-up writes.
        isDownloadExecuting = true;
        downloadFileCoroutine = StartRoutine(DownloadFileCoroutine(++_downloadRun));
    }

    /// <summary>Starts a download beside everything else; its handle cancels it (null when it could not start).</summary>
    public Routine? DownloadFileImmediately(WebRequestData inData, bool saveToFile,
        Action<RequestResult, string>? callback = null)
    {
        if (Refused(inData))
            return null;
        // The callback serves only the manager-level failure notice; results and errors go to the
        // callbacks in the record.
        var handle = StartRoutine(DownloadFileImmediatelyCoroutine(new WebRequestData(inData), saveToFile, callback));
        downloadFileImdCoroutines.Add(handle);
        return handle;
    }

    public void CancelDownloadFileCoroutine(Routine? handle)
    {
        EngineLog.Info("[WebRequestManager][CancelDownloadFileCoroutine]");
        if (handle == null)
        {
            EngineLog.Info("[WebRequestManager][CancelDownloadFileCoroutine] Input is null, early return");
            return;
        }
        // Remove is both the look-up and the guard against a second cancel. No callback of the
        // record is called from this method.
        if (!downloadFileImdCoroutines.Remove(handle))
        {
            EngineLog.Info("[WebRequestManager][CancelDownloadFileCoroutine] Unable to find download coroutine to stop");
            return;
        }
        StopRoutine(handle);
        EngineLog.Info("[WebRequestManager][CancelDownloadFileCoroutine] Stop download coroutine successfully");
    }

    /// <summary>The size of a remote file from a HEAD request; -1 on failure, 0 when the length does not parse.</summary>
    public void GetContentLength(string url, Action<long>? cb)
    {
        // The same test as Refused, written out because there is no record here and the caller
        // expects -1 instead of an error text.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning("[WebRequestManager] The request layer is inactive; the content length of " + url + " is not asked.");
            cb?.Invoke(-1);
            return;
        }
        StartRoutine(GetContentLengthCoroutine(url, cb));
    }

    /// <summary>As the other overload, for <c>m_Url</c> alone.</summary>
    public void GetContentLength(WebRequestData inData, Action<long>? cb) => GetContentLength(inData.m_Url, cb);

    /// <summary>
    /// Ends the download-queue run and drops what waits in it; each dropped request gets one error callback with
    /// <see cref="WebErrors.Aborted"/>.
    /// </summary>
    internal void StopDownloadQueue()
    {
        var dropped = downloadFileQueueData.ToList();
        // The transfer in flight was taken from the queue first, so it is also told first.
        if (_downloadInFlight is { } current)
            dropped.Insert(0, current);
        _downloadInFlight = null;
        downloadFileQueueData.Clear();
        // Makes the old routine's number stale before it is stopped: its finally block then
        // reports nothing, and the record in flight hears of the abort only once, from the loop
        // below.
        _downloadRun++;
        isDownloadExecuting = false;
        if (downloadFileCoroutine != null)
            StopRoutine(downloadFileCoroutine);
        downloadFileCoroutine = null;
        // Called last, when the state is already reset, so an error callback may call DownloadFile
        // and start a fresh run.
        foreach (var d in dropped)
            d.m_ErrorCb?.Invoke(WebErrors.Aborted);
    }

    /// <summary>
    /// Set from just before the request is built until it is done; whoever ends the run in between
    /// must answer this record.
    /// </summary>
    private WebRequestData? _downloadInFlight;

    private IEnumerator UploadFileCoroutine(WebRequestData data)
    {
        // Plain joining, with no slash added: the base must end with one or m_Api begin with one.
        // Only uploads fall back to ServerUrl here; downloads need a full address.
        var url = (string.IsNullOrEmpty(data.m_Url) ? ServerUrl : data.m_Url) + data.m_Api;
        // Data of another type, or null, is sent as an empty form.
        var form = data.m_Data as WebForm ?? new WebForm();
        using var request = WebRequest.PostForm(url, form);
        request.TimeoutSeconds = data.m_TimeOut > 0 ? data.m_TimeOut : DefaultUploadTimeoutSeconds;
        // The record's own bound wins when it is above zero; otherwise 4 MiB (4 << 20 = 4,194,304
        // bytes) applies.
        request.MaxBodyBytes = AnswerBound(data, JsonAnswerMaxBytes);
        AddCommonHeaders(request, data, url);
        request.Send();
        while (!request.IsDone)
            yield return null;

        if (request.Error != null)
        {
            EngineLog.Info("[UploadFileCoroutine] Err: " + request.Error);
            data.m_ErrorCb?.Invoke(request.Error);
            yield break;
        }
        var text = request.DownloadedText ?? "";
        if (text.Length > 0)
        {
            // The answer is the whole avatar record with its download addresses; it goes to the caller, not the log.
            EngineLog.Info("[UploadFileCoroutine] Upload complete! Return : " + text.Length + " characters");
            // The service can report a failure inside a completed answer. An empty text or the
            // word null counts as no error, and an empty answer skips this test and succeeds with
            // "".
            var error = AnswerEnvelope.MemberJson(text, "error");
            if (!string.IsNullOrEmpty(error) && error != "null")
            {
                data.m_ErrorCb?.Invoke(error);
                yield break;
            }
        }
        // The count of consecutive failures is shared with the request queue, so a good upload
        // also restarts its way to the third-failure notice.
        contErrorCounter = 0;
        data.m_Cb?.Invoke(text);
    }

    private IEnumerator DownloadFileCoroutine(int run)
    {
        try
        {
            while (run == _downloadRun && downloadFileQueueData.Count > 0)
            {
                var data = downloadFileQueueData[0];
                downloadFileQueueData.RemoveAt(0);
                // Refused before it counts as in flight, so the record gets this one error and the
                // run goes on with the next.
                if (RefusedDownload(data.m_Url + data.m_Api) is { } refused)
                {
                    data.m_ErrorCb?.Invoke(refused);
                    continue;
                }
                // Set before the request is built, so an exception while building or sending still
                // gets the record answered by the finally block.
                _downloadInFlight = data;
                using var request = BuildDownloadRequest(data);
                request.Send();
                while (!request.IsDone)
                {
                    data.m_ProgressCb?.Invoke(request.DownloadProgress);
                    yield return null;
                }
                // Sent for failed transfers too, so a progress of 1 means finished, not
                // successful.
                data.m_ProgressCb?.Invoke(1f);
                // Cleared before the result callbacks: if one of them throws or stops the queue,
                // this record is not answered a second time as aborted.
                _downloadInFlight = null;

                if (request.Error == null && request.ResponseCode == 200)
                {
                    // A 200 answer may hold an error envelope instead of the file. Its text is
                    // mapped to a message key, for example "File not found" to
                    // "STRING_Web_Request_Error_File_Not_Found"; an unlisted text passes
                    // unchanged.
                    var error = AnswerEnvelope.Read(request.DownloadedText).Error;
                    if (error.Length == 0)
                    {
                        // The queue writes no file: the caller gets the bytes together with the
                        // path from the record.
                        data.m_WebRequestDownloadComplete?.Invoke(request.DownloadedBytes, data.m_DownloadFilePath ?? "");
                        data.m_DownloadFileCb?.Invoke(null, data.m_DownloadFilePath ?? "");
                    }
                    else
                        data.m_ErrorCb?.Invoke(GetErrorMsgL10nKey(error));
                    continue;
                }
                if (request.Error == null)
                    EngineLog.Info("Http Rsponse code : " + request.ResponseCode);
                // Queued downloads are not retried; any status but 200 ends here, a 206 as
                // "HTTP/1.1 206".
                data.m_ErrorCb?.Invoke(ErrorText(request));
            }
        }
        finally
        {
            // A stale routine must not clear the flag or the in-flight record of the run that
            // followed it.
            if (run == _downloadRun)
            {
                isDownloadExecuting = false;
                // As in the request queue: a download the engine cut off is answered once.
                var stranded = _downloadInFlight;
                _downloadInFlight = null;
                stranded?.m_ErrorCb?.Invoke(WebErrors.Aborted);
            }
        }
    }

    private IEnumerator DownloadFileImmediatelyCoroutine(WebRequestData data, bool saveToFile,
        Action<RequestResult, string>? callback)
    {
        // A negative count means no retry here, whereas the request queue reads it as ten.
        var allowed = Math.Max(data.m_Retry, 0);
        var counter = 0;
        // When saving is asked without a path, the bytes are handed over in memory instead.
        var toFile = saveToFile && !string.IsNullOrEmpty(data.m_DownloadFilePath);
        if (RefusedDownload(data.m_Url + data.m_Api) is { } refused)
        {
            data.m_ErrorCb?.Invoke(refused);
            yield break;
        }
        while (true)
        {
            EngineLog.Info("[DownloadFileImmediatelyCoroutine]");
            using var request = BuildDownloadRequest(data);
            request.Send();
            while (!request.IsDone)
            {
                data.m_ProgressCb?.Invoke(request.DownloadProgress);
                yield return null;
            }
            data.m_ProgressCb?.Invoke(1f);

            var failed = request.Error != null || request.ResponseCode != 200;
            if (request.Error == null && request.ResponseCode != 200)
                EngineLog.Info("Http Rsponse code : " + request.ResponseCode);
            string? writeError = null;
            // Reached only after a good transfer. An empty body writes an empty file, and a failed
            // write counts as a failed attempt, so it can cause the whole download to be repeated.
            if (!failed && toFile && !TryWriteFile(data.m_DownloadFilePath, request.DownloadedBytes ?? [], out writeError))
                failed = true;
            EngineLog.Info("[DownloadFileImmediatelyCoroutine] tempRequestErrorOccurred : " + (failed ? "True" : "False"));

            if (!failed)
            {
                EngineLog.Info("[DownloadFileImmediatelyCoroutine] No error message");
                // Once the file is written the callback gets null for the bytes and must read them
                // from the path.
                data.m_WebRequestDownloadComplete?.Invoke(toFile ? null : request.DownloadedBytes,
                    data.m_DownloadFilePath ?? "");
                data.m_DownloadFileCb?.Invoke(null, data.m_DownloadFilePath ?? "");
                yield break;
            }

            // The write error goes first because the transfer itself succeeded then, and ErrorText
            // would give "HTTP/1.1 200".
            var error = writeError ?? ErrorText(request);
            EngineLog.Info("[DownloadFileImmediatelyCoroutine] HTTP error, response code : " + request.ResponseCode +
                           ", error : " + error + ", counter : " + counter);
            // Judged by the text alone: "Request timeout" ends the attempts, while "HTTP/1.1 504"
            // does not contain the word and is retried.
            var timedOut = error.Contains("timeout", StringComparison.OrdinalIgnoreCase);
            // The counter holds retries, not sends: with m_Retry 2 it goes 0, 1, 2 and the request
            // is sent at most three times.
            if (!timedOut && counter < allowed)
            {
                counter++;
                if (data.m_RetryCb != null)
                {
                    EngineLog.Info("[WebRequestManager][DownloadFileImmediatelyCoroutine] Invoke retry callback");
                    data.m_RetryCb("");
                }
                yield return new WaitSecondsRealtime(DownloadRetryDelay);
                continue;
            }
            // Skipped when the whole address is in m_Url. The notice reaches the callback only
            // from the third consecutive failure on, while m_ErrorCb below hears of each final
            // failure.
            if (!string.IsNullOrEmpty(data.m_Api))
                FailureNotice(data.m_Api, RequestResult.Timeout, callback,
                    "[WebRequestManager][DownloadFileImmediatelyCoroutine] ");
            if (data.m_ErrorCb != null)
            {
                EngineLog.Info("[DownloadFileImmediatelyCoroutine] Invoke error callback");
                data.m_ErrorCb(error);
            }
            yield break;
        }
    }

    private IEnumerator GetContentLengthCoroutine(string url, Action<long>? cb)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Info("[WebRequestManager][GetContentLengthCoroutine] The URL is null or empty");
            cb?.Invoke(-1);
            yield break;
        }
        // Sent without the common headers, so neither the access token nor the device id goes to
        // this address.
        using var request = WebRequest.Head(url).Send();
        while (!request.IsDone)
            yield return null;
        if (request.Error != null)
        {
            EngineLog.Info("[WebRequestManager][GetContentLengthCoroutine] err: " + request.Error);
            cb?.Invoke(-1);
            yield break;
        }
        var header = request.GetResponseHeader("Content-Length");
        // A null or unreadable header fails to parse and gives 0, which callers can tell from the
        // -1 of a failed request.
        cb?.Invoke(long.TryParse(header, NumberStyles.Integer, CultureInfo.InvariantCulture, out var length) ? length : 0);
    }

    /// <summary>
    /// Null for an http or https address, else the failure text. Downloads go to the web only: an address taken from
    /// an answer (a record's binaryDataUrl) that named a file would otherwise have the engine read this machine's
    /// files and hand them over as a download.
    /// </summary>
    private static string? RefusedDownload(string url)
    {
        // A relative address such as "files/a.png" ends here, as does a record with only a
        // relative m_Api, since downloads have no base to fall back on.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return WebErrors.MalformedUrl;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return null;
        EngineLog.Warning("[WebRequestManager] A download from a \"" + uri.Scheme + ":\" address is refused: only http and https addresses are downloaded.");
        return WebErrors.UnsupportedScheme;
    }

    // The download queue's and the immediate downloads' request: no fallback to ServerUrl, the answer in memory.
    private WebRequest BuildDownloadRequest(WebRequestData data)
    {
        var url = data.m_Url + data.m_Api;
        WebRequest request;
        // Every method other than Post is sent as a GET.
        if (data.m_Method == WEB_REQUEST_METHOD.Post)
        {
            request = new WebRequest(url, "POST");
            // Without m_UseJson the POST has no body; a form in m_Data is not sent on this path.
            if (data.m_UseJson)
            {
                request.Body = Encoding.UTF8.GetBytes(data.GetJsonStr());
                request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
            }
        }
        else
            request = WebRequest.Get(url);
        // Given the full address because the token is attached only when its origin matches a
        // configured service base.
        AddCommonHeaders(request, data, url);
        // Negative values become 0; unlike uploads, no default time-out is put in.
        request.TimeoutSeconds = Math.Max(data.m_TimeOut, 0);
        request.MaxBodyBytes = AnswerBound(data, WebRequest.DefaultMaxBodyBytes);
        return request;
    }

    /// <summary>
    /// The transfer's own error wins; without one the status code forms the text, for example
    /// "HTTP/1.1 404".
    /// </summary>
    private static string ErrorText(WebRequest request) =>
        request.Error ?? "HTTP/1.1 " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);

    // Written beside the target and renamed over it, so a failed or cut-off download never leaves half a file.
    private static bool TryWriteFile(string path, byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning("[WebRequestManager] Could not write the download to " + path + ": " + e.Message);
            // The caller gets a fixed text, and the path and system message stay in the log.
            // Exceptions of types not listed above are not turned into a result and leave the
            // routine.
            error = WebErrors.FileWrite;
            return false;
        }
    }
}
