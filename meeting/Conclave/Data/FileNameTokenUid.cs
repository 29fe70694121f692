namespace Conclave.Data;

public class FileNameTokenUid : SlidesControlModel
{
    public string Uid = "";
}
