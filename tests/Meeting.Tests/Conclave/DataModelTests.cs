/*
 * Pins down small data types that need no server: file names, blob url lookup, the JSON and
 * copying of request records, and the version texts. The tests are independent of one another and
 * call the types directly, without stepping an engine loop. The JSON expectations are compared as
 * whole strings, so field order and empty fields count as part of the format.
 */
using Conclave.Data;
using Conclave.Events.UI;
using Conclave.Session;
using CommonComponent;
using Engine;

namespace Meeting.Tests;

public sealed class DataModelTests
{
    [Theory]
    [InlineData("a/b/c.pdf", "c.pdf")]
    [InlineData("c.pdf", "c.pdf")]
    [InlineData("a/b/", "")]
    [InlineData("", "")]
    public void File_name_is_the_part_after_the_last_slash(string path, string name) =>
        Assert.Equal(name, new FileAndTokenData { filepath = path }.GetFileName());

    [Theory]
    [InlineData("eu", "https://eu/")]
    [InlineData("us", "https://us2/")]
    [InlineData("asia", "")]
    [InlineData("", "")]
    public void Blob_url_is_the_first_of_its_location(string key, string url)
    {
        var info = new FileOpUiEvents.FileBlobInfoData
        {
            blobServiceURL =
            [
                new() { location = "us", url = "https://us2/" }, new() { location = "eu", url = "https://eu/" },
                new() { location = "us", url = "https://us3/" },
            ],
        };
        Assert.Equal(url, info.GetBlobUrl(key));
    }

    /// <summary>
    /// Inherited fields come before those of the derived class, and unset texts are written as ""
    /// and not left out. In the first case id and data therefore precede dataType.
    /// </summary>
    [Fact]
    public void Request_bodies_write_their_base_fields_first()
    {
        var record = new WebRequestData { m_Data = new NewGenAvatarCustomData(-1, "0", "{\"a\":1}") };
        Assert.Equal("{\"id\":-1,\"data\":\"{\\\"a\\\":1}\",\"dataType\":\"0\"}", record.GetJsonStr());
        Assert.Equal("{\"version\":\"\",\"token\":\"t\",\"uploadFolder\":\"\",\"filepath\":\"f\",\"underFolder\":\"\",\"brellisId\":\"\",\"PageIndex\":2,\"Uid\":\"u\",\"IsShare\":true}",
            JsonUtility.ToJson(new FileNameTokenUidWithShare { token = "t", filepath = "f", PageIndex = 2, Uid = "u", IsShare = true }));
        Assert.Equal("URL : http://h/, API : x", new WebRequestData { m_Url = "http://h/", m_Api = "x" }.ToString());
    }

    [Fact]
    public void The_record_is_copied_whole()
    {
        var original = new WebRequestData("u", "a", WEB_REQUEST_METHOD.Post, 5, "p", null, null, null, null, true,
            true, true, 3, "t", 2, null, null);
        var copy = new WebRequestData(original);
        // Changed after copying, to show that the copy does not follow its source.
        original.m_Api = "changed";
        Assert.Equal("a", copy.m_Api);
        Assert.Equal((true, true, true, 3, "t", 2, "p"), (copy.m_UseJson, copy.m_IgnoreVersion, copy.m_withResponseTime,
            copy.m_TimeOut, copy.m_AuthToken, copy.m_Retry, copy.m_DownloadFilePath));
    }

    /// <summary>
    /// The constructor replaces null texts by empty ones, so readers of these four fields need no
    /// null check.
    /// </summary>
    [Fact]
    public void Null_texts_given_to_the_record_read_as_empty()
    {
        var record = new WebRequestData(null!, null!, WEB_REQUEST_METHOD.Get, null, null!, null, null, null, null, false,
            false, false, 0, null!, 0, null, null);
        Assert.Equal(("", "", "", ""), (record.m_Url, record.m_Api, record.m_DownloadFilePath, record.m_AuthToken));
    }

    /// <summary>
    /// These texts have to be updated together with the version; the meeting room upload test also
    /// expects the full text in its form.
    /// </summary>
    [Fact]
    public void Version_texts_of_this_build()
    {
        Assert.Equal("9.0.41", global::Conclave.Version.GetVersion());
        Assert.Equal("9.0.41.LocalBuild", global::Conclave.Version.GetFullVersion());
    }
}
