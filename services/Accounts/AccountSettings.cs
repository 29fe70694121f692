/*
 * Loads the accounts settings from a given JSON file or from a resource embedded in the assembly,
 * and checks them before handing them out. Both sources pass through the same options and the same
 * Validate step. The Seeded classes are plain shapes for the deserializer; AccountStore.SeedAsync
 * later copies their contents into the database.
 */
using System.Reflection;
using System.Text.Json;

namespace LocalServices.Accounts;

/// <summary>
/// The server's accounts settings file: accepted client ids, the seeded accounts (with the upper-hex Whirlpool of
/// each password, never the password) and their organisations.
/// </summary>
internal sealed class AccountSettings
{
    public List<string> ClientIds { get; set; } = [];
    /// <summary>
    /// Shared by the generated accounts. Validate does not look at it; SeedAsync requires 128
    /// characters only when extra accounts are asked for.
    /// </summary>
    public string GeneratedPasswordWhirlpool { get; set; } = "";
    public List<SeededAccount> Accounts { get; set; } = [];
    public List<SeededOrganization> Organizations { get; set; } = [];

    /// <summary>
    /// Lets the file be edited by hand: "clientIds" matches ClientIds, and comments and trailing
    /// commas are accepted.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads <paramref name="file"/>, or the built-in settings when it is null.</summary>
    public static AccountSettings Load(string? file)
    {
        // Only JSON errors are rewrapped; a file that cannot be opened raises its own exception to
        // the caller.
        try
        {
            if (file != null)
            {
                using var stream = System.IO.File.OpenRead(file);
                return Validate(JsonSerializer.Deserialize<AccountSettings>(stream, Options), file);
            }
            using var builtIn = Assembly.GetExecutingAssembly().GetManifestResourceStream("LocalServices.accounts.json")
                ?? throw new InvalidOperationException("The built-in accounts settings are missing from the build.");
            return Validate(JsonSerializer.Deserialize<AccountSettings>(builtIn, Options), "the built-in accounts settings");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The accounts settings file {file} is not valid JSON: {e.Message}", e);
        }
    }

    private static AccountSettings Validate(AccountSettings? settings, string source)
    {
        // The deserializer returns null when the JSON text is the literal null.
        if (settings == null)
            throw new InvalidOperationException($"{source} holds no settings object.");
        foreach (var account in settings.Accounts)
        {
            // Whirlpool gives 512 bits, that is 64 bytes or 128 hex digits. Either letter case
            // passes, because the store converts to upper case on insert.
            if (string.IsNullOrWhiteSpace(account.Email) || account.PasswordWhirlpool.Length != 128 ||
                !account.PasswordWhirlpool.All(Uri.IsHexDigit))
                throw new InvalidOperationException(
                    $"{source}: account \"{account.Email}\" needs a mail address and a 128-character hexadecimal passwordWhirlpool.");
        }
        return settings;
    }
}

internal sealed class SeededAccount
{
    public string Email { get; set; } = "";
    public string PasswordWhirlpool { get; set; } = "";
    public string PublicId { get; set; } = "";
    public string PublicName { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string LanguageCode { get; set; } = "en";
    public string Location { get; set; } = "";
    public bool Suspended { get; set; }
    /// <summary>
    /// Holds organisation ids, not names; their order here becomes the order in which the account's
    /// organisations are returned.
    /// </summary>
    public List<string> Organizations { get; set; } = [];
}

internal sealed class SeededOrganization
{
    public string OrganizationId { get; set; } = "";
    public string Name { get; set; } = "";
    public List<SeededApp> Apps { get; set; } = [];
}

internal sealed class SeededApp
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
}
