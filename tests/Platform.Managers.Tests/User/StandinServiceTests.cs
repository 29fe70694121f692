using ManagersTests.Support;
using Orvo.Halyard.Apis;

namespace ManagersTests.User;

/// <summary>The user manager over the real client and transport, against the platform service stand-in of this desktop.</summary>
public sealed class StandinServiceTests : ManagerTest
{
    [Fact]
    public void The_stand_ins_signed_in_user_has_a_scoped_token_an_internal_id_and_details()
    {
        var manager = NewUserManager();

        var list = manager.GetUserList();
        Assert.Equal(GenericStatus.Ok, list.Status);
        // Single fixes the list at one user.
        string user = Assert.Single(list.UserList);

        // An empty scope set is enough to get a token.
        var token = manager.GetUserAccessToken(user, new HashSet<string>());
        Assert.Equal(GetUserAccessTokenStatus.Ok, token.Status);
        Assert.False(string.IsNullOrEmpty(token.UserAccessToken!.AccessToken));
        Assert.True(token.UserAccessToken.AccessTokenExpiryTimeInSec > token.UserAccessToken.AccessTokenIssueTimeInSec);

        var id = manager.GetUserInternalId(user);
        Assert.Equal(GenericStatus.Ok, id.Status);
        Assert.NotEqual("", id.InternalId);

        var details = manager.GetUserInternalDetails(user);
        Assert.Equal(GenericStatus.Ok, details.Status);
        // The details must belong to the user asked for, not merely be present.
        Assert.Equal(user, details.UserInternalDetails!.Id);
    }
}
