namespace Conclave.Data;

public class FilePdfInputData : FileNameTokenUidWithShare
{
    public float moveX;
    public float moveY;
    public float scale;
}
