using CommonComponent;

namespace Conclave.Data;

public class GetPersonalNoteContentModel : ClientVersionData
{
    public string Token = "";
    public string UnderFolder = "";
}
