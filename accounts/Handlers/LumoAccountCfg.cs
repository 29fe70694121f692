/*
 * Gathers as constants the developer file's name, its keys and the environment values, so that a
 * spelling is changed in one place.
 */
namespace CommonComponent;

/// <summary>Names used by the developer file "AccConfig.json".</summary>
public static class LumoAccountCfg
{
    public const string _FileName = "AccConfig.json";
    public const string _AccountEnvironment = "AccountEnvironment";
    public const string _PRD_Environment = "PRD";
    public const string _STG_Environment = "STG";
    public const string _LOC_Environment = "LOCAL";
    public const string _ClientId = "ClientId";
    public const string _KeyCheckEnterprise = "CheckEnterprise";
}
