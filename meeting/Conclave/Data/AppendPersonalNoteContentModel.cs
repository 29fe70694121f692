/*
 * Adds a text, a token and two folder strings, all initially empty, to ClientVersionData.
 */
using CommonComponent;

namespace Conclave.Data;

internal class AppendPersonalNoteContentModel : ClientVersionData
{
    public string Content = "";
    public string Token = "";
    public string Folder = "";
    public string UnderFolder = "";
}
