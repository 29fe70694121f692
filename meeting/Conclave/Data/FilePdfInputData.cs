/*
 * Adds a move and a scale; an unset scale is 0, not 1.
 */
namespace Conclave.Data;

internal class FilePdfInputData : FileNameTokenUidWithShare
{
    public float moveX;
    public float moveY;
    public float scale;
}
