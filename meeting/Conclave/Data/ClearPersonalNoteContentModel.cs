/*
 * Adds a token and a folder string, both initially empty, to ClientVersionData.
 */
using CommonComponent;

namespace Conclave.Data;

internal class ClearPersonalNoteContentModel : ClientVersionData
{
    public string Token = "";
    public string UnderFolder = "";
}
