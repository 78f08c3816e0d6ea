namespace Pellam.Platform.AR;

/// <summary>What the cloud recognition component tells the app, always on the main thread.</summary>
public interface ICloudRecoEventHandler
{
    void OnInitialized(TargetFinder targetFinder);

    void OnInitError(CloudInitError initError);

    void OnUpdateError(CloudUpdateError updateError);

    void OnStateChanged(bool scanning);

    void OnNewSearchResult(TargetSearchResult targetSearchResult);
}
