namespace LocalServices.Accounts;

/// <summary>
/// The development accounts that the built-in settings file seeds (the server itself holds only their Whirlpool
/// form). They exist for tests and local runs; their passwords are documented in the README and are no secret.
/// </summary>
public static class SeedAccounts
{
    /// <summary>An ordinary account.</summary>
    public static readonly SeedAccount Plain = new("mira.holt@example.test", "Plain-Pass-1", "Mira Holt", "pid-0001-mira");

    /// <summary>A suspended account: a correct ticket is answered with code 27.</summary>
    public static readonly SeedAccount Suspended = new("suspended@example.test", "Suspended-Pass-2", "Otto Brandvik", "pid-0002-otto");

    /// <summary>An enterprise account in two organisations (three and two apps).</summary>
    public static readonly SeedAccount Enterprise = new("ines.varga@example.test", "Enterprise-Pass-3", "Ines Varga", "pid-0003-ines");

    /// <summary>An account whose public name ends in "(…)".</summary>
    public static readonly SeedAccount LongName = new("long.name@example.test", "LongName-Pass-4",
        "Konstantina Aleksandrovna Vasilievska-Brandt (…)", "pid-0004-kons");

    /// <summary>The organisations of <see cref="Enterprise"/>, in order.</summary>
    public static readonly IReadOnlyList<string> EnterpriseOrganizationIds = ["org-north-works", "org-harbour & sons"];

    /// <summary>The password of every account that <c>--seed</c> adds.</summary>
    public const string GeneratedPassword = "Seeded-Pass-0";

    /// <summary>The mail address of the <paramref name="index"/>-th account (from 1) that <c>--seed</c> adds.</summary>
    public static string GeneratedEmail(int index) => $"user{index:0000}@seed.example.test";

    public static IReadOnlyList<SeedAccount> All => [Plain, Suspended, Enterprise, LongName];
}
