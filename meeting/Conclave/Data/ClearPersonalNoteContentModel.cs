using CommonComponent;

namespace Conclave.Data;

public class ClearPersonalNoteContentModel : ClientVersionData
{
    public string Token = "";
    public string UnderFolder = "";
}
