using Pellam.Platform.Build;

namespace Pellam.App;

/// <summary>
/// What the settings screen knows of its build: the support contacts, the pages it opens, the
/// build number after the release, and who made and who publishes the app (its two information panels).
/// </summary>
/// <param name="SupportNumber">The customer-support phone number of builds without one of their own.</param>
/// <param name="SupportMail">The maker's support address: the report's recipient, or its copy in the qel builds.</param>
/// <param name="PublisherMail">The qel client's publisher address.</param>
/// <param name="InfoMail">The zubvista client's information address.</param>
/// <param name="RegisterPage">Where a customer registers to create AR experiences.</param>
/// <param name="StorePage">The app's page in the store, which sharing the app hands on.</param>
/// <param name="MakerSite">The technology provider's web site.</param>
/// <param name="Publisher">The company that publishes this build.</param>
/// <param name="PublisherSite">The publisher's web pages.</param>
public sealed record SettingsSite(
    string SupportNumber = SettingsController.DefaultNumber,
    string SupportMail = "",
    string? PublisherMail = null,
    string? InfoMail = null,
    string? RegisterPage = null,
    string? StorePage = null,
    string? MakerSite = null,
    string Publisher = "",
    string? PublisherSite = null,
    int BuildCode = 0)
{
    public static SettingsSite None { get; } = new();

    /// <summary>The settings of a build profile; the sites are the origins of its pages.</summary>
    public static SettingsSite From(BuildProfile profile) => new(
        SupportNumber: profile.Support.Number ?? SettingsController.DefaultNumber,
        SupportMail: profile.Support.Mail ?? "",
        PublisherMail: profile.Support.PublisherMail,
        InfoMail: profile.Support.InfoMail,
        RegisterPage: profile.Pages.Register,
        StorePage: profile.Pages.StorePage,
        MakerSite: Origin(profile.Pages.Register),
        Publisher: profile.CompanyName,
        PublisherSite: profile.Pages.TriggerLibrary,
        BuildCode: profile.BuildCode);

    private static string? Origin(string? page) =>
        Uri.TryCreate(page, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) + "/" : null;
}
