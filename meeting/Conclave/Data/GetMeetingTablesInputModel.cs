/*
 * Token-only request body; callers set the token, the queue the version.
 */
using CommonComponent;

namespace Conclave.Data;

internal class GetMeetingTablesInputModel : ClientVersionData
{
    public string token = "";
}
