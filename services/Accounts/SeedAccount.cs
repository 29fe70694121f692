namespace LocalServices.Accounts;

/// <summary>A seeded account's mail address, password, public name and public id.</summary>
public sealed record SeedAccount(string Email, string Password, string PublicName, string PublicId);
