namespace Conclave.Data;

public class FileNameTokenUidScreens : SlidesControlModel
{
    public string Uid = "";
    public int screenIndex;
}
