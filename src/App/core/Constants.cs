namespace Pellam.App;

/// <summary>The few values shared across the app.</summary>
public static class Constants
{
    /// <summary>Name of the delayed call that ends a scan.</summary>
    public static string StopScanning = "DisableTracking";

    /// <summary>Preference key: 1 when the minimized recording controls replace the scan button on a found trigger.</summary>
    public static string Is_Recording_Controls_Enabled = "IsRecordingControlsEnabled";

    /// <summary>Length of one scan in seconds.</summary>
    public static float scanTime = 9.0f;

    /// <summary>Prefixes of the diagnostic log lines.</summary>
    public static class Exceptions
    {
        public static string ReferenceException = "UnassignedReferenceException: ";
        public static string ComponentException = "NullComponentException: ";
        public static string NullException = "NullReferenceException: ";
    }
}
