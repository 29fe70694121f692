/*
 * Builds a WebRequestData for each endpoint and passes it to WebRequestManager: ExecuteWebRequest
 * for ordinary calls, UploadFile, DownloadFile or DownloadFileImmediately for most transfers.
 * ManagerFor guards the sending and reports a missing request layer through the error callback,
 * while Queued fills in the settings that most calls share. The two avatar uploads go through
 * Upload, and their completion methods cut the data member out of the answer before the caller
 * sees it. Each callback field holds one callback, so a second upload of the same kind on one
 * helper would replace the first one's.
 */
using CallbackDefs;
using CommonComponent;
using Conclave.Data;
using Conclave.Events.UI;
using Conclave.Session;
using Engine;
using Engine.Net;

namespace Conclave;

/// <summary>
/// One call per meeting-service endpoint: builds the request with the signed-in user's access token, read afresh
/// for every call, and hands it to the request layer. A helper keeps an upload's callback until its answer arrives,
/// so every call uses its own helper. Main thread only.
/// </summary>
internal sealed class ConclaveWebServiceHelper
{
    private StringDelegate? onUpdateAvatarBinaryDataComplete;
    private StringDelegate? onUpdateAvatarSnapshotTextureComplete;
    private StringDelegate? onUploadFileComplete;

    internal const string NoRequestLayer = "No request layer: the scene has no WebRequestManager under the object tagged \"Manager\".";

    private static WebRequestManager? Manager => WebRequestManager.Instance;

    // Without the request layer nothing can be sent; the caller hears so at once instead of waiting for ever.
    private static WebRequestManager? ManagerFor(StringDelegate? errCb)
    {
        // A null result means errCb has already been called, so callers just stop and must not
        // report the error again.
        var manager = WebRequestManager.Instance;
        if (manager != null)
            return manager;
        EngineLog.Error("[ConclaveWebServiceHelper] " + NoRequestLayer);
        errCb?.Invoke(NoRequestLayer);
        return null;
    }

    /// <summary>The signed-in user's token, through the whole chain on every read; "" when a link is missing.</summary>
    internal static string AuthToken => ConclaveDataManager.instance?.UsersData?.Me?.Profile?.BrellisToken ?? "";

    /// <summary>
    /// Never null, so a request or log line can be put together before ManagerFor has checked for
    /// the request layer.
    /// </summary>
    private static string AvatarBase => Manager?.AccessAvatarDataUrl ?? "";

    /// <summary>
    /// The arguments follow the constructor order spelled out by name in DownloadFromUrl. Fixed
    /// here are no download callbacks, timeout 0, retry 0 and no progress callback; a caller that
    /// needs other values sets the m_ fields on the result before sending it.
    /// </summary>
    private static WebRequestData Queued(string url, string api, WEB_REQUEST_METHOD method, object? body, bool json,
        StringDelegate? cb, StringDelegate? errCb) =>
        new(url, api, method, body, "", cb, errCb, null, null, json, false, false, 0, AuthToken, 0, null, null);

    public void GetAvatarListRequest(StringDelegate? cb, StringDelegate? errCb)
    {
        const string api = "newgenavatar/getavatarlist";
        EngineLog.Info("GetAvatarListRequest: " + AvatarBase + api);
        // When ManagerFor returns null, the arguments are not evaluated either, so no request is
        // built and no token is read.
        ManagerFor(errCb)?.ExecuteWebRequest(Queued(AvatarBase, api, WEB_REQUEST_METHOD.Get, null, false, cb, errCb));
    }

    public void UpdateAvatarCustomDataRequest(NewGenAvatarCustomData body, StringDelegate? cb, StringDelegate? errCb) =>
        ManagerFor(errCb)?.ExecuteWebRequest(Queued(AvatarBase, "newgenavatar/updateavatarcustomdata", WEB_REQUEST_METHOD.Post,
            body, true, cb, errCb));

    public void UpdateAvatarBinaryDataRequest(NewGenBinaryDataWithId body, StringDelegate? cb, StringDelegate? errCb)
    {
        // The caller's callback is parked here and the helper's own completion method goes into
        // the request, because the answer has to be unwrapped first.
        onUpdateAvatarBinaryDataComplete = cb;
        Upload("newgenavatar/updateavatarbinarydata", body, "application/octet-stream", OnUpdateAvatarBinaryDataComplete, errCb);
    }

    public void UpdateAvatarSnapshotTextureRequest(NewGenBinaryDataWithId body, StringDelegate? cb, StringDelegate? errCb)
    {
        onUpdateAvatarSnapshotTextureComplete = cb;
        // Differs from the binary upload in its endpoint, its completion method and the MIME type,
        // which declares the bytes as PNG.
        Upload("newgenavatar/uploadavatarsnapshottexture", body, "image/png", OnUpdateAvatarSnapshotTextureComplete, errCb);
    }

    /// <summary>
    /// The body names the record by id and is sent as JSON, as in the two id requests below.
    /// </summary>
    public void DeleteAvatarDataRequest(NewGenAvatarIdData body, StringDelegate? cb, StringDelegate? errCb) =>
        ManagerFor(errCb)?.ExecuteWebRequest(Queued(AvatarBase, "newgenavatar/deleteavatardata", WEB_REQUEST_METHOD.Post, body,
            true, cb, errCb));

    public void GetNewGenAvatarDataRequest(NewGenAvatarIdData body, StringDelegate? cb, StringDelegate? errCb) =>
        ManagerFor(errCb)?.ExecuteWebRequest(Queued(AvatarBase, "newgenavatar/getavatardata", WEB_REQUEST_METHOD.Post, body,
            true, cb, errCb));

    public void SetCurrentAvatarActivateRequest(NewGenAvatarIdData body, StringDelegate? cb, StringDelegate? errCb) =>
        ManagerFor(errCb)?.ExecuteWebRequest(Queued(AvatarBase, "newgenavatar/setcurrentavataractivatebyid",
            WEB_REQUEST_METHOD.Post, body, true, cb, errCb));

    public void DownloadNewGenAvatarSnapshotTextureRequest(NewGenSnapshotResizeDataWithId body, StringDelegate? cb,
        WebRequestDownloadComplete? downloadCb, StringDelegate? errCb, int timeout)
    {
        var data = Queued(AvatarBase, "newgenavatar/downloadavatarsnapshottexture", WEB_REQUEST_METHOD.Post, body, true,
            cb, errCb);
        // Queued leaves the download callback unset and the timeout at 0, so these are filled in
        // before the request is handed over.
        data.m_WebRequestDownloadComplete = downloadCb;
        data.m_TimeOut = timeout;
        // Bounds the size of the answer, which is expected to be an image.
        data.m_MaxAnswerBytes = WebRequestManager.ImageAnswerMaxBytes;
        ManagerFor(errCb)?.DownloadFile(data);
    }

    /// <summary>
    /// A GET of an absolute address (no retry); the token goes only to the meeting service's own hosts. An answer
    /// past <paramref name="maxBytes"/> (0: the engine's bound) is an error.
    /// </summary>
    public Routine? DownloadFromUrl(string url, FileOpUiEvents.DownloadFileBtnClickEvent? landing, StringDelegate? cb,
        WebRequestDownloadComplete? downloadCb, StringDelegate? errCb, int timeout, bool saveToFile,
        Action<float>? progressCb, long maxBytes = 0)
    {
        // The address is already complete, so it does not go through AvatarBase or ServerUrl.
        var data = new WebRequestData(url: url, api: "", method: WEB_REQUEST_METHOD.Get, data: null,
            downloadFilePath: landing?.landingPath ?? "", cb: cb, errorCb: errCb, downloadFileCb: null,
            downloadComplete: downloadCb, useJson: false, ignoreVersion: false, withResponseTime: false, timeOut: timeout,
            authToken: AuthToken, retry: 0, retryCb: null, progressCb: progressCb);
        data.m_MaxAnswerBytes = maxBytes;
        // Returns the handle that CancelDownloadImmediately takes, or null without a request
        // layer, in which case errCb has already run.
        return ManagerFor(errCb)?.DownloadFileImmediately(data, saveToFile);
    }

    /// <summary>
    /// Reads Instance directly instead of using ManagerFor: there is no error callback to inform,
    /// and without a request layer the call does nothing.
    /// </summary>
    public void CancelDownloadImmediately(Routine? handle) => WebRequestManager.Instance?.CancelDownloadFileCoroutine(handle);

    public void UploadFileWithTokenRequest(FileAndTokenData body, StringDelegate? cb, StringDelegate? errCb)
    {
        // Checked before the file is read, so a missing request layer costs no disk access.
        var manager = ManagerFor(errCb);
        if (manager == null)
            return;
        byte[] bytes;
        try
        {
            // Leading slashes are trimmed so that "/C:/a/my%20file.txt" and "C:/a/my%20file.txt"
            // give the same URI; LocalPath then decodes the escape and yields C:\a\my file.txt.
            bytes = File.ReadAllBytes(new Uri("file:///" + body.filepath.TrimStart('/')).LocalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            EngineLog.Warning("[UploadFileWithTokenRequest] Cannot read the file " + body.filepath + ": " + e.Message);
            // The caller gets the fixed error text and the system's own message goes only to the
            // log. Nothing has been sent at this point.
            errCb?.Invoke(WebErrors.FileNotReadable);
            return;
        }
        var name = body.GetFileName();
        EngineLog.Info("[UploadFileWithTokenRequest] Try to upload file : " + name + ", size : " + bytes.Length);
        var form = new WebForm();
        // This token comes from the body and travels as a form field; the user's access token is
        // added separately by Queued.
        form.AddField("token", body.token ?? "");
        form.AddField("folder", body.uploadFolder ?? "");
        form.AddBinaryData("filetoupload", bytes, name, "application/octet-stream");
        form.AddField("version", Version.GetFullVersion());
        onUploadFileComplete = cb;
        // File transfers use the manager's ServerUrl instead of the avatar address. The JSON flag
        // is false because the body is a form.
        manager.ExecuteWebRequest(Queued(manager.ServerUrl, "meetingroom/uploadwithtoken", WEB_REQUEST_METHOD.Post,
            form, false, OnUploadFileComplete, errCb));
    }

    public void UploadRawDataWithTokenRequest(RawDataAndTokenData body, StringDelegate? cb, StringDelegate? errCb)
    {
        var manager = ManagerFor(errCb);
        if (manager == null)
            return;
        // Read here only for the warning. The upload goes on without a token, and Queued reads it
        // again for the request.
        var token = AuthToken;
        if (string.IsNullOrEmpty(token))
            EngineLog.Warning("[UploadRawDataWithTokenRequest] can't get AuthToken ");
        EngineLog.Info("[UploadRawDataWithTokenRequest] Try to upload, folder : " + body.folder + ", under folder : " +
                       body.underFolder + ", filename : " + body.filename);
        var form = new WebForm();
        form.AddField("token", body.token ?? "");
        form.AddField("folder", body.folder ?? "");
        form.AddField("underFolder", body.underFolder ?? "");
        // Null data is sent as a file of zero bytes. The name is percent-escaped, so "my file.png"
        // goes out as "my%20file.png".
        form.AddBinaryData("filetoupload", body.data ?? [], Uri.EscapeDataString(body.filename ?? ""), "application/octet-stream");
        form.AddField("version", Version.GetFullVersion());
        onUploadFileComplete = cb;
        var data = Queued(manager.ServerUrl, "meetingroom/uploadwithtoken", WEB_REQUEST_METHOD.Post, form, false,
            OnUploadFileComplete, errCb);
        // The form matches UploadFileWithTokenRequest, but it is sent through UploadFile instead
        // of ExecuteWebRequest.
        manager.UploadFile(data);
    }

    public void DownloadFileWithTokenRequest(FileAndTokenData body, FileOpUiEvents.DownloadFileBtnClickEvent? landing,
        StringDelegate? cb, DownloadTextureDelegate? landingCb, StringDelegate? errCb)
    {
        var manager = ManagerFor(errCb);
        if (manager == null)
            return;
        var data = Queued(manager.ServerUrl, "meetingroom/downloadwithtoken", WEB_REQUEST_METHOD.Post, body, true, cb, errCb);
        // Both download settings have to be on the request before it is handed over, since Queued
        // leaves them blank.
        data.m_DownloadFileCb = landingCb;
        data.m_DownloadFilePath = landing?.landingPath ?? "";
        manager.ExecuteWebRequest(data);
    }

    public Routine? DownloadFileWithTokenRequestEx(FileAndTokenData body, FileOpUiEvents.DownloadFileBtnClickEvent? landing,
        StringDelegate? cb, WebRequestDownloadComplete? downloadCb, StringDelegate? errCb, int timeout, bool saveToFile,
        Action<float>? progressCb)
    {
        var manager = ManagerFor(errCb);
        if (manager == null)
            return null;
        // Writes into the caller's own object, so the version stays in the body after the call.
        body.version = Version.GetFullVersion();
        EngineLog.Info("[DownloadFileWithTokenRequestEx] api : meetingroom/downloadwithtoken, file : " + body.filepath);
        // Spelled out instead of using Queued, because this call brings its own timeout, download
        // callback and progress callback.
        var data = new WebRequestData(url: manager.ServerUrl, api: "meetingroom/downloadwithtoken",
            method: WEB_REQUEST_METHOD.Post, data: body, downloadFilePath: landing?.landingPath ?? "", cb: cb,
            errorCb: errCb, downloadFileCb: null, downloadComplete: downloadCb, useJson: true, ignoreVersion: false,
            withResponseTime: false, timeOut: timeout, authToken: AuthToken, retry: 0, retryCb: null, progressCb: progressCb);
        return manager.DownloadFileImmediately(data, saveToFile);
    }

    public void DownloadLogoImageFileRequestEx(DownloadLogoFileInputData body, StringDelegate? cb,
        WebRequestDownloadComplete? downloadCb, StringDelegate? errCb, int timeout)
    {
        var manager = ManagerFor(errCb);
        if (manager == null)
            return;
        // As in the download above, the version is written into the caller's body before it is
        // sent.
        body.version = Version.GetFullVersion();
        var data = Queued(manager.ServerUrl, "meetingroom/downloadlogofile", WEB_REQUEST_METHOD.Post, body, true, cb, errCb);
        data.m_WebRequestDownloadComplete = downloadCb;
        data.m_TimeOut = timeout;
        manager.DownloadFile(data);
    }

    private void Upload(string api, NewGenBinaryDataWithId body, string mimeType, StringDelegate complete,
        StringDelegate? errCb)
    {
        var form = new WebForm();
        // Invariant formatting keeps the text of the id the same under every user locale.
        form.AddField("id", body.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        form.AddBinaryData("binarydata", body.BinaryData ?? [], Uri.EscapeDataString(body.filename ?? ""), mimeType);
        ManagerFor(errCb)?.UploadFile(Queued(AvatarBase, api, WEB_REQUEST_METHOD.Post, form, false, complete, errCb));
    }

    private void OnUpdateAvatarBinaryDataComplete(string text)
    {
        // An answer without a data member is logged but still reaches the caller through the
        // success callback; errCb is not involved.
        var data = AnswerEnvelope.MemberJson(text, "data");
        if (data == null)
        {
            EngineLog.Info("[ConclaveWebServiceHelper][OnUpdateAvatarBinaryDataComplete] Server didn't return data, raw string : " + text);
            data = "";
        }
        var cb = onUpdateAvatarBinaryDataComplete;
        if (cb == null)
        {
            EngineLog.Info("[ConclaveWebServiceHelper][OnUpdateAvatarBinaryDataComplete] onUpdateAvatarBinaryDataComplete is null");
            return;
        }
        // Cleared before the call, so a callback that starts another upload on this helper keeps
        // the one it has just stored. A repeated answer would find null and only be logged.
        onUpdateAvatarBinaryDataComplete = null;
        cb(data);
    }

    /// <summary>
    /// Follows the same steps as the binary data completion, with a callback field of its own, so
    /// the two kinds of upload do not overwrite each other's callback.
    /// </summary>
    private void OnUpdateAvatarSnapshotTextureComplete(string text)
    {
        var data = AnswerEnvelope.MemberJson(text, "data");
        if (data == null)
        {
            EngineLog.Info("[ConclaveWebServiceHelper][OnUpdateAvatarSnapshotTextureComplete] Server didn't return data, raw string : " + text);
            data = "";
        }
        var cb = onUpdateAvatarSnapshotTextureComplete;
        if (cb == null)
        {
            EngineLog.Info("[ConclaveWebServiceHelper][OnUpdateAvatarSnapshotTextureComplete] onUpdateAvatarSnapshotTextureComplete is null");
            return;
        }
        onUpdateAvatarSnapshotTextureComplete = null;
        cb(data);
    }

    /// <summary>
    /// Passes on the whole answer without cutting out the data member, and keeps the callback
    /// afterwards. Both token uploads end here and share the one field.
    /// </summary>
    private void OnUploadFileComplete(string text) => onUploadFileComplete?.Invoke(text);
}
