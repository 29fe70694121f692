using CommonComponent;

namespace Conclave.Data;

public class GetMeetingTablesInputModel : ClientVersionData
{
    public string token = "";
}
