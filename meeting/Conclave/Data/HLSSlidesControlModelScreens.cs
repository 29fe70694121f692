/*
 * Per-screen counterpart of HLSSlidesControlModel, built on the record that has screenIndex.
 */
namespace Conclave.Data;

internal class HLSSlidesControlModelScreens : FileNameTokenUidScreens
{
    public double playerSeekPosition;
}
