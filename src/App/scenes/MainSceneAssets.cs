using Pellam.Platform.Build;

namespace Pellam.App;

/// <summary>
/// What the AR scene needs from the host beyond the engine: the addresses of the app's own media,
/// which live wherever this installation keeps them, and the build's scene variants.
/// </summary>
/// <param name="KettleFilm">The film the kettle plays full screen: a file path or URI the video player opens; null when there is none.</param>
/// <param name="BundleStorage">The storage host of the model bundle and its version address (scheme, host, port); null switches the bundle feature off.</param>
/// <param name="Variants">The build's observer-interactive switch and heritage links; none when null.</param>
/// <param name="PresenterShow">The films and sounds of the presenter's staged show; the show stands without media when null.</param>
public sealed record MainSceneAssets(string? KettleFilm = null, string? BundleStorage = null, BuildScene? Variants = null, StagedShowFiles? PresenterShow = null)
{
    public static MainSceneAssets None { get; } = new();
}
