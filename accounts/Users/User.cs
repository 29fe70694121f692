namespace Conclave;

/// <summary>A user of the meeting product; its profile is created on first read.</summary>
public class User
{
    private UserProfile? _profile;

    public UserProfile Profile
    {
        get => _profile ??= new UserProfile();
        set => _profile = value;
    }
}
