/*
 * Adds a token and a dark flag, false by default, to ClientVersionData.
 */
using CommonComponent;

namespace Conclave.Data;

internal class DownloadLogoFileInputData : ClientVersionData
{
    public string token = "";
    public bool isDark;
}
