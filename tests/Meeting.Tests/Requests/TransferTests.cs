/*
 * Exercises uploads, queued downloads, immediate downloads and size queries against a local HTTP
 * server. A test maps an answer for a path, starts a request through Manager or
 * ConclaveWebServiceHelper, then steps frames with StepUntil until a callback has run, and finally
 * checks the callback results, the received requests and the log. Queued downloads go out one
 * after another, while immediate ones run on their own and can be cancelled by their handle. Tests
 * that need a request to stay open block the server handler on an event and set it later.
 */
using System.Net.Http.Headers;
using System.Text;
using CommonComponent;
using Conclave;
using Conclave.Events.UI;
using Conclave.Session;
using Engine;
using Engine.Net;
using TestSupport;

namespace Meeting.Tests.Requests;

public sealed class TransferTests : MeetingTest
{
    /// <summary>
    /// Paths as the server receives them. Request records carry just the part after AvatarPath and
    /// take Manager.AccessAvatarDataUrl as their base.
    /// </summary>
    private const string BinaryPath = AvatarPath + "newgenavatar/updateavatarbinarydata";
    private const string SnapshotPath = AvatarPath + "newgenavatar/uploadavatarsnapshottexture";
    private const string DownloadPath = AvatarPath + "newgenavatar/downloadavatarsnapshottexture";

    /// <summary>
    /// FileName and Type are null when the part's headers do not give them, as for a plain form
    /// field.
    /// </summary>
    private sealed record Part(string Name, string? FileName, string? Type, byte[] Bytes);

    /// <summary>
    /// Splits the body at the boundary and returns the parts in the order sent. It expects CRLF
    /// line ends and a Content-Disposition with a name in each part, and throws otherwise.
    /// </summary>
    private static List<Part> Parts(byte[] body, string contentType)
    {
        // A small multipart reader, enough for the forms the client sends.
        var boundary = "--" + MediaTypeHeaderValue.Parse(contentType).Parameters.First(p => p.Name == "boundary").Value!.Trim('"');
        // Latin-1 maps each byte to one character and back, so binary content such as 0 and 255
        // survives the trip through a string; UTF-8 would not keep it.
        var text = Encoding.Latin1.GetString(body);
        var parts = new List<Part>();
        foreach (var chunk in text.Split(boundary).Skip(1))
        {
            // The closing boundary is followed by two more dashes, so a chunk that starts with
            // them marks the end of the form.
            if (chunk.StartsWith("--")) break;
            var split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var head = chunk[..split];
            // Skips the four characters of the blank line after the headers and drops the CRLF
            // that belongs to the next boundary, leaving exactly the part's own bytes.
            var data = chunk[(split + 4)..^2];
            var disposition = head.Split("\r\n").First(l => l.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase));
            var d = ContentDispositionHeaderValue.Parse(disposition["Content-Disposition:".Length..].Trim());
            // The null-conditional covers the slice and the Trim as well, so a part without this
            // header gives null and does not throw.
            var type = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase))?
                ["Content-Type:".Length..].Trim();
            parts.Add(new Part(d.Name!.Trim('"'), d.FileName?.Trim('"'), type, Encoding.Latin1.GetBytes(data)));
        }
        return parts;
    }

    [Theory]
    [InlineData(false, "application/octet-stream", BinaryPath)]
    [InlineData(true, "image/png", SnapshotPath)]
    public void Avatar_uploads_are_multipart_with_the_field_names_file_name_and_type(bool snapshot, string type, string path)
    {
        MapSequence(path, (200, "{\"error\":null,\"data\":{\"id\":12,\"updateTime\":5}}"));
        SignIn("tok");
        var got = new List<string>();
        var helper = new ConclaveWebServiceHelper();
        // The bytes include 0 and 255 to show that the content is sent unchanged, and the blank in
        // the file name shows that it is escaped as %20.
        var body = new NewGenBinaryDataWithId(12, [1, 2, 0, 255], "Face Texture.png");
        // Success and failure feed the same list, so an unexpected error ends the wait at once and
        // shows up as a wrong text in the assertion.
        if (snapshot) helper.UpdateAvatarSnapshotTextureRequest(body, got.Add, got.Add);
        else helper.UpdateAvatarBinaryDataRequest(body, got.Add, got.Add);
        StepUntil(() => got.Count > 0, "the upload answer");

        // The helper hands over just the data object of the answer, without the error wrapper
        // around it.
        Assert.Equal("{\"id\":12,\"updateTime\":5}", Assert.Single(got));
        var request = Assert.Single(ReceivedAt(path));
        Assert.Equal("POST", request.Method);
        Assert.Equal("tok", request.Headers["AuthKey"]);
        Assert.False(request.Headers.ContainsKey("enctype"));
        var parts = Parts(request.Body, request.Headers["Content-Type"]);
        Assert.Equal(["id", "binarydata"], parts.Select(p => p.Name));
        Assert.Equal("12", Encoding.UTF8.GetString(parts[0].Bytes));
        Assert.Equal("Face%20Texture.png", parts[1].FileName);
        Assert.Equal(type, parts[1].Type);
        Assert.Equal([1, 2, 0, 255], parts[1].Bytes);
    }

    /// <summary>
    /// UploadFile, unlike the avatar helpers, passes the whole answer on. An empty body counts as
    /// success. A non-null error goes to the failure callback as JSON text, so a string error keeps
    /// its quotes. A null expectation means that callback must not run.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":null,\"data\":{\"id\":1}}", "{\"error\":null,\"data\":{\"id\":1}}", null)]
    [InlineData("", "", null)]
    [InlineData("{\"error\":\"Invalid token\"}", null, "\"Invalid token\"")]
    [InlineData("{\"error\":{\"code\":3}}", null, "{\"code\":3}")]
    public void Upload_answers_reach_the_caller_whole_or_as_the_errors_json_text(string answer, string? success, string? error)
    {
        MapSequence(BinaryPath, (200, answer));
        var ok = new List<string>();
        var failed = new List<string>();
        var form = new WebForm();
        form.AddBinaryData("binarydata", [1]);
        // The base is passed as empty and then set by the initializer, which runs after the
        // constructor, so the request uses the avatar address.
        Manager.UploadFile(new WebRequestData("", "newgenavatar/updateavatarbinarydata", WEB_REQUEST_METHOD.Post, form,
            "", ok.Add, failed.Add, null, null, false, false, false, 0, "", 0, null, null)
        { m_Url = Manager.AccessAvatarDataUrl });
        StepUntil(() => ok.Count + failed.Count > 0, "the upload answer");
        Assert.Equal(success == null ? [] : [success], ok);
        Assert.Equal(error == null ? [] : [error], failed);
    }

    [Fact]
    public void An_avatar_upload_leaves_the_records_download_address_out_of_the_log()
    {
        // The last path segment is the marker searched for later: it has to reach the caller in
        // the answer but must not appear in the log.
        const string Address = "http://127.0.0.1/newgenavatar/downloadavatarbinarydata/kept-key-77";
        var answer = "{\"error\":null,\"data\":{\"id\":12,\"binaryDataUrl\":\"" + Address + "\"}}";
        MapSequence(BinaryPath, (200, answer));
        MapSequence(SnapshotPath, (200, answer));
        var got = new List<string>();
        var helper = new ConclaveWebServiceHelper();
        helper.UpdateAvatarBinaryDataRequest(new NewGenBinaryDataWithId(12, [1], "b"), got.Add, got.Add);
        StepUntil(() => got.Count > 0, "the binary upload answer");
        // Sent after the first answer has arrived, so the second wait for more than one entry can
        // be met only by this upload.
        helper.UpdateAvatarSnapshotTextureRequest(new NewGenBinaryDataWithId(12, [1], "s.png"), got.Add, got.Add);
        StepUntil(() => got.Count > 1, "the snapshot upload answer");

        Assert.All(got, g => Assert.Contains(Address, g));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("kept-key-77"));
    }

    [Fact]
    public void A_binary_upload_answer_without_data_gives_the_caller_an_empty_text()
    {
        MapSequence(BinaryPath, (200, "{\"error\":null}"));
        var got = new List<string>();
        new ConclaveWebServiceHelper().UpdateAvatarBinaryDataRequest(new NewGenBinaryDataWithId(1, [1], "f"), got.Add, got.Add);
        StepUntil(() => got.Count > 0, "the answer");
        Assert.Equal("", Assert.Single(got));
        // The caller still gets one callback, with an empty text; the missing data is visible in
        // the log.
        Assert.True(Log.Contains("Server didn't return data"));
    }

    [Fact]
    public void An_upload_to_a_dead_server_ends_with_an_error_instead_of_blocking()
    {
        var errors = new List<string>();
        var form = new WebForm();
        form.AddBinaryData("binarydata", [1]);
        // Port 1 is chosen as an address where no server listens. The frames have to keep running
        // while the connection fails, since StepUntil is what waits for the error.
        Manager.UploadFile(new WebRequestData("http://127.0.0.1:1/", "x", WEB_REQUEST_METHOD.Post, form, "", null,
            errors.Add, null, null, false, false, false, 0, "", 0, null, null));
        StepUntil(() => errors.Count > 0, "the upload error");
        Assert.Equal("Cannot connect to destination host", Assert.Single(errors));
    }

    [Fact]
    public void The_download_queue_hands_over_image_bytes_and_maps_service_errors()
    {
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };
        Server.Map(DownloadPath, async c =>
        {
            c.Response.StatusCode = 200;
            c.Response.ContentType = "image/png";
            await c.Response.OutputStream.WriteAsync(png);
            c.Response.Close();
        });
        // The status is 200, so the failure can be recognised only from the error field in the
        // body. The text "File not found" then reaches the caller as a message key.
        MapSequence(AvatarPath + "missing", (200, "{\"error\":\"File not found\"}"));
        byte[]? bytes = null;
        var errors = new List<string>();
        var progress = new List<float>();
        new ConclaveWebServiceHelper().DownloadNewGenAvatarSnapshotTextureRequest(new NewGenSnapshotResizeDataWithId(3, 0),
            null, (b, _) => bytes = b, errors.Add, 20);
        // The byte callback throws so that an error body handed over as file content cannot go
        // unnoticed.
        Manager.DownloadFile(new WebRequestData(Manager.AccessAvatarDataUrl, "missing", WEB_REQUEST_METHOD.Get, null, "",
            null, errors.Add, null, (_, _) => throw new InvalidOperationException("no bytes expected"), false, false,
            false, 5, "", 0, null, progress.Add));
        // Waits just for the second request's error, yet the first one's bytes are asserted next.
        // The test therefore counts on the queue finishing downloads in order.
        StepUntil(() => errors.Count > 0, "both downloads");

        Assert.Equal(png, bytes);
        Assert.Equal("STRING_Web_Request_Error_File_Not_Found", Assert.Single(errors));
        // The progress list belongs to the request that fails, so a closing 1 is reported for a
        // service error too.
        Assert.Equal(1f, progress[^1]);
        var sent = Assert.Single(ReceivedAt(DownloadPath));
        Assert.Equal("{\"id\":3,\"resize\":0}", Encoding.UTF8.GetString(sent.Body));
    }

    /// <summary>
    /// A body is sent only for POST with the JSON flag set. POST without the flag and GET with it
    /// both go out empty, although the record holds the same id object in the three cases.
    /// </summary>
    [Theory]
    [InlineData(WEB_REQUEST_METHOD.Post, true, "POST", "{\"id\":3}")]
    [InlineData(WEB_REQUEST_METHOD.Post, false, "POST", "")]
    [InlineData(WEB_REQUEST_METHOD.Get, true, "GET", "")]
    public void Both_download_kinds_send_the_records_method_body_and_headers_and_hand_over_bytes_and_path(
        WEB_REQUEST_METHOD method, bool json, string wireMethod, string wireBody)
    {
        MapSequence(AvatarPath + "dl", (200, "plain bytes"));
        var handed = new List<(string? Bytes, string Path)>();
        var finished = new List<(bool NoRequest, string Path)>();
        var errors = new List<string>();
        // One record serves both download kinds, so the expected lists hold two equal entries and
        // the order of completion does not matter.
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, "dl", method, new NewGenAvatarIdData(3), "landing",
            null, errors.Add, (r, p) => finished.Add((r == null, p)),
            (b, p) => handed.Add((b == null ? null : Encoding.UTF8.GetString(b), p)), json, false, false, 5, "tok", 0,
            null, null);
        Manager.DownloadFile(data);
        // With saveToFile off, "landing" is just a text handed through to the callbacks; nothing
        // is written there.
        Manager.DownloadFileImmediately(data, saveToFile: false);
        StepUntil(() => finished.Count + errors.Count == 2, "both downloads");

        Assert.Empty(errors);
        Assert.Equal([("plain bytes", "landing"), ("plain bytes", "landing")], handed);
        Assert.Equal([(true, "landing"), (true, "landing")], finished);
        var sent = ReceivedAt(AvatarPath + "dl");
        Assert.Equal(2, sent.Length);
        Assert.All(sent, r =>
        {
            Assert.Equal(wireMethod, r.Method);
            Assert.Equal(wireBody, Encoding.UTF8.GetString(r.Body));
            // The content type has to be present when there is a body and absent when there is
            // none; one comparison checks both directions.
            Assert.Equal(wireBody.Length > 0, r.Headers.TryGetValue("Content-Type", out var type) &&
                                              type == "application/json;charset=utf-8");
            Assert.Equal("tok", r.Headers["AuthKey"]);
            Assert.StartsWith("Mozilla/5.0", r.Headers["User-Agent"]);
            Assert.False(r.Headers.ContainsKey("enctype"));
        });
    }

    [Theory]
    [InlineData("flaky", 1)]
    [InlineData("", 0)] // without an API path a failure is not counted
    public void Failed_immediate_downloads_raise_the_timeout_notice_from_the_third_only_with_an_api(string api, int notices)
    {
        MapSequence(AvatarPath + "flaky", (500, ""));
        var raised = new List<WebRequestManager.RequestResult>();
        var errors = new List<string>();
        // Both cases request the same failing address. They differ in whether "flaky" is given as
        // the API part or is already in the base, and only the former counts towards the notice.
        var url = api.Length > 0 ? Manager.AccessAvatarDataUrl : Manager.AccessAvatarDataUrl + "flaky";
        for (var i = 0; i < 3; i++)
        {
            Manager.DownloadFileImmediately(new WebRequestData(url, api, WEB_REQUEST_METHOD.Get, null, "", null,
                errors.Add, null, null, false, false, false, 5, "", 0, null, null), false, (r, _) => raised.Add(r));
            // Waiting for each failure before the next request makes them consecutive: three
            // failures give one Timeout notice, or none without an API part.
            StepUntil(() => errors.Count > i, "the failure");
        }
        Assert.Equal(Enumerable.Repeat(WebRequestManager.RequestResult.Timeout, notices), raised);
        Assert.All(errors, e => Assert.Equal("HTTP/1.1 500 Internal Server Error", e));
    }

    /// <summary>
    /// Two failures, a good upload and two more failures give no notice, because the count starts
    /// again at the upload. The fifth failure is the third since then and raises it. Without the
    /// reset the notice would already come at the third failure.
    /// </summary>
    [Fact]
    public void A_successful_upload_starts_the_failure_count_again()
    {
        MapSequence(AvatarPath + "failing", (500, ""));
        MapSequence(BinaryPath, (200, "{\"error\":null}"));
        var notices = 0;
        var done = 0;
        void Fail()
        {
            Manager.ExecuteWebRequest(new WebRequestData(Manager.AccessAvatarDataUrl, "failing", WEB_REQUEST_METHOD.Get,
                null, "", _ => { }, _ => done++, null, null, false, false, false, 5, "", 0, null, null), (_, _) => notices++);
            // The count is read after the request has been started, so this relies on the failure
            // callback arriving during a later step.
            var before = done;
            StepUntil(() => done > before, "the failure");
        }
        Fail();
        Fail();
        var form = new WebForm();
        form.AddBinaryData("binarydata", [1]);
        var uploaded = false;
        Manager.UploadFile(new WebRequestData(Manager.AccessAvatarDataUrl, "newgenavatar/updateavatarbinarydata",
            WEB_REQUEST_METHOD.Post, form, "", _ => uploaded = true, null, null, null, false, false, false, 0, "", 0,
            null, null));
        StepUntil(() => uploaded, "the upload");
        Fail();
        Fail();
        Assert.Equal(0, notices);
        Fail();
        Assert.Equal(1, notices);
    }

    [Fact]
    public void A_204_answer_is_a_failure_in_both_download_kinds_and_leaves_the_target_file()
    {
        Server.Map(AvatarPath + "empty", c => { c.Response.StatusCode = 204; c.Response.Close(); return Task.CompletedTask; });
        var target = Path.Combine(AppPaths.PersistentDataPath, "kept.bin");
        File.WriteAllBytes(target, [9, 9]);
        var errors = new List<string>();
        var delivered = 0;
        // Both success callbacks raise the same counter, so a single zero shows that neither was
        // called by either download kind. The record is shared, hence both kinds aim at the same
        // existing file.
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, "empty", WEB_REQUEST_METHOD.Get, null, target, null,
            errors.Add, (_, _) => delivered++, (_, _) => delivered++, false, false, false, 5, "", 0, null, null);
        Manager.DownloadFile(data);
        Manager.DownloadFileImmediately(data, saveToFile: true);
        StepUntil(() => errors.Count == 2, "both failures");

        Assert.Equal(0, delivered);
        // The 204 answer carries no body and is reported by its status line, here without a reason
        // phrase.
        Assert.All(errors, e => Assert.Equal("HTTP/1.1 204", e));
        Assert.Equal([9, 9], File.ReadAllBytes(target));
    }

    [Fact]
    public void A_download_address_that_is_no_web_address_reads_no_local_file()
    {
        // An address from an answer (a record's binaryDataUrl) must not turn a download into a read of this machine's files.
        var secret = Path.Combine(AppPaths.PersistentDataPath, "private.png");
        File.WriteAllBytes(secret, [0x89, (byte)'P', (byte)'N', (byte)'G', 7]);
        var errors = new List<string>();
        var delivered = new List<byte[]?>();
        // A file address with an empty API part, sent through the queue, the immediate download
        // and the helper, since a check in just one of them would leave the other ways open to it.
        var data = new WebRequestData(new Uri(secret).AbsoluteUri, "", WEB_REQUEST_METHOD.Get, null, "", null, errors.Add,
            null, (b, _) => delivered.Add(b), false, false, false, 5, "token-1", 2, null, null);
        Manager.DownloadFile(data);
        Manager.DownloadFileImmediately(data, saveToFile: false);
        new ConclaveWebServiceHelper().DownloadFromUrl(new Uri(secret).AbsoluteUri, null, null, (b, _) => delivered.Add(b),
            errors.Add, 5, false, null);
        StepUntil(() => errors.Count + delivered.Count >= 3, "the three downloads");
        // The record allows two retries, and an immediate download waits half a second before
        // each. The extra 1.5 seconds give a wrong retry or a late delivery time to show.
        StepFor(1.5f);

        Assert.Empty(delivered);
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal(WebErrors.UnsupportedScheme, e));
    }

    [Fact]
    public void An_immediate_download_retries_its_count_then_fails_once()
    {
        MapSequence(AvatarPath + "flaky", (500, ""));
        var errors = new List<string>();
        var retries = new List<string>();
        Manager.DownloadFileImmediately(new WebRequestData(Manager.AccessAvatarDataUrl, "flaky", WEB_REQUEST_METHOD.Get,
            null, "", null, errors.Add, null, null, false, false, false, 5, "", 2, retries.Add, null), false);
        // The retry callback runs before the half-second wait, so 0.4 seconds later the server
        // must still have seen one request.
        StepUntil(() => retries.Count == 1, "the first retry");
        StepFor(0.4f);
        Assert.Equal(1, CountReceived(AvatarPath + "flaky")); // each retry waits half a second first
        StepUntil(() => errors.Count > 0, "the failure");
        StepFor(1.5f);
        // One first attempt and two retries make three requests. The failure callback runs once,
        // after the last of them, and not per attempt.
        Assert.Equal(3, CountReceived(AvatarPath + "flaky"));
        Assert.Equal(["", ""], retries);
        Assert.Single(errors);
    }

    /// <summary>
    /// The time-out is 1 second and five retries are allowed, so a retry after a time-out would
    /// show as a second request. The handler waits in a worker task until the event is set, with 20
    /// seconds as its own limit.
    /// </summary>
    [Fact]
    public void An_immediate_download_that_times_out_is_not_retried()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(AvatarPath + "slow", async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        var errors = new List<string>();
        Manager.DownloadFileImmediately(new WebRequestData(Manager.AccessAvatarDataUrl, "slow", WEB_REQUEST_METHOD.Get,
            null, "", null, errors.Add, null, null, false, false, false, 1, "", 5, null, null), false);
        StepUntil(() => errors.Count > 0, "the time-out");
        release.Set();
        Assert.Equal("Request timeout", Assert.Single(errors));
        Assert.Equal(1, CountReceived(AvatarPath + "slow"));
    }

    [Fact]
    public void A_download_to_a_file_replaces_it_whole_and_hands_no_bytes()
    {
        MapSequence(AvatarPath + "file", (200, "new content"));
        var target = Path.Combine(AppPaths.PersistentDataPath, "sub", "landing.txt");
        var landing = new FileOpUiEvents.DownloadFileBtnClickEvent { landingPath = target };
        // Starts as a non-null array so that the later null check proves the callback ran and
        // passed null, not that nothing happened.
        byte[]? handed = [1];
        string? landed = null;
        new ConclaveWebServiceHelper().DownloadFromUrl(Manager.AccessAvatarDataUrl + "file", landing, null,
            (b, p) => { handed = b; landed = p; }, null, 5, saveToFile: true, null);
        StepUntil(() => landed != null, "the download");
        Assert.Null(handed);
        Assert.Equal(target, landed);
        Assert.Equal("new content", File.ReadAllText(target));
        // The directory is not created by the test, so the download has to make it. Finding one
        // file there shows that no temporary file stays behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Stopping_the_download_queue_calls_every_dropped_download_back_once_with_a_failure()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(AvatarPath + "slow", async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        // One list per download, so that a missing callback for one cannot be hidden by a double
        // callback for the other.
        var errors = new List<string>[] { new(), new() };
        var delivered = 0;
        foreach (var e in errors)
            Manager.DownloadFile(new WebRequestData(Manager.AccessAvatarDataUrl, "slow", WEB_REQUEST_METHOD.Get, null, "",
                null, e.Add, null, (_, _) => delivered++, false, false, false, 5, "", 0, null, null));
        // Gives the first download time to reach the server while the second still waits in the
        // queue. Stopping must answer both, the one in flight and the one never sent.
        StepFor(0.1f);

        Manager.StopDownloadQueue();
        release.Set();
        StepFor(0.2f);

        Assert.All(errors, e => Assert.Equal([WebErrors.Aborted], e));
        Assert.Equal(0, delivered);
        Assert.False(Manager.isDownloadExecuting);

        // The queue has to stay usable after a stop. The count for the slow path stays at 1, which
        // shows that the dropped second download was not sent later.
        MapSequence(AvatarPath + "after", (200, "x"));
        var after = new List<string>();
        Manager.DownloadFile(new WebRequestData(Manager.AccessAvatarDataUrl, "after", WEB_REQUEST_METHOD.Get, null, "p",
            null, null, (_, p) => after.Add(p), null, false, false, false, 5, "", 0, null, null));
        StepUntil(() => after.Count > 0, "a download after the stop");
        Assert.Equal("p", Assert.Single(after));
        Assert.Equal(1, CountReceived(AvatarPath + "slow"));
        Assert.Equal(0, delivered);
    }

    [Fact]
    public void An_immediate_download_that_cannot_be_written_fails_with_the_write_error_and_hands_nothing()
    {
        MapSequence(AvatarPath + "file", (200, "content"));
        // An ordinary file is used as if it were a directory, so the landing path below it cannot
        // be created and the write has to fail although the download itself succeeds.
        var blocker = Path.Combine(AppPaths.PersistentDataPath, "a-file");
        File.WriteAllText(blocker, "kept");
        var errors = new List<string>();
        var delivered = 0;
        Manager.DownloadFileImmediately(new WebRequestData(Manager.AccessAvatarDataUrl, "file", WEB_REQUEST_METHOD.Get,
            null, Path.Combine(blocker, "landing.txt"), null, errors.Add, (_, _) => delivered++, (_, _) => delivered++,
            false, false, false, 5, "", 0, null, null), saveToFile: true);
        StepUntil(() => errors.Count > 0, "the failure");
        Assert.Equal(WebErrors.FileWrite, Assert.Single(errors));
        Assert.Equal(0, delivered);
        Assert.Equal("kept", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_cancelled_immediate_download_ends_silently()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(AvatarPath + "slow", async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        var calls = 0;
        var twin = 0;
        var helper = new ConclaveWebServiceHelper();
        var handle = helper.DownloadFromUrl(Manager.AccessAvatarDataUrl + "slow", null, _ => calls++, (_, _) => calls++,
            _ => calls++, 0, false, null);
        // The twin asks for the same held address and is released at the same moment. Once it has
        // answered, the cancelled download would have had its chance to call back as well.
        helper.DownloadFromUrl(Manager.AccessAvatarDataUrl + "slow", null, null, (_, _) => twin++, _ => twin++, 0, false, null);
        // Both requests must be on the wire before the cancel, otherwise the test would show only
        // that an unsent download stays quiet; the received count of 2 confirms it.
        StepFor(0.1f);
        helper.CancelDownloadImmediately(handle);
        release.Set();
        StepUntil(() => twin > 0, "the twin download, answered at the same time");
        StepFor(0.3f);
        Assert.Equal(0, calls);
        Assert.Equal(2, CountReceived(AvatarPath + "slow"));
        Assert.True(Log.Contains("Stop download coroutine successfully"));

        int Stopped() => Log.Entries.Count(e => e.Message.Contains("Stop download coroutine successfully"));
        // The handle was already used up by the first cancel, so a second one is logged as not
        // found. A null handle returns earlier with its own message, which leaves both counts at
        // 1.
        Manager.CancelDownloadFileCoroutine(handle);
        Assert.True(Log.Contains("Unable to find download coroutine to stop"));
        Manager.CancelDownloadFileCoroutine(null);
        Assert.True(Log.Contains("Input is null, early return"));
        Assert.Equal(1, Stopped());
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains("Unable to find download coroutine to stop")));
    }

    [Fact]
    public void Each_download_queued_after_the_last_run_ended_starts_a_new_run()
    {
        MapSequence(AvatarPath + "one", (200, "1"));
        var landed = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Manager.DownloadFile(new WebRequestData(Manager.AccessAvatarDataUrl, "one", WEB_REQUEST_METHOD.Get, null,
                "p" + i, null, null, (_, p) => landed.Add(p), null, false, false, false, 5, "", 0, null, null));
            StepUntil(() => landed.Count > i, "download " + i);
            // Steps on after the callback so that the queue's run can end. The next download then
            // finds no run in progress and has to start one.
            StepFor(0.1f);
        }
        Assert.Equal(["p0", "p1", "p2"], landed);
        Assert.Equal(3, CountReceived(AvatarPath + "one"));
        Assert.False(Manager.isDownloadExecuting);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    /// <summary>
    /// The stop and the new download happen inside a callback of the run being stopped. When that
    /// old run winds down it must not clear the state of the new run, or "second" would be cut off
    /// or "third" sent out of turn.
    /// </summary>
    [Fact]
    public void A_failure_callback_that_restarts_the_download_queue_leaves_every_later_download_one_answer()
    {
        using var release = new ManualResetEventSlim();
        MapSequence(AvatarPath + "gone", (404, ""));
        Server.Map(AvatarPath + "held", async c =>
        {
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
            c.Response.StatusCode = 200;
            c.Response.Close();
        });
        var answers = new Dictionary<string, List<string>> { ["second"] = [], ["third"] = [] };
        // Builds a record whose callbacks write under its own name, so that an answer given to the
        // wrong download shows in the lists.
        WebRequestData Held(string name) => new(Manager.AccessAvatarDataUrl, "held", WEB_REQUEST_METHOD.Get, null, name,
            null, e => answers[name].Add("error " + e), (_, p) => answers[name].Add("landed " + p), null, false, false, false, 5, "", 0, null, null);
        Manager.DownloadFile(new WebRequestData(Manager.AccessAvatarDataUrl, "gone", WEB_REQUEST_METHOD.Get, null, "",
            null, _ =>
            {
                Manager.StopDownloadQueue();
                Manager.DownloadFile(Held("second"));
            }, null, null, false, false, false, 5, "", 0, null, null));
        // "third" is queued only once "second" is known to be at the server, so it has to wait
        // behind a download that is in progress.
        StepUntil(() => CountReceived(AvatarPath + "held") == 1, "the second download on the wire");
        Manager.DownloadFile(Held("third"));
        StepFor(0.1f);
        release.Set();
        StepUntil(() => answers["second"].Count + answers["third"].Count == 2, "both answers");
        // Further frames give a duplicate answer time to arrive before the lists are compared.
        StepFor(0.2f);

        // Each is answered by the run that sent it, with its own download, not cut off by the stopped run's end.
        Assert.Equal(["landed second"], answers["second"]);
        Assert.Equal(["landed third"], answers["third"]);
        Assert.Equal(2, CountReceived(AvatarPath + "held"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Downloads_report_progress_every_frame_and_one_when_done(bool immediately)
    {
        using var release = new ManualResetEventSlim();
        Server.Map(AvatarPath + "held", async c =>
        {
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
            c.Response.StatusCode = 200;
            await c.Response.OutputStream.WriteAsync("body"u8.ToArray());
            c.Response.Close();
        });
        var progress = new List<float>();
        var done = 0;
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, "held", WEB_REQUEST_METHOD.Get, null, "", null,
            _ => done++, (_, _) => done++, null, false, false, false, 5, "", 0, null, progress.Add);
        if (immediately) Manager.DownloadFileImmediately(data, false);
        else Manager.DownloadFile(data);
        StepFor(0.2f);
        // Counted before the release, so these reports come purely from waiting frames. While the
        // answer is held they must stay at or below 0.999, which keeps 1 as the sign of
        // completion.
        var whileHeld = progress.Count;
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.999f));
        release.Set();
        StepUntil(() => done > 0, "the download");

        // Wide bounds for 0.2 seconds of stepping: at least 5 reports show that they repeat, and
        // at most 100 that they do not flood the callback.
        Assert.InRange(whileHeld, 5, 100);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void A_record_built_field_by_field_hands_an_empty_landing_path_to_both_download_kinds()
    {
        MapSequence(AvatarPath + "dl", (200, "x"));
        var paths = new List<string?>();
        // The landing path is left unset and the callbacks must still receive an empty text, not
        // null. Two callbacks in each of two download kinds make the four entries.
        var data = new WebRequestData
        {
            m_Url = Manager.AccessAvatarDataUrl, m_Api = "dl", m_TimeOut = 5,
            m_WebRequestDownloadComplete = (_, p) => paths.Add(p), m_DownloadFileCb = (_, p) => paths.Add(p),
        };
        Manager.DownloadFile(data);
        Manager.DownloadFileImmediately(data, saveToFile: false);
        StepUntil(() => paths.Count == 4, "both downloads");
        Assert.Equal(["", "", "", ""], paths);
    }

    [Fact]
    public void An_upload_without_a_base_goes_to_the_server_url_and_waits_for_its_answer_frame_by_frame()
    {
        using var release = new ManualResetEventSlim();
        Server.Map("/room/up", async c =>
        {
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
            c.Response.StatusCode = 200;
            await c.Response.OutputStream.WriteAsync("{\"error\":null}"u8.ToArray());
            c.Response.Close();
        });
        // With an empty base in the record the address is ServerUrl followed by the API part, here
        // "/room/" and "up".
        Manager.ServerUrl = Server.Url("/room/");
        var form = new WebForm();
        form.AddField("f", "v");
        var ok = new List<string>();
        Manager.UploadFile(new WebRequestData("", "up", WEB_REQUEST_METHOD.Post, form, "", ok.Add, null, null, null,
            false, false, false, 0, "", 0, null, null));
        StepUntil(() => CountReceived("/room/up") == 1, "the upload on the wire");
        // The upload is at the server but unanswered, and frames still advance without a callback,
        // so the wait does not block the caller.
        StepFor(0.2f);
        Assert.Empty(ok);
        release.Set();
        StepUntil(() => ok.Count > 0, "the answer");
        Assert.Equal("{\"error\":null}", Assert.Single(ok));
    }

    [Fact]
    public void The_token_goes_only_to_the_configured_meeting_service_origin()
    {
        // A second local server shares the loopback host and differs by port, which already makes
        // it another origin. The other download goes to the configured server but outside the
        // avatar path, so the origin decides and not the path.
        using var other = new LoopbackServer();
        other.Map("/blob", 200, "x");
        MapSequence("/meeting/blob", (200, "y"));
        SignIn("secret-token");
        var done = 0;
        var helper = new ConclaveWebServiceHelper();
        helper.DownloadFromUrl(other.Url("/blob"), null, null, (_, _) => done++, _ => done++, 5, false, null);
        helper.DownloadFromUrl(Server.Url("/meeting/blob"), null, null, (_, _) => done++, _ => done++, 5, false, null);
        StepUntil(() => done == 2, "both downloads");

        Assert.False(other.Received.Single().Headers.ContainsKey("AuthKey"));
        Assert.Equal("secret-token", Assert.Single(ReceivedAt("/meeting/blob")).Headers["AuthKey"]);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("secret-token"));
    }

    /// <summary>
    /// Scheme, host and port must match the configured address while the path is ignored. Plain
    /// http is refused for a remote host even when the origin is the same, but accepted on
    /// loopback. Text that does not parse as an address carries no token.
    /// </summary>
    [Theory]
    [InlineData("https://meeting.example/api/x", "https://meeting.example/", true)]
    [InlineData("https://meeting.example:444/api/x", "https://meeting.example/", false)]
    [InlineData("https://cdn.example/api/x", "https://meeting.example/", false)]
    [InlineData("http://meeting.example/api/x", "http://meeting.example/", false)]
    [InlineData("http://127.0.0.1:5080/x", "http://127.0.0.1:5080/meeting/", true)]
    [InlineData("not a url", "https://meeting.example/", false)]
    public void Token_origin_rule(string url, string configured, bool carries)
    {
        Manager.accessAvatarDataUrl = configured;
        // The other addresses set here point elsewhere, so a match has to come from
        // accessAvatarDataUrl and not from one of them.
        Manager.cloudStorageStatusUrl = Manager.meetingareaselectorUrl = Manager.loginServerUrl = "https://elsewhere.example/";
        Assert.Equal(carries, Manager.MayCarryToken(url));
    }

    [Fact]
    public void Content_length_comes_from_a_head_request()
    {
        MapSequence(AvatarPath + "size", (200, "0123456789"));
        var sizes = new List<long>();
        // The three calls cover a real resource of ten bytes, an empty address and a server that
        // cannot be reached. The last two answer -1, and the empty one comes first although it was
        // asked second, as it needs no request.
        Manager.GetContentLength(Manager.AccessAvatarDataUrl + "size", sizes.Add);
        Manager.GetContentLength("", sizes.Add);
        Manager.GetContentLength("http://127.0.0.1:1/none", sizes.Add);
        StepUntil(() => sizes.Count == 3, "three answers");
        // Steps on after the third answer to catch a callback that is called twice.
        StepFor(0.3f);
        Assert.Equal(3, sizes.Count);
        Assert.Equal(-1, sizes[0]);
        Assert.Contains(10L, sizes);
        Assert.Equal(2, sizes.Count(s => s == -1));
        Assert.Equal("HEAD", Assert.Single(ReceivedAt(AvatarPath + "size")).Method);
    }
}
