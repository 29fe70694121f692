/*
 * Holds the answers that the UserManager operations return, nested in that class and filled by its
 * hooks. Each pairs a status with the payload of one operation, apart from the cancel result,
 * which has a status alone. GetUserAccessTokenResult is the exception in type: it has its own
 * status enum and does not implement IManagerResult, so code written against that interface does
 * not cover it.
 */
namespace Orvo.Halyard.Apis;

public abstract partial class UserManager
{
    public class GetUserListResult : IManagerResult
    {
        /// <summary>
        /// Starts as an empty list, so a result that was never filled can still be enumerated.
        /// </summary>
        public IList<string> UserList { get; set; } = new List<string>();
        public GenericStatus Status { get; set; }
    }

    public class CancelUserLoginResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
    }

    /// <summary><c>UserAccessToken</c> is set exactly when <c>Status</c> is <c>Ok</c>.</summary>
    public class GetUserAccessTokenResult
    {
        public UserAccessTokenInfo? UserAccessToken { get; set; }
        /// <summary>
        /// A new result starts as Unknown, the enum's zero value, with no token.
        /// </summary>
        public GetUserAccessTokenStatus Status { get; set; }
    }

    public class GetUserAccessTokenLegacyV1Result : IManagerResult
    {
        public string AccessToken { get; set; } = "";
        /// <summary>
        /// Both times start at 0 here, whereas UserAccessTokenInfo starts its times at -1.
        /// </summary>
        public int AccessTokenExpiryTimeInSec { get; set; }
        public int AccessTokenRemainingTimeInSec { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetUserInternalDetailsResult : IManagerResult
    {
        public UserInternalDetailsInfo? UserInternalDetails { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetUserInternalIdResult : IManagerResult
    {
        public string InternalId { get; set; } = "";
        public GenericStatus Status { get; set; }
    }

    public class GetUserLoginStatusResult : IManagerResult
    {
        public string? InternalLoginStatus { get; set; }
        /// <summary>
        /// Tells how the sign-in stands, while Status tells how the query went; check Status first,
        /// because this stays Unknown until it is filled in.
        /// </summary>
        public UserLoginStatus LoginStatus { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetUserLogoutStatusResult : IManagerResult
    {
        public string? InternalLogoutStatus { get; set; }
        public UserLogoutStatus LogoutStatus { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class RequestUserLoginResult : IManagerResult
    {
        public string? LoginStatusTrackingId { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class RequestUserLogoutResult : IManagerResult
    {
        public string? LogoutStatusTrackingId { get; set; }
        public GenericStatus Status { get; set; }
    }
}
