namespace Pellam.ContentServer.Accounts;

/// <summary>Settings of the login service inside the content service.</summary>
public sealed record LoginServiceOptions
{
    /// <summary>The sample set's demo account.</summary>
    public string DemoUser { get; init; } = "demo";

    /// <summary>Password the demo account is given at start (a setting, never built in); null seeds no account.</summary>
    public string? DemoPassword { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    public int HashIterations { get; init; } = PasswordHasher.DefaultIterations;

    /// <summary>Clock of token expiry and of the sign-in throttle; the system clock when null.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Shortest password the sign-up page accepts.</summary>
    public int MinPasswordLength { get; init; } = 8;
}
