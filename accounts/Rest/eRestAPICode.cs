namespace CommonComponent;

/// <summary>The values of an answer's "sruCode": OK for an HTTP 2xx status, Failed for any other.</summary>
public enum eRestAPICode
{
    OK = 0,
    Failed = 1,
}
