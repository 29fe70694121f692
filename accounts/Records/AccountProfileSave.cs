namespace CommonComponent;

/// <summary>The persisted form of an account: the one record inside an account file.</summary>
[Serializable]
public class AccountProfileSave
{
    public string? RefreshToken { get; set; }
    public string? Token { get; set; }
    public string? PublicId { get; set; }
    public string? PublicName { get; set; }
    public string? Mail { get; set; }
    public bool KeepInfo { get; set; }
    /// <summary>Access-token expiry in milliseconds since 1970-01-01 UTC; 0 when the expiry is not kept.</summary>
    public long nExpiredTime { get; set; }
    public string? Location { get; set; }
    public bool IsEnterpriseUser { get; set; }
}
