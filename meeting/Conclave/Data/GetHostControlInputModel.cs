using CommonComponent;

namespace Conclave.Data;

public class GetHostControlInputModel : ClientVersionData
{
    public string token = "";
}
