namespace CommonComponent;

/// <summary>Base of the store stats handlers; results are <see cref="SocialResult"/> codes.</summary>
public abstract class IPlayerStatsHandler
{
    public abstract void Init();

    public abstract int GetPlayerStats(string statID, out int data, string? playerName);

    public abstract int GetPlayerStats(string statID, out float data, string? playerName);

    public abstract int SetPlayerStats(string statID, int data, string? playerName);

    public abstract int SetPlayerStats(string statID, float data, string? playerName);
}
