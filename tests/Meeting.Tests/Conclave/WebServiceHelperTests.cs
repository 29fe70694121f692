/*
 * Checks ConclaveWebServiceHelper at the level of HTTP: which path, method, body and token its
 * calls send, and how time-outs, refusals and a missing request layer come back. Tests map an
 * answer, start a call with success and failure callbacks, and step until one has been heard.
 * SignIn supplies the token that later calls carry in the AuthKey header. The last test removes
 * ManagerObject, without which the helper cannot send and has to answer by itself.
 */
using System.Text;
using Conclave;
using Conclave.Data;
using Conclave.Session;
using Engine;

namespace Meeting.Tests;

public sealed class WebServiceHelperTests : MeetingTest
{
    /// <summary>
    /// Each row holds a label for the switch in the test, the expected method, the path below
    /// AvatarPath and the expected body. A null body means that the body is not checked.
    /// </summary>
    public static TheoryData<string, string, string, string?> Calls => new()
    {
        { "list", "GET", "newgenavatar/getavatarlist", null },
        { "custom", "POST", "newgenavatar/updateavatarcustomdata", "{\"id\":-1,\"data\":\"d\",\"dataType\":\"0\"}" },
        { "delete", "POST", "newgenavatar/deleteavatardata", "{\"id\":4}" },
        { "get", "POST", "newgenavatar/getavatardata", "{\"id\":4}" },
        { "activate", "POST", "newgenavatar/setcurrentavataractivatebyid", "{\"id\":4}" },
        { "snapshot", "POST", "newgenavatar/downloadavatarsnapshottexture", "{\"id\":4,\"resize\":0}" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_avatar_call_reaches_its_path_with_method_body_and_the_fresh_token(string call, string method, string api, string? body)
    {
        MapSequence(AvatarPath + api, (200, "{\"data\":{\"id\":4}}"));
        SignIn("old");
        SignIn("fresh"); // a refreshed token counts from the next call
        // Counts success and failure alike, since this test is about what is sent and not about
        // how the answer is read. A label missing from the switch would leave it at 0 and the wait
        // would not be met.
        var done = 0;
        var h = new ConclaveWebServiceHelper();
        switch (call)
        {
            case "list": h.GetAvatarListRequest(_ => done++, _ => done++); break;
            case "custom": h.UpdateAvatarCustomDataRequest(new NewGenAvatarCustomData(-1, "0", "d"), _ => done++, _ => done++); break;
            case "delete": h.DeleteAvatarDataRequest(new NewGenAvatarIdData(4), _ => done++, _ => done++); break;
            case "get": h.GetNewGenAvatarDataRequest(new NewGenAvatarIdData(4), _ => done++, _ => done++); break;
            case "activate": h.SetCurrentAvatarActivateRequest(new NewGenAvatarIdData(4), _ => done++, _ => done++); break;
            case "snapshot": h.DownloadNewGenAvatarSnapshotTextureRequest(new NewGenSnapshotResizeDataWithId(4, 0), null, (_, _) => done++, _ => done++, 20); break;
        }
        StepUntil(() => done == 1, "the answer");

        // Single fails on a repeated request as well as on a missing one.
        var got = Assert.Single(ReceivedAt(AvatarPath + api));
        Assert.Equal(method, got.Method);
        Assert.Equal("fresh", got.Headers["AuthKey"]);
        if (body != null)
            Assert.Equal(body, Encoding.UTF8.GetString(got.Body));
    }

    [Fact]
    public void The_snapshot_download_ends_at_its_time_out()
    {
        // Ends the server's long delay once the client has given up. The empty continuation
        // absorbs the cancellation, so the handler still goes on to close its response.
        using var end = new CancellationTokenSource();
        Server.Map(AvatarPath + "newgenavatar/downloadavatarsnapshottexture", async c =>
        {
            // Longer than the wait below: without its time-out the download would outlast the test.
            await Task.Delay(TimeSpan.FromSeconds(40), end.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            c.Response.Close();
        });
        var errors = new List<string>();
        // The last argument is the time-out, 1 here against a server delay of 40 seconds, so the
        // error can only come from the client's side.
        new ConclaveWebServiceHelper().DownloadNewGenAvatarSnapshotTextureRequest(new NewGenSnapshotResizeDataWithId(4, 0), null,
            (_, _) => errors.Add("ok"), errors.Add, 1);
        StepUntil(() => errors.Count > 0, "the time-out");
        end.Cancel();
        Assert.Equal([Engine.Net.WebErrors.Timeout], errors);
    }

    /// <summary>
    /// The refusal arrives with status 200 and an error member, so success cannot be judged by the
    /// status alone. The helper passes on a text key for the message, not the service's own words.
    /// </summary>
    [Fact]
    public void Before_sign_in_no_token_is_sent_and_the_services_refusal_arrives_as_its_key()
    {
        MapSequence(AvatarPath + "newgenavatar/getavatarlist", (200, "{\"error\":\"Invalid token\"}"));
        var errors = new List<string>();
        new ConclaveWebServiceHelper().GetAvatarListRequest(_ => { }, errors.Add);
        StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal("STRING_Web_Request_Error_Invalid_Token", errors.Single());
        Assert.False(ReceivedAt(AvatarPath + "newgenavatar/getavatarlist").Single().Headers.ContainsKey("AuthKey"));
    }

    [Fact]
    public void Meeting_room_files_go_to_the_server_url_with_their_form_fields()
    {
        // These uploads go to Manager.ServerUrl and not to the avatar path, so it has to point at
        // the test server before the calls.
        Manager.ServerUrl = Server.Url("/room/");
        MapSequence("/room/meetingroom/uploadwithtoken", (200, "{\"data\":\"ok\"}"));
        // One upload reads its content from a file on disk, the other takes bytes from memory;
        // both end at the same path.
        var file = Path.Combine(AppPaths.PersistentDataPath, "notes.txt");
        File.WriteAllText(file, "hello");
        var got = new List<string>();
        var h = new ConclaveWebServiceHelper();
        h.UploadFileWithTokenRequest(new FileAndTokenData { token = "t", filepath = file, uploadFolder = "f" }, got.Add, got.Add);
        new ConclaveWebServiceHelper().UploadRawDataWithTokenRequest(
            new RawDataAndTokenData { token = "t", filename = "a b.bin", folder = "f", data = [1, 2] }, got.Add, got.Add);
        StepUntil(() => got.Count == 2, "both uploads");

        // The two calls hand on the same answer differently: one gives only the data member, still
        // in its JSON quotes, the other the whole text. Contains is used so that the order of
        // arrival does not matter.
        Assert.Contains("\"ok\"", got);
        Assert.Contains("{\"data\":\"ok\"}", got);
        var bodies = ReceivedAt("/room/meetingroom/uploadwithtoken").Select(r => Encoding.Latin1.GetString(r.Body)).ToArray();
        Assert.All(bodies, b => Assert.Contains("9.0.41.LocalBuild", b));
        Assert.Contains(bodies, b => b.Contains("filename=notes.txt") && b.Contains("hello"));
        Assert.Contains(bodies, b => b.Contains("filename=a%20b.bin") && b.Contains("underFolder"));
    }

    /// <summary>
    /// There is no stepping here, so the errors have to be delivered inside the calls.
    /// DownloadFromUrl also returns null, which its callers must expect, and the three failures
    /// carry the same text.
    /// </summary>
    [Fact]
    public void Without_the_request_layer_every_call_fails_at_once()
    {
        SceneObject.DestroyImmediate(ManagerObject);
        var errors = new List<string>();
        var h = new ConclaveWebServiceHelper();
        h.GetAvatarListRequest(_ => { }, errors.Add);
        h.UpdateAvatarBinaryDataRequest(new NewGenBinaryDataWithId(1, [1], "f"), _ => { }, errors.Add);
        Assert.Null(h.DownloadFromUrl("http://127.0.0.1:1/x", null, null, null, errors.Add, 0, false, null));
        Assert.Equal(Enumerable.Repeat(ConclaveWebServiceHelper.NoRequestLayer, 3), errors);
    }
}
