using CommonComponent;

namespace Conclave.Data;

public class GetMeetingMinutesStatusData : ClientVersionData
{
    public string token = "";
}
