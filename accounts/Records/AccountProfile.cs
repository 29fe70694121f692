namespace CommonComponent;

/// <summary>One signed-in account. Owned by the component that created it; others hold references, nobody copies it.</summary>
[Serializable]
public class AccountProfile
{
    public string? AccessToken { get; set; }
    public string? PublicId { get; set; }
    public string? PublicName { get; set; }
    public string? LanguageCode { get; set; }
    public string? Mail { get; set; }
    public bool KeepInfo { get; set; }
    public string? Location { get; set; }
    public bool IsEnterpriseUser { get; set; }
    public List<EnterpriseOrgInfo>? OrgList { get; set; }
    public List<EnterpriseAppInfo>? AppList { get; set; }
}
