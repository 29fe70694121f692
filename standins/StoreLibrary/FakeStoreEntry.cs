namespace Standins.StoreLibrary;

/// <summary>One leaderboard row of the fake store library.</summary>
public sealed record FakeStoreEntry(string UserName, int Rank, int Score);
