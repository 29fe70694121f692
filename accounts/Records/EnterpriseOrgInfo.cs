namespace CommonComponent;

/// <summary>One organisation of an enterprise account.</summary>
[Serializable]
public class EnterpriseOrgInfo
{
    public string? name { get; set; }
    public string? organizationId { get; set; }
    public string? country { get; set; }
}
