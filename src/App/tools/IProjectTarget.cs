namespace Pellam.App;

/// <summary>The analytics component's set-up from a sheet.</summary>
public sealed record ProjectAnalytics(
    string AndroidTrackingCode,
    string IOSTrackingCode,
    string OtherTrackingCode,
    string ProductName,
    string BundleIdentifier,
    string BundleVersion,
    int DispatchPeriod,
    int SampleFrequency,
    int SessionTimeout);

/// <summary>What a project sheet is applied to: the build's AR configuration, recognition, analytics and tutorial.</summary>
public interface IProjectTarget
{
    /// <summary>Writes the AR service's own key into its kept configuration and its live one.</summary>
    void SetArServiceKey(string key);

    /// <summary>The cloud-recognition component, when the build has one: its access and secret key.</summary>
    bool HasCloudRecognition { get; }

    void SetCloudRecognitionKeys(string accessKey, string secretKey);

    bool HasAnalytics { get; }

    void SetAnalytics(ProjectAnalytics analytics);

    /// <summary>The tutorial controller, when the build has one: its trigger-library and create-your-own pages.</summary>
    bool HasTutorial { get; }

    void SetTutorialPages(string libraryUrl, string createUrl);
}
