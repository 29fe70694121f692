/*
 * Groups the plain records passed around when files are listed, uploaded, downloaded or opened. A
 * ShowFileListEvent carries SingleFileData entries, each of which may hold a FileBlobInfoData
 * whose GetBlobUrl picks one of its BlobInfo urls. The records share no state.
 */
namespace Conclave.Events.UI;

/// <summary>The file-operation event records of the meeting rooms.</summary>
internal static class FileOpUiEvents
{
    public class BlobInfo
    {
        public string location = "";
        public string url = "";
        public int idx;
    }

    public class FileBlobInfoData
    {
        public string filename = "";
        public BlobInfo[]? blobServiceURL;
        public string cdnServiceURL = "";
        public string[]? cdnURLForPlatforms;

        /// <summary>The url of the first blob at <paramref name="key"/>; "" for an empty key or no match.</summary>
        public string GetBlobUrl(string key)
        {
            // A record without a blob list gives the same empty answer as an unknown key, so
            // callers test for "" and not for null.
            if (string.IsNullOrEmpty(key) || blobServiceURL == null)
                return "";
            // The match is exact and case-sensitive: key "eu" does not find location "EU". Array
            // order decides between duplicates, not idx, and null entries are skipped.
            return blobServiceURL.FirstOrDefault(b => b != null && b.location == key)?.url ?? "";
        }
    }

    public class SingleFileData
    {
        public string name = "";
        public string path = "";
        public string underFolder = "";
        public long createTimeStamp;
        public long lastWriteTimeStamp;
        public long size;
        public FileBlobInfoData? blobData;
    }

    public class ShowFileListEvent
    {
        public SingleFileData[]? files;
    }

    public class ListFileBtnClickEvent
    {
    }

    public class UploadFileBtnClickEvent
    {
        public string path = "";
    }

    public class DownloadFileBtnClickEvent
    {
        public string filename = "";
        public string underFolder = "";
        /// <summary>The landing path of the meeting-room downloads.</summary>
        public string landingPath = "";
    }

    public class OpenPptFileBtnClickEvent
    {
        public bool isLocalTrigger;
        public string filename = "";
        public string underFolder = "";
        public int pageIndex;
    }

    public class FileDownloadCompleteEvent
    {
        /// <summary>
        /// May be null, so check it before use.
        /// </summary>
        public byte[]? fileBinary;
        public string landingPath;

        public FileDownloadCompleteEvent(byte[]? fileBinary, string landingPath)
        {
            // Keeps the caller's array itself, not a copy, so later changes to it show here.
            this.fileBinary = fileBinary;
            this.landingPath = landingPath ?? "";
        }
    }
}
