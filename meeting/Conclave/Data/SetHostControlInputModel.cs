using CommonComponent;

namespace Conclave.Data;

public class SetHostControlInputModel : ClientVersionData
{
    public string token = "";
    public string data = "";
    public string hostCode = "";
}
