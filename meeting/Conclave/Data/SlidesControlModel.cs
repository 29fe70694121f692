namespace Conclave.Data;

public class SlidesControlModel : FileAndTokenData
{
    public int PageIndex;
}
