namespace Conclave.Session;

/// <summary>Sent as a multipart form, never as JSON.</summary>
internal class NewGenBinaryDataWithId : NewGenAvatarIdData
{
    public byte[]? BinaryData;
    public string filename = "";

    public NewGenBinaryDataWithId() { }

    public NewGenBinaryDataWithId(long id, byte[]? binaryData, string filename) : base(id)
    {
        BinaryData = binaryData;
        this.filename = filename;
    }
}
