namespace CommonComponent;

/// <summary>A cached access token; <see cref="expried"/> is the moment (ms since 1970 UTC) after which it counts as expired.</summary>
public record struct AccountToken(string? token, long expried);
