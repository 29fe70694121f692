/*
 * Adds a seek position, 0 until set, to the Uid slide record.
 */
namespace Conclave.Data;

internal class HLSSlidesControlModel : FileNameTokenUid
{
    public double playerSeekPosition;
}
