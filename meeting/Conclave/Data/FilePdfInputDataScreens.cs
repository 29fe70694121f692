/*
 * Per-screen counterpart of FilePdfInputData; here too an unset scale is 0.
 */
namespace Conclave.Data;

internal class FilePdfInputDataScreens : FileNameTokenUidWithShareScreens
{
    public float moveX;
    public float moveY;
    public float scale;
}
