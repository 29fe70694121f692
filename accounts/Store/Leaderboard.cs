/*
 * Plain holder filled by the internal UserStats.GetLeaderboardScore, one Java call per property.
 */
namespace Brellis;

/// <summary>One downloaded leaderboard entry.</summary>
public sealed class Leaderboard
{
    public int Rank { get; set; }

    public int Score { get; set; }

    public string? UserName { get; set; }
}
