/*
 * Holds a status text per token and screen; an unset screenIndex means 0.
 */
namespace Conclave.Data;

internal class PdfStatusDataWithScreenIndex
{
    public long id;
    public string token = "";
    public string data = "";
    public int screenIndex;
}
