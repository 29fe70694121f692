/*
 * Runs four kinds of transfer against scripted servers that cut off, redirect, stall or flood
 * their answers. ScriptOf turns a scenario name into a server script, Start launches the transfer,
 * and an Outcome collects its callbacks while the test steps engine frames. A second server stands
 * for the foreign origin and must receive nothing. The later tests cover the error texts of the
 * snapshot call and the avatar record's face texture download, including its repeated attempts.
 * Paths have to be mapped before a transfer starts, and memory is judged by bytes allocated since
 * just before the start.
 */
using System.Diagnostics;
using CommonComponent;
using Conclave;
using Conclave.Data;
using Conclave.Session;
using Engine;
using Engine.Net;
using Morphic.Tandry;
using TestSupport;

namespace Meeting.Tests.Requests;

/// <summary>
/// Each meeting-service transfer against a server that misbehaves: one callback within the transfer's limit, the
/// error text, little memory for a refused body, and nothing (no token, no body) reaching another origin.
/// </summary>
public sealed class HostileAnswerTests : SceneTest
{
    private const string Api = "newgenavatar/getavatardata";
    private const string SnapshotApi = "newgenavatar/downloadavatarsnapshottexture";
    /// <summary>
    /// In seconds. The waits and time checks below are derived from it, so changing it moves them
    /// along.
    /// </summary>
    private const int Limit = 2;

    private readonly HostileServer _server;
    private readonly HostileServer _other;

    /// <summary>
    /// The base constructor needs the server's address, so the server has to exist before it runs.
    /// This constructor creates it and hands it to the private one, which can pass the address on
    /// and keep the reference.
    /// </summary>
    public HostileAnswerTests() : this(new HostileServer()) { }

    private HostileAnswerTests(HostileServer server) : base(server.Url("/"))
    {
        _server = server;
        _other = new HostileServer();
        SignIn("token-1");
    }

    public override void Dispose()
    {
        // The scene is torn down first, while the servers it may still be talking to are up.
        base.Dispose();
        _server.Dispose();
        _other.Dispose();
    }

    /// <summary>
    /// Success and download callbacks both add to Successes, so an answer that is wrongly accepted
    /// is counted whichever way it is reported. Count above zero ends the wait; the test then
    /// checks that it was a single error.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Errors = new();
        public int Successes;
        public int Count => Errors.Count + Successes;
    }

    // Starts one transfer of the named kind, with a limit of Limit seconds, against path "x" or the snapshot path.
    private Outcome Start(string client)
    {
        var o = new Outcome();
        // The zero after the token is the retry count: one attempt only, so one error and one
        // received request are expected. The snapshot case does not use this record, as its helper
        // takes the callbacks and the limit directly.
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, Api, WEB_REQUEST_METHOD.Post, new NewGenAvatarIdData(7), "",
            _ => o.Successes++, o.Errors.Add, null, (_, _) => o.Successes++, true, false, false, Limit, "token-1", 0, null, null);
        switch (client)
        {
            case "queue":
                Manager.ExecuteWebRequest(data);
                break;
            case "upload":
                // The upload replaces the JSON body with a form of three bytes, so the answer is
                // the only large thing in the memory measurement.
                var form = new WebForm();
                form.AddBinaryData("binarydata", [1, 2, 3]);
                data.m_Data = form;
                Manager.UploadFile(data);
                break;
            case "snapshot":
                new ConclaveWebServiceHelper().DownloadNewGenAvatarSnapshotTextureRequest(new NewGenSnapshotResizeDataWithId(7, 0),
                    null, (_, _) => o.Successes++, o.Errors.Add, Limit);
                break;
            case "face texture":
                // The face texture case is a GET held to the image bound, set on the record before
                // the download starts.
                data.m_Method = WEB_REQUEST_METHOD.Get;
                data.m_MaxAnswerBytes = WebRequestManager.ImageAnswerMaxBytes;
                Manager.DownloadFileImmediately(data, false);
                break;
            default:
                throw new ArgumentException(client);
        }
        return o;
    }

    /// <summary>
    /// This needs the instance because two redirects point at the second server, whose address is
    /// known only at run time. The declared flood is 2 shifted by 30, or 2,147,483,648 bytes; null
    /// leaves the length undeclared, so only counting the received bytes can stop it.
    /// </summary>
    private HostileServer.Script ScriptOf(string scenario) => scenario switch
    {
        "reset mid-body" => HostileServer.CutOff(1000, 100, reset: true),
        "short body" => HostileServer.CutOff(1000, 100, reset: false),
        "redirect to file" => HostileServer.Redirect(302, "file:///etc/passwd"),
        "302 to another origin" => HostileServer.Redirect(302, _other.Url("/x")),
        "307 to another origin" => HostileServer.Redirect(307, _other.Url("/x")),
        "drip past the time limit" => HostileServer.Drip(TimeSpan.FromMilliseconds(200)),
        "2 GB declared" => HostileServer.Flood(2L << 30),
        "endless undeclared" => HostileServer.Flood(null),
        _ => throw new ArgumentException(scenario),
    };

    /// <summary>
    /// Crosses four clients with eight scenarios into 32 rows. It is static, as MemberData
    /// requires, and so cannot know the second server's address; "other origin" marks the rows
    /// where the test puts in the real error text.
    /// </summary>
    public static TheoryData<string, string, string> Scenarios()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var client in new[] { "queue", "upload", "snapshot", "face texture" })
        {
            rows.Add(client, "reset mid-body", WebErrors.AnswerCutOff);
            rows.Add(client, "short body", WebErrors.AnswerCutOff);
            rows.Add(client, "redirect to file", WebErrors.RedirectRefused("file://"));
            rows.Add(client, "302 to another origin", "other origin");
            rows.Add(client, "307 to another origin", "other origin");
            // The queue keeps its own clock and answers with the time-out's localisation key.
            rows.Add(client, "drip past the time limit", client == "queue" ? "STRING_Web_Request_Error_Request_Timeout" : WebErrors.Timeout);
            rows.Add(client, "2 GB declared", WebErrors.BodyTooLarge);
            rows.Add(client, "endless undeclared", WebErrors.BodyTooLarge);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Every_transfer_answers_a_hostile_server_once_within_its_limit(string client, string scenario, string error)
    {
        var path = AvatarPath + (client == "snapshot" ? SnapshotApi : Api);
        _server.Map(path, ScriptOf(scenario));
        // The foreign server would give a perfectly good answer, so a redirect that is followed
        // shows up as a success and in the server's count instead of passing for another failure.
        _other.Map("/x", HostileServer.Answer(200, "{\"error\":null,\"data\":{\"id\":9}}"));
        // This counter only grows: collected garbage still counts, so a large buffer that is
        // quickly released cannot hide. It covers the whole process, the test servers included.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();

        var o = Start(client);
        // The wait allows 10 seconds although only 5 are accepted below, so a somewhat late answer
        // fails with the measured time in its message.
        EngineRuntime.StepUntil(() => o.Count > 0, client + " " + scenario, TimeSpan.FromSeconds(Limit + 8));
        var took = clock.Elapsed;
        // One more second of frames gives a second callback or a repeated request the chance to
        // appear. The time was read before this, so the second is not charged to the transfer.
        StepFor(1f);

        Assert.Equal(0, o.Successes);
        Assert.Equal(error == "other origin" ? WebErrors.RedirectRefused(_other.Origin) : error, Assert.Single(o.Errors));
        Assert.True(took < TimeSpan.FromSeconds(Limit + 3), $"the answer took {took.TotalSeconds:0.0} s");
        Assert.Single(_server.Received);
        Assert.Equal(0, _other.Count);
        // The bound is 64 MiB, or 67,108,864 bytes, for the whole exchange; holding even a small
        // part of the 2 GB answer would exceed it.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "a refused answer took too much memory");
    }

    /// <summary>
    /// All three answers arrive with status 200, so the error is found in the body. An error object
    /// gives its message; without one, the object itself comes back as text with the quotes gone; a
    /// plain string goes through the localisation keys.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"code\":3,\"message\":\"Avatar not found\"}}", "Avatar not found")]
    [InlineData("{\"error\":{\"code\":3}}", "{code:3}")]
    [InlineData("{\"error\":\"File not found\"}", "STRING_Web_Request_Error_File_Not_Found")]
    public void A_snapshot_answers_error_reaches_the_caller_as_the_services_text(string answer, string expected)
    {
        _server.Map(AvatarPath + SnapshotApi, HostileServer.Answer(200, answer));
        var errors = new List<string>();
        new ConclaveWebServiceHelper().DownloadNewGenAvatarSnapshotTextureRequest(new NewGenSnapshotResizeDataWithId(7, 0),
            null, (_, _) => errors.Add("ok"), errors.Add, Limit);
        StepUntil(() => errors.Count > 0, "the snapshot answer");
        Assert.Equal([expected], errors);
    }

    [Fact]
    public void A_face_texture_larger_than_the_head_uses_is_refused_and_never_kept()
    {
        // 16,000 by 16,000 is 256 million pixels, about 1 GB at four bytes each, so decoding the
        // image could not stay under the 64 MiB checked at the end.
        var huge = HostileServer.HugePng(16000, 16000);
        Assert.Null(ImageBytes.Check(huge)); // the engine alone would decode it
        _server.Map("/files/face.png", HostileServer.Answer(200, huge, "image/png"));
        var record = new ConclaveAvatarData(12, _server.Url("/files/face.png"), AvatarType.Cartoonish,
            new ConclaveAvatarModelData(-1, new AvatarData { gender = 1 }).ToJson(), 100);
        var errors = new List<string>();
        var before = GC.GetTotalAllocatedBytes(precise: true);

        record.DownloadBinaryData(_ => errors.Add("ok"), errors.Add, 0);
        StepUntil(() => errors.Count > 0, "the face texture");

        Assert.Equal([ConclaveAvatarData.BinaryNotAnImage], errors);
        // The refusal has to leave the record empty, with its status at NoData, so later readers
        // do not take the refused bytes for a texture.
        Assert.Null(record.BinaryData);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.NoData, record.BinaryDataStatus);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "the texture was decoded");
    }

    [Fact]
    public void An_endless_face_texture_costs_each_of_its_six_attempts_only_the_image_bound()
    {
        _server.Map("/files/face.png", HostileServer.Flood(null));
        var record = new ConclaveAvatarData(12, _server.Url("/files/face.png"), AvatarType.Cartoonish,
            new ConclaveAvatarModelData(-1, new AvatarData { gender = 1 }).ToJson(), 100);
        var errors = new List<string>();
        var before = GC.GetTotalAllocatedBytes(precise: true);

        record.GetOrDownloadBinaryData(_ => errors.Add("ok"), errors.Add);
        StepUntil(() => errors.Count > 0, "the face texture");

        // Six requests reach the server, yet the caller hears one error: the failed attempts
        // before the last stay inside the record.
        Assert.Equal([WebErrors.BodyTooLarge], errors);
        Assert.Equal(6, _server.ReceivedAt("/files/face.png").Length);
        // Allocations add up over the attempts, so the allowance is 24 times the image bound: four
        // times for each attempt, which leaves room for buffers beyond the body itself.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 6 * 4 * WebRequestManager.ImageAnswerMaxBytes,
            "the attempts took more memory than their bound");
    }
}
