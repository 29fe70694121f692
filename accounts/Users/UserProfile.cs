namespace Conclave;

/// <summary>The signed-in user's public id, access token, display name and location; all null until written.</summary>
public class UserProfile
{
    private string? brellisId;
    private string? brellisToken;
    private string? name;
    private string? location;

    public string? BrellisId
    {
        get => brellisId;
        set => brellisId = value;
    }

    /// <summary>Read at the moment each meeting-service request is built, so a refreshed token applies at once.</summary>
    public string? BrellisToken
    {
        get => brellisToken;
        set => brellisToken = value;
    }

    public string? Name
    {
        get => name;
        set => name = value;
    }

    public string? Location
    {
        get => location;
        set => location = value;
    }
}
