/*
 * Gives callers the store's stats, achievements and leaderboards by forwarding to
 * Internal.UserStats. Requests with a callback first reject null, then pass through
 * Api.WithKeptCallback, which holds a wrapper until the result arrives; their int is what Java
 * returned at once, while the outcome comes through the callback on the store library's thread.
 * The other methods forward directly and finish within the call. Leaderboard entries are read by
 * count and index once a download's callback has reported 0.
 */
namespace Brellis;

/// <summary>The store user's stats, achievements and leaderboards. Enumerations cross to Java as their integer values.</summary>
public static class UserStats
{
    /// <summary>
    /// Each number goes to Java by a cast, so renumbering LocalData from 2 would silently request
    /// other data.
    /// </summary>
    public enum LeaderBoardRequestType
    {
        GlobalData = 0,
        GlobalDataAroundUser = 1,
        LocalData = 2,
        LocalDataAroundUser = 3,
    }

    public enum LeaderBoardTimeRange
    {
        AllTime = 0,
        Daily = 1,
        Weekly = 2,
        Monthly = 3,
    }

    /// <summary>
    /// Filled by casting Java's int without a check: 1 becomes Ascending, while 7 would stay an
    /// unnamed value, so a switch needs a default case.
    /// </summary>
    public enum LeaderBoardSortMethod
    {
        None = 0,
        Ascending = 1,
        Descending = 2,
    }

    public enum LeaderBoardDiaplayType
    {
        None = 0,
        Numeric = 1,
        TimeSeconds = 2,
        TimeMilliSeconds = 3,
    }

    public enum LeaderBoardScoreMethod
    {
        None = 0,
        KeepBest = 1,
        ForceUpdate = 2,
    }

    public enum AchievementDisplayAttribute
    {
        Name = 0,
        Desc = 1,
        Hidden = 2,
    }

    public static int IsReady(StatusCallback callback)
    {
        // The check comes first so that a null callback fails here; the wrapper itself is never
        // null and would otherwise hide the mistake until the result arrived.
        Api.RequireCallback(callback);
        return Api.WithKeptCallback(callback, Internal.UserStats.IsReady);
    }

    public static int DownloadStats(StatusCallback callback)
    {
        Api.RequireCallback(callback);
        return Api.WithKeptCallback(callback, Internal.UserStats.DownloadStats);
    }

    public static int UploadStats(StatusCallback callback)
    {
        Api.RequireCallback(callback);
        return Api.WithKeptCallback(callback, Internal.UserStats.UploadStats);
    }

    /// <summary>
    /// The default goes to Java along with the name; nothing on this side substitutes it.
    /// </summary>
    public static int GetStat(string name, int defaultValue) => Internal.UserStats.GetStat(name, defaultValue);

    public static float GetStat(string name, float defaultValue) => Internal.UserStats.GetStat(name, defaultValue);

    public static void SetStat(string name, int value) => Internal.UserStats.SetStat(name, value);

    public static void SetStat(string name, float value) => Internal.UserStats.SetStat(name, value);

    public static bool GetAchievement(string pchName) => Internal.UserStats.GetAchievement(pchName);

    public static int GetAchievementUnlockTime(string pchName) => Internal.UserStats.GetAchievementUnlockTime(pchName);

    public static string? GetAchievementIcon(string pchName) => Internal.UserStats.GetAchievementIcon(pchName);

    public static string? GetAchievementDisplayAttribute(string pchName, AchievementDisplayAttribute attr) =>
        Internal.UserStats.GetAchievementDisplayAttribute(pchName, attr);

    public static string? GetAchievementDisplayAttribute(string pchName, AchievementDisplayAttribute attr, Locale locale) =>
        Internal.UserStats.GetAchievementDisplayAttribute(pchName, attr, locale);

    public static int SetAchievement(string pchName) => Internal.UserStats.SetAchievement(pchName);

    public static int ClearAchievement(string pchName) => Internal.UserStats.ClearAchievement(pchName);

    public static int DownloadLeaderboardScores(StatusCallback callback, string pchLeaderboardName,
        LeaderBoardRequestType eLeaderboardDataRequest, LeaderBoardTimeRange eLeaderboardDataTimeRange, int nRangeStart, int nRangeEnd)
    {
        Api.RequireCallback(callback);
        // WithKeptCallback supplies only the wrapper, so the lambda captures the other arguments.
        // It must pass on the wrapper, not the caller's callback, because the wrapper takes itself
        // off the kept list before calling back.
        return Api.WithKeptCallback(callback, wrapper => Internal.UserStats.DownloadLeaderboardScores(
            wrapper, pchLeaderboardName, eLeaderboardDataRequest, eLeaderboardDataTimeRange, nRangeStart, nRangeEnd));
    }

    public static int UploadLeaderboardScore(StatusCallback callback, string pchLeaderboardName, int nScore)
    {
        Api.RequireCallback(callback);
        return Api.WithKeptCallback(callback, wrapper => Internal.UserStats.UploadLeaderboardScore(wrapper, pchLeaderboardName, nScore));
    }

    public static Leaderboard GetLeaderboardScore(int index) => Internal.UserStats.GetLeaderboardScore(index);

    public static int GetLeaderboardScoreCount() => Internal.UserStats.GetLeaderboardScoreCount();

    public static LeaderBoardSortMethod GetLeaderboardSortMethod() => Internal.UserStats.GetLeaderboardSortMethod();
}
