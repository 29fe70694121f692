/*
 * Token-only request body; the request queue overwrites its inherited version.
 */
using CommonComponent;

namespace Conclave.Data;

internal class GetMeetingMinutesStatusData : ClientVersionData
{
    public string token = "";
}
