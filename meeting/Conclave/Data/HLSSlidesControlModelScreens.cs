namespace Conclave.Data;

public class HLSSlidesControlModelScreens : FileNameTokenUidScreens
{
    public double playerSeekPosition;
}
