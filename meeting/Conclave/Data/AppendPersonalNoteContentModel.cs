using CommonComponent;

namespace Conclave.Data;

public class AppendPersonalNoteContentModel : ClientVersionData
{
    public string Content = "";
    public string Token = "";
    public string Folder = "";
    public string UnderFolder = "";
}
