/*
 * Request body for the minutes status; an unset start flag is false.
 */
using CommonComponent;

namespace Conclave.Data;

internal class SetMeetingMinutesStatusData : ClientVersionData
{
    public string token = "";
    public bool start;
    public long timeSpan;
}
