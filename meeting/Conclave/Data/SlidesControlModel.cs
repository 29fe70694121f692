/*
 * Adds a page index, 0 until set, to the inherited file-and-token record.
 */
namespace Conclave.Data;

internal class SlidesControlModel : FileAndTokenData
{
    public int PageIndex;
}
