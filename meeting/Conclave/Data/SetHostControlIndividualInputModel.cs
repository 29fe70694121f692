/*
 * Request body that applies a lock flag to listed users; an unset isLock is false.
 */
using CommonComponent;

namespace Conclave.Data;

internal class SetHostControlIndividualInputModel : ClientVersionData
{
    public string token = "";
    public string hostCode = "";
    public string[]? slaveUserIds;
    public bool isLock;
}
