/*
 * Request body describing a shared table; unset index, shape and size are all 0.
 */
using CommonComponent;

namespace Conclave.Data;

internal class ShareMeetingTableInputModel : ClientVersionData
{
    public string token = "";
    public int tableIndex;
    public string userGuid = "";
    public int shape;
    public int size;
}
