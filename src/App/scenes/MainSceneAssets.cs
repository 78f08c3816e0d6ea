using Pellam.Platform.Build;

namespace Pellam.App;

/// <summary>
/// What the AR scene needs from the host beyond the engine: the addresses of the app's own media,
/// which live wherever this installation keeps them, the build's own pages and its scene variants.
/// </summary>
/// <param name="KettleFilm">The film the kettle plays full screen: a file path or URI the video player opens; null when there is none.</param>
/// <param name="BundleStorage">The storage host of the model bundle and its version address (scheme, host, port); null switches the bundle feature off.</param>
/// <param name="Variants">The build's observer-interactive switch and heritage links; none when null.</param>
/// <param name="PresenterShow">The films and sounds of the presenter's staged show; the show stands without media when null.</param>
/// <param name="TutorialClip">The app's tutorial clip: with one the tutorial is a video, without one a still screen.</param>
/// <param name="FigureFilm">The guide's film (its matte beside its colour): with one the figure is the filmed character, without one the drawn figure.</param>
/// <param name="LibraryPage">The build's online trigger library.</param>
/// <param name="CreatePage">The page where a user creates a trigger.</param>
/// <param name="Settings">What the settings screen offers in this build: contacts, pages, the build number.</param>
/// <param name="VersionChecker">The host of the maker's version checker (scheme, host, port); null asks nothing.</param>
/// <param name="StorePage">The app's page in the store, which the update screen opens.</param>
public sealed record MainSceneAssets(
    string? KettleFilm = null,
    string? BundleStorage = null,
    BuildScene? Variants = null,
    StagedShowFiles? PresenterShow = null,
    string? TutorialClip = null,
    string? FigureFilm = null,
    string? LibraryPage = null,
    string? CreatePage = null,
    SettingsSite? Settings = null,
    string? VersionChecker = null,
    string? StorePage = null)
{
    public static MainSceneAssets None { get; } = new();
}
