using CommonComponent;

namespace Conclave.Data;

public class GetHostControleIndividualInputModel : ClientVersionData
{
    public string token = "";
    public string[]? slaveUserIds;
}
