/*
 * Turns stats, achievement and leaderboard requests into static calls on the store's Java stats
 * class. Requests with a callback go through Android.CallWithCallback, which puts the current
 * activity and a callback proxy ahead of the values; the rest call Java directly and finish before
 * they return. The callback carries a status code only, so downloaded leaderboard entries are read
 * by index afterwards. The enums come from the public class of the same name through the static
 * using and cross as integers.
 */
using Brellis;
using static Brellis.UserStats;

namespace Brellis.Internal;

/// <summary>The store user's stats, achievements and leaderboards.</summary>
internal static class UserStats
{
    /// <summary>
    /// Asked for on each use rather than held in a field, so that a released class or a changed
    /// Java bridge is noticed and the class reopened.
    /// </summary>
    private static Engine.JavaBridge.JavaClass Stats => Android.GetJavaUserStats();

    public static int IsReady(StatusCallback callback) =>
        Android.CallWithCallback(Stats, "isReady", callback, activityFirst: true);

    public static int DownloadStats(StatusCallback callback) =>
        Android.CallWithCallback(Stats, "downloadStats", callback, activityFirst: true);

    public static int UploadStats(StatusCallback callback) =>
        Android.CallWithCallback(Stats, "uploadStats", callback, activityFirst: true);

    /// <summary>
    /// The type of the default picks the overload: 0 asks Java for an int, 0f for a float, both
    /// under the name getStats.
    /// </summary>
    public static int GetStat(string name, int defaultValue) => Stats.CallStatic<int>("getStats", name, defaultValue);

    public static float GetStat(string name, float defaultValue) => Stats.CallStatic<float>("getStats", name, defaultValue);

    /// <summary>
    /// Java's int answer is dropped, so the caller gets no result code.
    /// </summary>
    public static void SetStat(string name, int value) => Stats.CallStatic<int>("setStats", name, value);

    public static void SetStat(string name, float value) => Stats.CallStatic<int>("setStats", name, value);

    public static bool GetAchievement(string name) => Stats.CallStatic<bool>("getAchievement", name);

    public static int GetAchievementUnlockTime(string name) => Stats.CallStatic<int>("getAchievementUnlockTime", name);

    public static string? GetAchievementIcon(string name) => Stats.CallStatic<string?>("getAchievementIcon", name);

    public static string? GetAchievementDisplayAttribute(string name, AchievementDisplayAttribute attr) =>
        Stats.CallStatic<string?>("getAchievementDisplayAttribute", name, (int)attr);

    public static string? GetAchievementDisplayAttribute(string name, AchievementDisplayAttribute attr, Locale locale) =>
        Stats.CallStatic<string?>("getAchievementDisplayAttribute", name, (int)attr, (int)locale);

    public static int SetAchievement(string name) => Stats.CallStatic<int>("setAchievement", name);

    public static int ClearAchievement(string name) => Stats.CallStatic<int>("clearAchievement", name);

    /// <summary>
    /// With LocalData, Weekly, 1 and 10, Java receives activity, proxy, name, 2, 2, 1, 10; this
    /// order must match its parameters.
    /// </summary>
    public static int DownloadLeaderboardScores(StatusCallback callback, string name, LeaderBoardRequestType request,
        LeaderBoardTimeRange timeRange, int rangeStart, int rangeEnd) =>
        Android.CallWithCallback(Stats, "getLeaderboard", callback, activityFirst: true, name, (int)request, (int)timeRange, rangeStart, rangeEnd);

    public static int UploadLeaderboardScore(StatusCallback callback, string name, int score) =>
        Android.CallWithCallback(Stats, "setLeaderboard", callback, activityFirst: true, name, score);

    // Three calls, in the order the library fills an entry: name, rank, score.
    public static Leaderboard GetLeaderboardScore(int index)
    {
        var entry = new Leaderboard { UserName = Stats.CallStatic<string?>("getLeaderboardNameData", index) };
        entry.Rank = Stats.CallStatic<int>("getLeaderboardRankData", index);
        entry.Score = Stats.CallStatic<int>("getLeaderboardScoreData", index);
        return entry;
    }

    public static int GetLeaderboardScoreCount() => Stats.CallStatic<int>("getLeaderboardScoreCount");

    public static LeaderBoardSortMethod GetLeaderboardSortMethod() => (LeaderBoardSortMethod)Stats.CallStatic<int>("getLeaderboardSortType");

    public static LeaderBoardDiaplayType GetLeaderboardDisplayType() => (LeaderBoardDiaplayType)Stats.CallStatic<int>("getLeaderboardDisplayType");
}
