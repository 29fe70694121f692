/*
 * Adds a Uid, empty until set, to the inherited slide-page record.
 */
namespace Conclave.Data;

internal class FileNameTokenUid : SlidesControlModel
{
    public string Uid = "";
}
