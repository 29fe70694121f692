/*
 * Request body naming individual users; slaveUserIds stays null until a caller sets it.
 */
using CommonComponent;

namespace Conclave.Data;

internal class GetHostControleIndividualInputModel : ClientVersionData
{
    public string token = "";
    public string[]? slaveUserIds;
}
