/*
 * Adds a share flag, false until set, to the per-screen record.
 */
namespace Conclave.Data;

internal class FileNameTokenUidWithShareScreens : FileNameTokenUidScreens
{
    public bool IsShare;
}
