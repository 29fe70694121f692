/*
 * Request body for uploading meeting audio with its folder, file, user and language texts; the
 * texts default to empty, but FileToUpload is null until set.
 */
using CommonComponent;

namespace Conclave.Data;

internal class MeetingMinutesAudioWithTokenData : ClientVersionData
{
    public string Token = "";
    public string Folder = "";
    public string UnderFolder = "";
    public string Filename = "";
    public string UserName = "";
    public string LanguageCode = "";
    public string AtlLangCode1 = "";
    public string AtlLangCode2 = "";
    public byte[]? FileToUpload;
}
