/*
 * Drives a sign-in sample as one routine: request a login, poll its status by tracking id, list
 * the users, report on them one by one, then request a logout. Failures before the user loop log
 * an error and end the routine, while failures for a single user log a warning and move on to the
 * next. The routine yields between polls and between the lookups for a user, so the host keeps
 * running meanwhile.
 */
using System.Collections;
using Engine;
using Orvo.Halyard.Apis;

namespace Halyard.Example;

/// <summary>
/// Asks the platform to sign a user in, waits for it, writes every signed-in user's token times, internal id and
/// details (never the token itself), and signs the last user out.
/// </summary>
public sealed class UserDetector : DetectorBehaviour
{
    private const string RoutineTag = "TestUserManager";
    private const float PollSeconds = 3f;

    /// <summary>How many polls the sample waits for a sign-in before it gives up (40 × 3 s: two minutes).</summary>
    internal static int MaxLoginPolls { get; set; } = 40;

    protected override IEnumerator Test(ClientIdentityInfo identity) => TestUserManager(identity);

    private IEnumerator TestUserManager(ClientIdentityInfo identity)
    {
        UserManager? manager = Manager<UserManager>(identity);
        if (manager == null)
        {
            Log.Error("Can not get user manager", RoutineTag);
            yield break;
        }

        var login = manager.RequestUserLogin();
        if (login.Status != GenericStatus.Ok)
        {
            Log.Error("Can not get expected request login status part 1. status: " + login.Status, RoutineTag);
            yield break;
        }
        // Ties the later status polls to this login request.
        string? trackingId = login.LoginStatusTrackingId;
        // Counts completed waits, not status queries: the first query happens before any wait.
        int polls = 0;
        while (true)
        {
            var status = manager.GetUserLoginStatus(trackingId);
            if (status.Status != GenericStatus.Ok)
            {
                Log.Error("Can not get expected request login status part 2. status: " + status.Status, RoutineTag);
                yield break;
            }
            Log.Info("getUserLoginStatusResult.LoginStatus: " + status.LoginStatus, RoutineTag);
            // Any status other than LoggingIn ends the wait, not just a successful one; the user
            // list below then decides whether there is anybody to report on.
            if (status.LoginStatus != UserLoginStatus.LoggingIn)
                break;
            // Checked after the query, so the last wait is still followed by one more look. With a
            // limit of 40 there are up to 40 waits and 41 queries, and the message reports 40 × 3
            // = 120 s. A limit of 0 queries once and gives up without waiting.
            if (polls >= MaxLoginPolls)
            {
                Log.Error($"The sign-in did not finish within {polls * PollSeconds} s; giving up.", RoutineTag);
                yield break;
            }
            polls++;
            yield return new WaitSeconds(PollSeconds);
        }

        var users = manager.GetUserList();
        if (users.Status != GenericStatus.Ok)
        {
            Log.Error("Can not get user list. status: " + users.Status, RoutineTag);
            yield break;
        }
        if (users.UserList == null)
        {
            Log.Error("Can not get available user. (userList == null)", RoutineTag);
            yield break;
        }
        // An absent list and an empty one are reported separately, so the log tells which of the
        // two the platform returned.
        if (users.UserList.Count <= 0)
        {
            Log.Error("Can not get available user. (userList.Count <= 0)", RoutineTag);
            yield break;
        }

        string? lastUserId = null;
        int index = 0;
        // ToList takes a copy with the blank ids dropped. The loop yields part-way through, and
        // enumerating the copy keeps it independent of changes to the platform's list during those
        // pauses.
        foreach (string userId in users.UserList.Where(id => !string.IsNullOrWhiteSpace(id)).ToList())
        {
            // Set before the token check, so a user without a token can still be the one signed
            // out at the end.
            lastUserId = userId;
            // The number is taken before any continue, so it counts skipped users too: if the
            // first has no token, the second is still logged as user[1].
            int i = index++;
            Log.Info($"user[{i}].userId: {userId}", RoutineTag);
            var token = manager.GetUserAccessToken(userId, new HashSet<string> { "birthday", "email" });
            if (token.Status != GetUserAccessTokenStatus.Ok)
            {
                Log.Warn($"user[{i}].AccessToken not found. status: {token.Status}", RoutineTag);
                continue;
            }
            // A missing internal id only warns; the token times and details below do not depend on
            // it.
            var internalId = manager.GetUserInternalId(userId);
            if (internalId.Status == GenericStatus.Ok)
                Log.Info($"user[{i}].internalId: {internalId.InternalId}", RoutineTag);
            else
                Log.Warn($"Can not get internal id for user[{i}]", RoutineTag);
            yield return null;

            Log.Info($"user[{i}].UserAccessToken.AccessTokenExpiryTimeInSec: {token.UserAccessToken?.AccessTokenExpiryTimeInSec}", RoutineTag);
            Log.Info($"user[{i}].UserAccessToken.AccessTokenIssueTimeInSec: {token.UserAccessToken?.AccessTokenIssueTimeInSec}", RoutineTag);
            yield return null;

            var details = manager.GetUserInternalDetails(userId);
            if (details.Status != GenericStatus.Ok)
            {
                Log.Warn($"Can not get internal details for user[{i}]", RoutineTag);
                continue;
            }
            WriteDetails(i, details.UserInternalDetails);
        }

        // Reached even when some users were skipped, since a continue leaves only the current pass
        // of the loop.
        var logout = manager.RequestUserLogout(lastUserId);
        if (logout.Status != GenericStatus.Ok)
            Log.Error("Can not get expected request logout status part 1. status: " + logout.Status, RoutineTag);
    }

    /// <summary>
    /// Accepts null details: the text fields then print as empty, and the image height and width
    /// print as -1, which keeps an absent size apart from a reported 0.
    /// </summary>
    private void WriteDetails(int i, UserInternalDetailsInfo? details)
    {
        string prefix = $"user[{i}].internalDetails.";
        Log.Info(prefix + "Id: " + details?.Id, RoutineTag);
        Log.Info(prefix + "ContactEmail: " + details?.ContactEmail, RoutineTag);
        Log.Info(prefix + "Email: " + details?.Email, RoutineTag);
        Log.Info(prefix + "FirstName: " + details?.FirstName, RoutineTag);
        Log.Info(prefix + "Name: " + details?.Name, RoutineTag);
        Log.Info(prefix + "LastName: " + details?.LastName, RoutineTag);
        Log.Info(prefix + "Provider: " + details?.Provider, RoutineTag);
        Log.Info(prefix + "PublicName: " + details?.PublicName, RoutineTag);
        Log.Info(prefix + "RegionId: " + details?.RegionId, RoutineTag);
        Log.Info(prefix + "Verified: " + details?.Verified, RoutineTag);
        UserImageInfo? image = details?.ProfileImage;
        Log.Info(prefix + "ProfileImage.ImageUri: " + image?.ImageUri, RoutineTag);
        Log.Info(prefix + "ProfileImage.Height: " + (image?.Height ?? -1), RoutineTag);
        Log.Info(prefix + "ProfileImage.Width: " + (image?.Width ?? -1), RoutineTag);
    }
}
