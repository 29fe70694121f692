/*
 * Checks how ConclaveAvatarDataManager fetches avatar lists and single records, sorts them into a
 * profile and caches them. Most tests map an answer on the local server, start a download with
 * callbacks that collect what they hear, and step until the callbacks have fired. A further short
 * run of steps then catches a callback that comes twice or too late. The profile tests skip the
 * network and hand parsed lists straight to UpdateAvatarProfile.
 */
using Conclave;
using Conclave.Data;
using Engine;
using Morphic.Tandry;

namespace Meeting.Tests;

public sealed class AvatarProfileTests : MeetingTest
{
    private const string List = AvatarPath + "newgenavatar/getavatarlist";

    /// <summary>
    /// Builds one record as the server sends it. The data field is JSON text inside a JSON string,
    /// hence the extra serialisation. An index of -1 makes a customised avatar, and 0 or more a
    /// preset.
    /// </summary>
    private static string Entry(long id, string kind, int index, long updateTime = 1) =>
        "{\"id\":" + id + ",\"dataType\":\"" + kind + "\",\"binaryDataUrl\":\"\",\"updateTime\":" + updateTime +
        ",\"data\":" + System.Text.Json.JsonSerializer.Serialize(new ConclaveAvatarModelData(index, new AvatarData()).ToJson()) + "}";

    private static ConclaveAvatarDataManager Records => ConclaveAvatarDataManager.instance!;

    /// <summary>
    /// The second call comes before any step, so the first request is still open. Both callbacks
    /// receive the same profile object from a single request.
    /// </summary>
    [Fact]
    public void Two_askers_before_the_answer_share_one_request()
    {
        MapSequence(List, (200, "{\"data\":{\"Avatars\":[" + Entry(1, "Cartoonish", -1) + "]}}"));
        var got = new List<ConclaveAvatarDataManager.AvatarProfile>();
        Records.DownloadSelfAvatarProfile(got.Add, _ => { });
        Records.DownloadSelfAvatarProfile(got.Add, _ => { });
        StepUntil(() => got.Count == 2, "the list");
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, CountReceived(List));
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.HasData, Records.SelfAvatarProfileStatus);
    }

    /// <summary>
    /// Each row pairs the status of the first answer with that of the second. The callbacks carry
    /// numbers, so with 500 then 200 the list must read fail1, ok2; a first asker kept by mistake
    /// would add a further entry. The body is the same throughout, so the status alone decides.
    /// </summary>
    [Theory]
    [InlineData(500, 200, "fail1", "ok2")]
    [InlineData(500, 500, "fail1", "fail2")]
    [InlineData(200, 200, "ok1", "ok2")]
    [InlineData(200, 500, "ok1", "fail2")]
    public void An_answered_asker_is_not_called_again_by_a_later_answer(int first, int second, string firstHeard, string secondHeard)
    {
        MapSequence(List, (first, "{\"data\":{\"Avatars\":[]}}"), (second, "{\"data\":{\"Avatars\":[]}}"));
        var calls = new List<string>();
        Records.DownloadSelfAvatarProfile(_ => calls.Add("ok1"), _ => calls.Add("fail1"));
        StepUntil(() => calls.Count == 1, "the first list");
        Records.DownloadSelfAvatarProfile(_ => calls.Add("ok2"), _ => calls.Add("fail2"));
        StepUntil(() => calls.Count >= 2, "the second list");
        StepFor(0.1f);
        Assert.Equal([firstHeard, secondHeard], calls);
    }

    /// <summary>
    /// The first answer is held back for 300 ms and the clear comes after about 60 ms, so the
    /// answer arrives for an asker that has already been failed. The rows vary the late status and
    /// the next one, since neither a late success nor a late failure may reach anybody.
    /// </summary>
    [Theory]
    [InlineData(200, 200)]
    [InlineData(500, 200)]
    [InlineData(200, 500)]
    public void A_clear_fails_the_waiting_askers_once_and_the_late_answer_reaches_nobody(int lateStatus, int nextStatus)
    {
        var calls = 0;
        Server.Map(List, async c =>
        {
            // Counted with Interlocked because the server may run handlers on other threads than
            // the test.
            var first = Interlocked.Increment(ref calls) == 1;
            if (first)
                await Task.Delay(300);
            c.Response.StatusCode = first ? lateStatus : nextStatus;
            // The late answer carries id 1 and the next one id 7, so the id heard tells which
            // answer was used.
            var bytes = System.Text.Encoding.UTF8.GetBytes("{\"data\":{\"Avatars\":[" + Entry(first ? 1 : 7, "Cartoonish", -1) + "]}}");
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
        var heard = new List<string>();
        Records.DownloadSelfAvatarProfile(p => heard.Add("ok1"), e => heard.Add("fail1: " + e));
        StepFor(0.06f);
        Records.ClearAvatarData();
        // The clear calls the failure callback before it returns, as no step runs in between, and
        // puts the status back to Unknown.
        Assert.Equal(["fail1: " + ConclaveAvatarDataManager.ListCancelled], heard);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.Unknown, Records.SelfAvatarProfileStatus);

        // The next request waits in the queue behind the cancelled one, whose answer must not count for it.
        Records.DownloadSelfAvatarProfile(p => heard.Add("ok2: " + p.customizedAvatarData?.Id), e => heard.Add("fail2: " + e));
        StepUntil(() => heard.Count >= 2, "the second list");
        StepFor(0.1f);
        Assert.Equal(["fail1: " + ConclaveAvatarDataManager.ListCancelled,
            nextStatus == 200 ? "ok2: 7" : "fail2: HTTP/1.1 500 Internal Server Error"], heard);
        // Both requests reached the server: the clear drops the askers, not the request already
        // sent.
        Assert.Equal(2, CountReceived(List));
        if (nextStatus != 200)
            return;

        // A clear with nothing waiting empties the profile and keeps the status.
        Records.ClearAvatarData();
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.HasData, Records.SelfAvatarProfileStatus);
        Assert.Empty(Records.SelfAvatarProfile.avatarDataList);
        Assert.Null(Records.SelfAvatarProfile.customizedAvatarData);
        Assert.Single(heard, h => h.StartsWith("fail1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is the edge between the two slots: an index of 0 must fill defaultAvatarData and leave
    /// customizedAvatarData null. The list without Avatars before it must be accepted and add
    /// nothing.
    /// </summary>
    [Fact]
    public void A_preset_of_index_0_is_a_preset_not_a_customised_avatar()
    {
        var profile = new ConclaveAvatarDataManager.AvatarProfile();
        Records.UpdateAvatarProfile(profile, ServerAvatarListData.FromJson("{}")!); // no list: no records
        Assert.Empty(profile.avatarDataList);
        Records.UpdateAvatarProfile(profile, ServerAvatarListData.FromJson("{\"Avatars\":[" + Entry(1, "Cartoonish", 0) + "]}")!);
        Assert.Null(profile.customizedAvatarData);
        Assert.Equal(1, profile.defaultAvatarData!.Id);
        Assert.True(profile.defaultAvatarData.IsDefaultAvatar());
    }

    /// <summary>
    /// The first list holds only preset 1, which therefore becomes current as well. In the second,
    /// records 2 and 3 compete for the customised slot and the later one, 3, wins and becomes
    /// current.
    /// </summary>
    [Fact]
    public void Later_entries_replace_earlier_ones_in_their_slot_and_a_preset_alone_becomes_current()
    {
        var profile = new ConclaveAvatarDataManager.AvatarProfile();
        Records.UpdateAvatarProfile(profile, ServerAvatarListData.FromJson(
            "{\"Avatars\":[" + Entry(1, "Cartoonish", 2) + "]}")!);
        Assert.Equal(1, profile.currentAvatarData!.Id);
        Assert.Null(profile.customizedAvatarData);

        Records.UpdateAvatarProfile(profile, ServerAvatarListData.FromJson(
            "{\"Avatars\":[" + Entry(2, "Cartoonish", -1) + "," + Entry(3, "Cartoonish", -1) + "," + Entry(4, "Realistic", -1) + "]}")!);
        // Record 4 has the same index but is Realistic, and does not take the slot although it
        // comes last.
        Assert.Equal(3, profile.customizedAvatarData!.Id);
        Assert.Equal(1, profile.defaultAvatarData!.Id); // no entry filled the slot this time
        // The list is rebuilt on each update: 3 entries, where appending to the earlier one would
        // give 4.
        Assert.Equal(3, profile.avatarDataList.Count);
        Assert.Equal(3, profile.currentAvatarData!.Id);
        // The current avatar has the same id but is an object of its own, so the two must not be
        // compared by reference.
        Assert.NotSame(profile.customizedAvatarData, profile.currentAvatarData);
    }

    /// <summary>
    /// The cached record has update time 100. Only 101 replaces it; an equal time or an older 99
    /// keeps the cached object, and the caller then receives that object instead of the one just
    /// fetched.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(99, false)]
    public void A_cached_record_is_replaced_only_by_a_newer_one(long secondTime, bool replaced)
    {
        MapSequence(AvatarPath + "newgenavatar/getavatardata",
            (200, "{\"data\":" + Entry(5, "Cartoonish", -1, 100) + "}"),
            (200, "{\"data\":" + Entry(5, "Cartoonish", -1, secondTime) + "}"));
        var got = new List<ConclaveAvatarData>();
        Records.DownloadAvatarData(5, got.Add, _ => { }, false);
        StepUntil(() => got.Count == 1, "the first fetch");
        Records.DownloadAvatarData(5, got.Add, _ => { }, false);
        StepUntil(() => got.Count == 2, "the second fetch");
        Assert.Equal(replaced, !ReferenceEquals(got[0], got[1]));
        Assert.Same(got[1], Records.AvatarDataCache[5]);

        // The first call removes the entry; the second finds none and only logs that.
        Records.RemoveAvatarDataCache(5);
        Records.RemoveAvatarDataCache(5);
        Assert.True(Log.Contains("Cache data doesn't exist. Id: 5"));
    }

    /// <summary>
    /// The binary rows let the record through and vary the picture: a 404 still gives the record,
    /// marked NoData. The record rows fail the fetch itself, once with a 200 whose data is not an
    /// object and once with a 500.
    /// </summary>
    [Theory]
    [InlineData("binary", 200, "ok HasData")]
    [InlineData("binary", 404, "ok NoData")]
    [InlineData("record", 200, "fail " + ConclaveAvatarData.UnreadableAnswer)]
    [InlineData("record", 500, "fail HTTP/1.1 500 Internal Server Error")]
    public void A_fetched_record_comes_after_its_binary_whatever_that_gives_and_a_failed_fetch_fails(string step, int status, string heard)
    {
        const string get = AvatarPath + "newgenavatar/getavatardata";
        var png = new Texture2D(2, 2);
        png.Apply();
        var bytes = png.EncodeToPNG();
        Server.Map("/face.png", async c =>
        {
            // The picture bytes are sent even with 404, so the status and not the body must
            // decide.
            c.Response.StatusCode = step == "binary" ? status : 200;
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
        var entry = "{\"id\":5,\"dataType\":\"Cartoonish\",\"binaryDataUrl\":\"" + Server.Url("/face.png") + "\",\"updateTime\":3,\"data\":\"{}\"}";
        MapSequence(get, step == "record" ? (status, status == 200 ? "{\"data\":\"garbage\"}" : "") : (200, "{\"data\":" + entry + "}"));
        var got = new List<string>();
        Records.DownloadAvatarData(5, r => got.Add("ok " + r.BinaryDataStatus), e => got.Add("fail " + e), true);
        StepUntil(() => got.Count > 0, "the record");
        StepFor(0.1f);
        Assert.Equal([heard], got);
        // A record is cached even when its binary failed, but a failed record fetch leaves no
        // entry.
        Assert.Equal(step == "binary", Records.AvatarDataCache.ContainsKey(5));
        if (step == "binary")
            return;
        Records.DownloadAvatarData(5, r => got.Add("ok"), null, true); // without a failure callback the failure is dropped
        // With no failure callback nothing reports the end, so the wait watches the request count
        // and the manager's executing flag instead.
        StepUntil(() => CountReceived(get) == 2 && !Manager.m_isExecuting, "the second fetch");
        StepFor(0.1f);
        Assert.Single(got);
        Assert.DoesNotContain(Log.Entries, e => e.Level == EngineLogLevel.Exception);
    }

    /// <summary>
    /// Each answer is valid JSON with status 200 but the wrong shape: no data, text for data, a
    /// null entry, and text for a number. One bad entry fails the whole list, with one
    /// ListUnreadable message, status NoData and no logged exception.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":null}")]
    [InlineData("{\"data\":\"text\"}")]
    [InlineData("{\"data\":{\"Avatars\":[null]}}")]
    [InlineData("{\"data\":{\"Avatars\":[{\"id\":\"twelve\"}]}}")]
    public void A_list_answer_that_does_not_read_reaches_the_failure_callbacks(string answer)
    {
        MapSequence(List, (200, answer));
        var calls = new List<string>();
        Records.DownloadSelfAvatarProfile(_ => calls.Add("ok"), calls.Add);
        StepUntil(() => calls.Count > 0, "the answer");
        StepFor(0.1f);
        Assert.Equal([ConclaveAvatarDataManager.ListUnreadable], calls);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.NoData, Records.SelfAvatarProfileStatus);
        Assert.DoesNotContain(Log.Entries, e => e.Level == EngineLogLevel.Exception);
    }
}
