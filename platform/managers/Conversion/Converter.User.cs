/*
 * Converts user records from the local-control client: profile image, access token and account
 * details, the details using the image overload for their nested picture. Null in gives null out,
 * and neither the id nor the token text is checked.
 */
using Orvo.Halyard.Apis.Console;

namespace Orvo.Halyard.Apis;

internal static partial class Converter
{
    public static UserImageInfo? ConvertFrom(LocalControl.UserImageInfo? image) =>
        image == null ? null : new UserImageInfo
        {
            Height = image.Height,
            ImageUri = image.ImageUri,
            Width = image.Width,
        };

    /// <summary>
    /// Issue and expiry times are copied in seconds as given; an expired or empty token still
    /// converts.
    /// </summary>
    public static UserAccessTokenInfo? ConvertFrom(LocalControl.UserAccessTokenInfo? token) =>
        token == null ? null : new UserAccessTokenInfo
        {
            AccessToken = token.AccessToken,
            AccessTokenExpiryTimeInSec = token.AccessTokenExpiryTimeInSec,
            AccessTokenIssueTimeInSec = token.AccessTokenIssueTimeInSec,
        };

    /// <summary>
    /// Without a profile image the details still convert, with ProfileImage null.
    /// </summary>
    public static UserInternalDetailsInfo? ConvertFrom(LocalControl.UserInternalDetailsInfo? details) =>
        details == null ? null : new UserInternalDetailsInfo
        {
            ContactEmail = details.ContactEmail,
            Email = details.Email,
            FirstName = details.FirstName,
            Id = details.Id,
            LastName = details.LastName,
            Name = details.Name,
            ProfileImage = ConvertFrom(details.ProfileImage),
            Provider = ByName<LocalControl.UserProviderType, UserProviderType>(details.Provider),
            PublicName = details.PublicName,
            RegionId = details.RegionId,
            Verified = details.Verified,
        };
}
