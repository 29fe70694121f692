namespace Conclave.Data;

public class GetPersonalNoteContentResultModel
{
    public string content = "";
    public string underFolder = "";
}
