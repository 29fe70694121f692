namespace Conclave.Data;

public class PdfStatusDataWithScreenIndex
{
    public long id;
    public string token = "";
    public string data = "";
    public int screenIndex;
}
