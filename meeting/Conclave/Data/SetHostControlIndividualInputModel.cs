using CommonComponent;

namespace Conclave.Data;

public class SetHostControlIndividualInputModel : ClientVersionData
{
    public string token = "";
    public string hostCode = "";
    public string[]? slaveUserIds;
    public bool isLock;
}
