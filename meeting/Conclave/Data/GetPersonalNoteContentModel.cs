/*
 * Request body that picks a personal note by token and subfolder.
 */
using CommonComponent;

namespace Conclave.Data;

internal class GetPersonalNoteContentModel : ClientVersionData
{
    public string Token = "";
    public string UnderFolder = "";
}
