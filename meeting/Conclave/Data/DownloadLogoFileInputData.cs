using CommonComponent;

namespace Conclave.Data;

public class DownloadLogoFileInputData : ClientVersionData
{
    public string token = "";
    public bool isDark;
}
