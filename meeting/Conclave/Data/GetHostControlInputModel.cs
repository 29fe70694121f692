/*
 * Token-only request body; its inherited version is stamped when the request is built.
 */
using CommonComponent;

namespace Conclave.Data;

internal class GetHostControlInputModel : ClientVersionData
{
    public string token = "";
}
