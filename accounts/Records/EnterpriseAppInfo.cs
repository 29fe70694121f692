namespace CommonComponent;

/// <summary>One app offered to an organisation.</summary>
[Serializable]
public class EnterpriseAppInfo
{
    public string? title { get; set; }
    public string? id { get; set; }
}
