/*
 * Request body that sends a data text with the token and host code.
 */
using CommonComponent;

namespace Conclave.Data;

internal class SetHostControlInputModel : ClientVersionData
{
    public string token = "";
    public string data = "";
    public string hostCode = "";
}
