/*
 * Tests the avatar-setting endpoints over real HTTP: issuing a key, updating, clearing,
 * previewing, and refusing bad input. A test usually begins with FirstUploadAsync, whose key the
 * later JSON posts and multipart uploads must carry. Most tests share the fixture's server, which
 * works because they create their own keys and never count what is stored. The size-limit test
 * starts a separate server, since its caps hold for a whole store. The last test stalls an upload
 * halfway and looks at the open files of this process, which also hosts the server.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.AvatarSetting;
using LocalServices.Meeting;

namespace Services.Tests.AvatarSetting;

public sealed class AvatarSettingEndpointTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    private const string AvatarJson = "{\n  \"gender\": 1,\n  \"hairStyle\": \"Hair_03\"\n}";
    private static readonly byte[] Face = [0x89, 0x50, 0x4E, 0x47, 9, 8, 7];

    /// <summary>
    /// Sends the body text unchanged, so malformed JSON and single-quoted bodies reach the server
    /// as written. The expected status defaults to 200 because these endpoints report refusals in
    /// the "error" member; just the missing texture cases pass 404.
    /// </summary>
    private async Task<JsonObject> PostRawAsync(string path, string body, int status = 200)
    {
        using var answer = await f.Http.PostAsync(f.Server.Url(path), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)answer.StatusCode);
        return await ClockedServerFixture.ReadObjectAsync(answer);
    }

    /// <summary>
    /// Builds a form of the key and one file part. The part's name must be the one the endpoint
    /// expects, so callers pass it along with the path. The status is not asserted here; callers
    /// look at "error".
    /// </summary>
    private async Task<JsonObject> UploadAsync(string path, string key, string field, byte[] bytes)
    {
        using var form = new MultipartFormDataContent { { new StringContent(key), "AvatarKey" }, { new ByteArrayContent(bytes), field, "image.png" } };
        using var answer = await f.Http.PostAsync(f.Server.Url(path), form);
        return await ClockedServerFixture.ReadObjectAsync(answer);
    }

    /// <summary>
    /// An empty AvatarKey asks the server for a new avatar, and the issued key comes back under
    /// data.avatarKey. Tests need such a key because made-up ones are refused.
    /// </summary>
    private async Task<string> FirstUploadAsync()
    {
        var body = new JsonObject { ["AvatarKey"] = "", ["AvatarData"] = AvatarJson }.ToJsonString();
        var answer = await PostRawAsync(AvatarSettingEndpoints.UpdatePath, body);
        Assert.Null(answer["error"]);
        return (string)answer["data"]!["avatarKey"]!;
    }

    [Fact]
    public async Task First_upload_issues_a_long_key_and_the_preview_reads_record_and_texture_by_it()
    {
        var key = await FirstUploadAsync();
        var face = await UploadAsync(AvatarSettingEndpoints.FaceTexturePath, key, "FaceTexture", Face);
        var snapshot = await UploadAsync(AvatarSettingEndpoints.SnapshotPath, key, "AvatarSnapshotTexture", [1, 2, 3]);
        // The preview writes its body with single quotes and blanks around the colon.
        var lenient = "{'AvatarKey' : '" + key + "'}";
        // The same lenient body goes to both preview endpoints, so the record and the texture
        // requests each have to accept single quotes.
        var record = await PostRawAsync(AvatarSettingEndpoints.PreviewDataPath, lenient);
        using var texture = await f.Http.PostAsync(f.Server.Url(AvatarSettingEndpoints.PreviewFaceTexturePath),
            new StringContent(lenient, Encoding.UTF8, "application/json"));

        Assert.True(key.Length >= 40);
        Assert.Null(face["error"]);
        Assert.Null(snapshot["error"]);
        Assert.Null(record["error"]);
        // The avatar data is compared as text, so its line breaks and spacing have to survive
        // storage; an equivalent but reformatted JSON document would fail.
        Assert.Equal(AvatarJson, (string?)record["data"]!["avatarData"]);
        Assert.Equal(Face, await texture.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Update_keeps_the_key_and_clear_forgets_it()
    {
        var key = await FirstUploadAsync();
        var update = await PostRawAsync(AvatarSettingEndpoints.UpdatePath,
            new JsonObject { ["AvatarKey"] = key, ["AvatarData"] = "{}" }.ToJsonString());
        var clear = await PostRawAsync(AvatarSettingEndpoints.ClearPath, new JsonObject { ["AvatarKey"] = key }.ToJsonString());
        var after = await PostRawAsync(AvatarSettingEndpoints.PreviewDataPath, new JsonObject { ["AvatarKey"] = key }.ToJsonString());
        // The second clear shows that clearing is not silently repeatable: once the key is gone it
        // is answered like one that never existed.
        var again = await PostRawAsync(AvatarSettingEndpoints.ClearPath, new JsonObject { ["AvatarKey"] = key }.ToJsonString());

        Assert.Equal(key, (string?)update["data"]!["avatarKey"]);
        Assert.Null(clear["error"]);
        Assert.Equal(AvatarSettingEndpoints.UnknownKey, (string?)after["error"]);
        Assert.Equal(AvatarSettingEndpoints.UnknownKey, (string?)again["error"]);
    }

    /// <summary>
    /// Path, body and expected error text. A key that is well formed but not issued gives
    /// UnknownKey, while a missing member or unreadable JSON gives InvalidRequest. An empty key
    /// without AvatarData is also invalid, so it does not create an empty avatar.
    /// </summary>
    public static TheoryData<string, string, string> Errors => new()
    {
        { AvatarSettingEndpoints.UpdatePath, "{\"AvatarKey\":\"made-up\",\"AvatarData\":\"{}\"}", AvatarSettingEndpoints.UnknownKey },
        { AvatarSettingEndpoints.UpdatePath, "{\"AvatarKey\":\"\"}", Envelope.InvalidRequest },
        { AvatarSettingEndpoints.UpdatePath, "garbage", Envelope.InvalidRequest },
        { AvatarSettingEndpoints.ClearPath, "{}", Envelope.InvalidRequest },
        { AvatarSettingEndpoints.PreviewDataPath, "{'AvatarKey' : 'made-up'}", AvatarSettingEndpoints.UnknownKey },
        { AvatarSettingEndpoints.PreviewDataPath, "{'AvatarKey' : ", Envelope.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Bad_bodies_and_unknown_keys_are_error_texts(string path, string body, string error) =>
        Assert.Equal(error, (string?)(await PostRawAsync(path, body))["error"]);

    [Fact]
    public async Task Texture_of_an_unknown_key_or_without_upload_is_a_404_not_bytes()
    {
        var key = await FirstUploadAsync();
        // The preview normally answers with raw image bytes, so a failure needs a status of its
        // own: a client that ignored a 200 with an error text would take the JSON for a picture.
        var unknown = await PostRawAsync(AvatarSettingEndpoints.PreviewFaceTexturePath, "{'AvatarKey' : 'made-up'}", 404);
        // This key exists but no face texture was uploaded for it, and the answer is the same
        // FileNotFound as for an unknown key.
        var none = await PostRawAsync(AvatarSettingEndpoints.PreviewFaceTexturePath, "{'AvatarKey' : '" + key + "'}", 404);
        var uploadUnknown = await UploadAsync(AvatarSettingEndpoints.FaceTexturePath, "made-up", "FaceTexture", Face);

        Assert.Equal(Envelope.FileNotFound, (string?)unknown["error"]);
        Assert.Equal(Envelope.FileNotFound, (string?)none["error"]);
        Assert.Equal(AvatarSettingEndpoints.UnknownKey, (string?)uploadUnknown["error"]);
    }

    /// <summary>
    /// The cases cover a plain swap of quotes, then an escaped apostrophe that loses its backslash
    /// while inner double quotes gain one, and finally an apostrophe inside a double-quoted string,
    /// which must stay untouched.
    /// </summary>
    [Theory]
    [InlineData("{'AvatarKey' : 'k'}", "{\"AvatarKey\" : \"k\"}")]
    [InlineData("{'a' : 'it\\'s \"q\"', \"b\": 'x'}", "{\"a\" : \"it's \\\"q\\\"\", \"b\": \"x\"}")]
    [InlineData("{\"a\": \"don't\"}", "{\"a\": \"don't\"}")]
    public void Single_quoted_strings_become_json_strings(string text, string expected) =>
        Assert.Equal(expected, LenientJson.RequoteSingleQuoted(text));

    public static TheoryData<string, string?> Limits => new()
    {
        // what the last upload is, on a store capped at 1,000 bytes of JSON and 4,000 bytes of each image per
        // avatar, 3 avatars and 12,000 bytes in all; its error (null: stored)
        { "avatar of 1,000 bytes", null },
        { "avatar of 1,001 bytes", AvatarSettingStore.TooLarge },
        { "face texture of 4,001 bytes", AvatarSettingStore.TooLarge },
        { "a fourth avatar", AvatarSettingStore.StoreFull },
        { "an image past the total", AvatarSettingStore.StoreFull },
        { "an image replacing one of the same size at the total", null },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task The_store_without_credentials_is_capped_and_refuses_rather_than_drops(string last, string? error)
    {
        // The caps are set very low so that a few small uploads reach them, and on a server of its
        // own so that avatars stored by other tests do not count.
        await using var server = await LocalServices.LocalServer.StartAsync(new LocalServices.LocalServerOptions
        {
            AvatarSettingLimits = new AvatarSettingLimits { MaxDataBytes = 1000, MaxImageBytes = 4000, MaxKeys = 3, MaxTotalBytes = 12000 },
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        async Task<JsonObject> Data(string key, int bytes)
        {
            // The letter d takes one byte in UTF-8, so the character count equals the byte count
            // that the limit is checked against.
            var body = new JsonObject { ["AvatarKey"] = key, ["AvatarData"] = new string('d', bytes) }.ToJsonString();
            using var answer = await http.PostAsync(server.Url(AvatarSettingEndpoints.UpdatePath), new StringContent(body, Encoding.UTF8, "application/json"));
            return await ClockedServerFixture.ReadObjectAsync(answer);
        }
        async Task<JsonObject> Image(string key, string path, string field, int bytes)
        {
            using var form = new MultipartFormDataContent { { new StringContent(key), "AvatarKey" }, { new ByteArrayContent(new byte[bytes]), field, "image.png" } };
            using var answer = await http.PostAsync(server.Url(path), form);
            return await ClockedServerFixture.ReadObjectAsync(answer);
        }
        // Each new avatar stores 10 bytes of data, so the two created below use 20 bytes of the
        // 12,000 and two of the three keys.
        async Task<string> NewKey() => (string)(await Data("", 10))["data"]!["avatarKey"]!;

        var first = await NewKey();
        var second = await NewKey();
        JsonObject answer;
        // The theory's text picks the last upload. A size equal to the cap is accepted and one
        // byte more is refused, hence 1,000 against 1,001.
        if (last.StartsWith("avatar of", StringComparison.Ordinal))
            answer = await Data("", last == "avatar of 1,000 bytes" ? 1000 : 1001);
        else if (last == "face texture of 4,001 bytes")
            answer = await Image(first, AvatarSettingEndpoints.FaceTexturePath, "FaceTexture", 4001);
        else if (last == "a fourth avatar")
        {
            // This takes the third and last key, so the next upload with an empty key would need a
            // fourth and is refused although plenty of bytes are left.
            await NewKey();
            answer = await Data("", 10);
        }
        else
        {
            // Both images are exactly at the cap of 4,000 bytes per image and must be stored. With
            // the 20 bytes of data they make 8,020, so 3,981 more would give 12,001 and be
            // refused, while 3,980 gives exactly 12,000.
            Assert.Null((await Image(first, AvatarSettingEndpoints.FaceTexturePath, "FaceTexture", 4000))["error"]);
            Assert.Null((await Image(first, AvatarSettingEndpoints.SnapshotPath, "AvatarSnapshotTexture", 4000))["error"]);
            // 8,020 bytes so far, 3,980 left.
            if (last == "an image past the total")
                answer = await Image(second, AvatarSettingEndpoints.FaceTexturePath, "FaceTexture", 3981);
            else
            {
                Assert.Null((await Image(second, AvatarSettingEndpoints.FaceTexturePath, "FaceTexture", 3980))["error"]);
                // The store is full at 12,000 bytes, but the old 4,000-byte image is replaced, so
                // the total stays the same. A check that added the new size without taking off the
                // old one would see 16,000 and refuse.
                answer = await Image(first, AvatarSettingEndpoints.FaceTexturePath, "FaceTexture", 4000);
            }
        }

        Assert.Equal(error, (string?)answer["error"]);
        // Whatever was refused, what was stored before is all still there.
        foreach (var key in new[] { first, second })
        {
            using var read = await http.PostAsync(server.Url(AvatarSettingEndpoints.PreviewDataPath),
                new StringContent(new JsonObject { ["AvatarKey"] = key }.ToJsonString(), Encoding.UTF8, "application/json"));
            Assert.Equal(new string('d', 10), (string?)(await ClockedServerFixture.ReadObjectAsync(read))["data"]!["avatarData"]);
        }
    }

    /// <summary>A multipart body that stops before its last boundary until released, as a slow client's does.</summary>
    private sealed class StalledUpload(string key, int fileBytes, Task release) : HttpContent
    {
        /// <summary>
        /// The test puts this same text in the Content-Type header; if the two differed, the server
        /// could not split the body into parts.
        /// </summary>
        public const string Boundary = "stalled-boundary";

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            var head = $"--{Boundary}\r\nContent-Disposition: form-data; name=\"AvatarKey\"\r\n\r\n{key}\r\n" +
                       $"--{Boundary}\r\nContent-Disposition: form-data; name=\"FaceTexture\"; filename=\"face.png\"\r\n" +
                       "Content-Type: image/png\r\n\r\n";
            // The key part goes first, then the headers of the file part. The empty line before
            // the file bytes ends those headers.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(new byte[fileBytes]);
            // Without the flush, bytes could wait in a buffer on the client while the test
            // believes the server has received them.
            await stream.FlushAsync();
            // The time limit ends the wait with an exception if the test fails before releasing
            // it, so the request cannot hang for good.
            await release.WaitAsync(TimeSpan.FromSeconds(30));
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"\r\n--{Boundary}--\r\n"));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and streams the body as it is written.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Looks through this process's open file descriptors for a link to a file with ASPNETCORE_ in
    /// its name, which is how ASP.NET Core names its buffering files. It sees the server's files
    /// because the fixture runs the server in this process. A descriptor may close between the
    /// listing and the read; that IOException counts as no match.
    /// </summary>
    private static bool HoldsUploadTemporary() => Directory.GetFiles("/proc/self/fd").Any(fd =>
    {
        try
        {
            return new FileInfo(fd).LinkTarget?.Contains("ASPNETCORE_", StringComparison.Ordinal) == true;
        }
        catch (IOException)
        {
            return false;
        }
    });

    [SkippableFact]
    public async Task An_upload_in_progress_is_held_in_memory_not_in_a_shared_temporary_file()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Open files are read from /proc.");
        var key = await FirstUploadAsync();
        var release = new TaskCompletionSource();
        // 768 KB stays below the fixture's body limit of 1 MB but is far above the 64 KB at which
        // ASP.NET Core's form reader moves a file to disk by default, so spooling would show.
        var content = new StalledUpload(key, 768 * 1024, release.Task);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/form-data; boundary={StalledUpload.Boundary}");
        // The request is started but not awaited, because it cannot finish until the release
        // further down.
        var upload = f.Http.PostAsync(f.Server.Url(AvatarSettingEndpoints.FaceTexturePath), content);

        // The whole file part has been sent; a server spooling it would have its temporary file open by now.
        var spooled = false;
        // Looks up to 30 times at 100 ms intervals, about three seconds, and stops at the first
        // sighting.
        for (var i = 0; i < 30 && !spooled; i++)
        {
            spooled = HoldsUploadTemporary();
            await Task.Delay(100);
        }
        // The upload is released and awaited before the assertions, so the request completes even
        // when spooling was seen.
        release.SetResult();
        using var answer = await upload;

        Assert.False(spooled);
        Assert.Null((await ClockedServerFixture.ReadObjectAsync(answer))["error"]);
    }
}
