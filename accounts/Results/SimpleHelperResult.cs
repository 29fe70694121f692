namespace Utilities;

/// <summary>A plain code and message pair.</summary>
public class SimpleHelperResult
{
    public int ResultCode { get; set; }

    public string? Msg { get; set; }
}
