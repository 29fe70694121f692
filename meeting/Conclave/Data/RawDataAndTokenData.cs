/*
 * Request body carrying raw bytes and their file location; data is null until set.
 */
using CommonComponent;

namespace Conclave.Data;

internal class RawDataAndTokenData : ClientVersionData
{
    public string token = "";
    public string filename = "";
    public string folder = "";
    public string underFolder = "";
    public byte[]? data;
}
