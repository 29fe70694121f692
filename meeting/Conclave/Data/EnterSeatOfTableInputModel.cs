/*
 * Adds a token, table and seat indexes and a user id to ClientVersionData.
 */
using CommonComponent;

namespace Conclave.Data;

internal class EnterSeatOfTableInputModel : ClientVersionData
{
    public string token = "";
    public int tableIndex;
    public int seatIndex;
    public string userGuid = "";
}
