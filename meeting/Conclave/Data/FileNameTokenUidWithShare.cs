namespace Conclave.Data;

public class FileNameTokenUidWithShare : FileNameTokenUid
{
    public bool IsShare;
}
