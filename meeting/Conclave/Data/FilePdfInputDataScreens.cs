namespace Conclave.Data;

public class FilePdfInputDataScreens : FileNameTokenUidWithShareScreens
{
    public float moveX;
    public float moveY;
    public float scale;
}
