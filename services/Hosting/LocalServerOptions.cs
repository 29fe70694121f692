namespace LocalServices;

/// <summary>How a <see cref="LocalServer"/> starts. The defaults suit tests: an ephemeral port and a temporary data folder.</summary>
public sealed class LocalServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Where <c>dotnet run --project services</c> keeps its data: "AvatarCreatorServices" in the user's data folder
    /// ($XDG_DATA_HOME or ~/.local/share), beside the app's "AvatarCreator" and not in it, so emptying the app's
    /// folder (a new device) leaves the "remote" records where they are.
    /// </summary>
    public static string DefaultDataFolder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify), "AvatarCreatorServices");

    /// <summary>Where the default folder was before it moved out of the app's data folder; moved on first start.</summary>
    internal static string FormerDefaultDataFolder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify), "AvatarCreator", "LocalServices");

    /// <summary>Folder of the database; null makes a temporary folder that is deleted when the server is disposed.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Maps the fault-injection and request-log admin endpoints under "/admin/".</summary>
    public bool TestMode { get; set; }

    /// <summary>Writes one line per request (secrets redacted) to <see cref="Output"/>.</summary>
    public bool Verbose { get; set; }

    /// <summary>Where verbose lines go; the console when null.</summary>
    public TextWriter? Output { get; set; }

    /// <summary>The accounts settings file; the built-in one (see <see cref="Accounts.SeedAccounts"/>) when null.</summary>
    public string? AccountsFile { get; set; }

    /// <summary>Generated accounts to add beside the settings file's (see <see cref="Accounts.SeedAccounts.GeneratedEmail"/>).</summary>
    public int ExtraAccounts { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromDays(1);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How far a sign-in ticket's time stamp may be from the server's clock.</summary>
    public TimeSpan TicketFreshness { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Largest request body accepted, in bytes; larger ones get the contract's error answer.</summary>
    public long MaxBodyBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>How long a telemetry configuration stays valid ("expire_time", seconds).</summary>
    public int TelemetryConfigSeconds { get; set; } = 86400;

    /// <summary>What the older avatar-setting store (no credential but its keys) keeps at most.</summary>
    public AvatarSetting.AvatarSettingLimits AvatarSettingLimits { get; set; } = new();

    /// <summary>The server's clock (tokens, tickets, update times); tests move a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
