using CommonComponent;

namespace Conclave.Data;

public class SetMeetingMinutesStatusData : ClientVersionData
{
    public string token = "";
    public bool start;
    public long timeSpan;
}
