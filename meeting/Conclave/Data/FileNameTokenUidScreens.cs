/*
 * Adds a Uid and a zero-based default screenIndex to the inherited page record.
 */
namespace Conclave.Data;

internal class FileNameTokenUidScreens : SlidesControlModel
{
    public string Uid = "";
    public int screenIndex;
}
