using CommonComponent;

namespace Conclave.Data;

internal class FileAndTokenData : ClientVersionData
{
    public string token = "";
    public string uploadFolder = "";
    public string filepath = "";
    public string underFolder = "";
    public string brellisId = "";

    /// <summary>The part of <see cref="filepath"/> after its last "/" (all of it without one).</summary>
    public string GetFileName()
    {
        var path = filepath ?? "";
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
