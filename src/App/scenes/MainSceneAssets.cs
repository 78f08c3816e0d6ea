namespace Pellam.App;

/// <summary>
/// What the AR scene needs from the host beyond the engine: the addresses of the app's own media,
/// which live wherever this installation keeps them.
/// </summary>
/// <param name="KettleFilm">The film the kettle plays full screen: a file path or URI the video player opens; null when there is none.</param>
/// <param name="BundleStorage">The storage host of the model bundle and its version address (scheme, host, port); null switches the bundle feature off.</param>
public sealed record MainSceneAssets(string? KettleFilm = null, string? BundleStorage = null)
{
    public static MainSceneAssets None { get; } = new();
}
