using System.Text.Json.Serialization;

namespace Pellam.Platform.Build;

/// <summary>
/// What makes one client build different from another: its identity, the addresses of the
/// services it talks to, its support contacts and its pages. Read from <c>builds/NAME.json</c>;
/// secrets (AR service keys, login service keys) are never part of it, they come from settings.
/// </summary>
public sealed record BuildProfile
{
    /// <summary>An address with this value means "the content service started inside the app".</summary>
    public const string Embedded = "embedded";

    /// <summary>The profile's file name without extension; set by the loader.</summary>
    [JsonIgnore]
    public string Name { get; init; } = "";

    public required string ApplicationIdentifier { get; init; }

    public required string ProductName { get; init; }

    public string CompanyName { get; init; } = "";

    /// <summary>Release number shown to users and compared by the version check, e.g. "1.4.2".</summary>
    public required string Version { get; init; }

    /// <summary>Build number shown after the version.</summary>
    public int BuildCode { get; init; }

    /// <summary>The scene the app opens first.</summary>
    public required string FirstScene { get; init; }

    public BuildServices Services { get; init; } = new();

    public BuildSupport Support { get; init; } = new();

    public BuildPages Pages { get; init; } = new();

    public string? AnalyticsTrackingId { get; init; }

    /// <summary>A development build (prepared from its sheet's development column): its settings offer the developer's tools.</summary>
    public bool Development { get; init; }

    /// <summary>Which variants of the AR scene this build shows.</summary>
    public BuildScene Scene { get; init; } = new();

    /// <summary>
    /// A copy whose "embedded" service addresses are replaced by <paramref name="serviceBase"/>
    /// (the address the in-process service listens on, known only once it has started).
    /// </summary>
    public BuildProfile WithEmbeddedService(Uri serviceBase)
    {
        var b = serviceBase.GetLeftPart(UriPartial.Path).TrimEnd('/');
        string? R(string? address) => address == Embedded ? b : address;
        return this with
        {
            Services = Services with
            {
                Content = R(Services.Content),
                BundleStorage = R(Services.BundleStorage),
                VersionChecker = R(Services.VersionChecker),
                Analytics = R(Services.Analytics),
                Login = R(Services.Login),
                AccountSite = R(Services.AccountSite),
            },
        };
    }

    /// <summary>True when any service address asks for the in-process content service.</summary>
    [JsonIgnore]
    public bool UsesEmbeddedService =>
        new[] { Services.Content, Services.BundleStorage, Services.VersionChecker, Services.Analytics, Services.Login, Services.AccountSite }
            .Any(a => a == Embedded);
}

/// <summary>
/// Base addresses of the services a build uses; each is an absolute http(s) address or
/// <see cref="BuildProfile.Embedded"/>. Null means the build has no such service (only the client
/// build signs users in).
/// </summary>
public sealed record BuildServices
{
    /// <summary>Cloud recognition and the media of the triggers.</summary>
    public string? Content { get; init; }

    /// <summary>Host of the model bundle file and its version endpoint.</summary>
    public string? BundleStorage { get; init; }

    /// <summary>Host of the app version checker.</summary>
    public string? VersionChecker { get; init; }

    /// <summary>Collector of the analytics events.</summary>
    public string? Analytics { get; init; }

    /// <summary>The client's login service.</summary>
    public string? Login { get; init; }

    /// <summary>The client's account site (sign-up and password reset pages).</summary>
    public string? AccountSite { get; init; }
}

/// <summary>Who users of the build reach for help.</summary>
public sealed record BuildSupport
{
    /// <summary>Customer-support phone number the build dials.</summary>
    public string? Number { get; init; }

    /// <summary>The maker's support mail address: the issue-report recipient (or the copy recipient in the qel builds).</summary>
    public string? Mail { get; init; }

    /// <summary>The qel client's publisher address, the report recipient of the qel builds.</summary>
    public string? PublisherMail { get; init; }

    /// <summary>The zubvista client's information address, the report recipient of that build.</summary>
    public string? InfoMail { get; init; }
}

/// <summary>Web pages the build opens.</summary>
public sealed record BuildPages
{
    /// <summary>The online library of triggers.</summary>
    public string? TriggerLibrary { get; init; }

    /// <summary>Where a customer registers to create AR experiences (the maker's "/register" page).</summary>
    public string? Register { get; init; }

    /// <summary>The app's store page, opened by the update dialog.</summary>
    public string? StorePage { get; init; }

    /// <summary>The client's shop home page, carried in the account pages' redirect.</summary>
    public string? ShopHome { get; init; }
}

/// <summary>
/// The AR scene's per-build variants: the observer-interactive controls and cards, and the heritage
/// panel with its links (shown beside every layer but the card and the movie listing when any are given).
/// </summary>
public sealed record BuildScene
{
    public bool ObserverInteractive { get; init; }

    public IReadOnlyList<BuildLink> HeritageButtons { get; init; } = Array.Empty<BuildLink>();
}

/// <summary>A labelled web address of the build.</summary>
public sealed record BuildLink(string Label, string Url);
