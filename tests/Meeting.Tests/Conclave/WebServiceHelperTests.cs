using System.Text;
using Conclave;
using Conclave.Data;
using Conclave.Session;
using Engine;

namespace Meeting.Tests;

public sealed class WebServiceHelperTests : MeetingTest
{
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
    public void EachAvatarCallReachesItsPathWithMethodBodyAndTheFreshToken(string call, string method, string api, string? body)
    {
        MapSequence(AvatarPath + api, (200, "{\"data\":{\"id\":4}}"));
        SignIn("old");
        SignIn("fresh"); // a refreshed token counts from the next call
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

        var got = Assert.Single(ReceivedAt(AvatarPath + api));
        Assert.Equal(method, got.Method);
        Assert.Equal("fresh", got.Headers["AuthKey"]);
        if (body != null)
            Assert.Equal(body, Encoding.UTF8.GetString(got.Body));
    }

    [Fact]
    public void BeforeSignInNoTokenIsSentAndTheServicesRefusalArrivesAsItsKey()
    {
        MapSequence(AvatarPath + "newgenavatar/getavatarlist", (200, "{\"error\":\"Invalid token\"}"));
        var errors = new List<string>();
        new ConclaveWebServiceHelper().GetAvatarListRequest(_ => { }, errors.Add);
        StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal("STRING_Web_Request_Error_Invalid_Token", errors.Single());
        Assert.False(ReceivedAt(AvatarPath + "newgenavatar/getavatarlist").Single().Headers.ContainsKey("AuthKey"));
    }

    [Fact]
    public void MeetingRoomFilesGoToTheServerUrlWithTheirFormFields()
    {
        Manager.ServerUrl = Server.Url("/room/");
        MapSequence("/room/meetingroom/uploadwithtoken", (200, "{\"data\":\"ok\"}"));
        var file = Path.Combine(AppPaths.PersistentDataPath, "notes.txt");
        File.WriteAllText(file, "hello");
        var got = new List<string>();
        var h = new ConclaveWebServiceHelper();
        h.UploadFileWithTokenRequest(new FileAndTokenData { token = "t", filepath = file, uploadFolder = "f" }, got.Add, got.Add);
        new ConclaveWebServiceHelper().UploadRawDataWithTokenRequest(
            new RawDataAndTokenData { token = "t", filename = "a b.bin", folder = "f", data = [1, 2] }, got.Add, got.Add);
        StepUntil(() => got.Count == 2, "both uploads");

        Assert.Contains("\"ok\"", got);
        Assert.Contains("{\"data\":\"ok\"}", got);
        var bodies = ReceivedAt("/room/meetingroom/uploadwithtoken").Select(r => Encoding.Latin1.GetString(r.Body)).ToArray();
        Assert.All(bodies, b => Assert.Contains("9.0.41.LocalBuild", b));
        Assert.Contains(bodies, b => b.Contains("filename=notes.txt") && b.Contains("hello"));
        Assert.Contains(bodies, b => b.Contains("filename=a%20b.bin") && b.Contains("underFolder"));
    }

    [Fact]
    public void WithoutTheRequestLayerEveryCallFailsAtOnce()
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
