namespace Conclave.Data;

public class HLSSlidesControlModel : FileNameTokenUid
{
    public double playerSeekPosition;
}
