/*
 * Adds a share flag, false until set, to the Uid record.
 */
namespace Conclave.Data;

internal class FileNameTokenUidWithShare : FileNameTokenUid
{
    public bool IsShare;
}
