namespace Conclave.Data;

public class FileNameTokenUidWithShareScreens : FileNameTokenUidScreens
{
    public bool IsShare;
}
