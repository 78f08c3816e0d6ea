using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The recording controls and the scan button they stand in for: which of them shows when a
/// trigger is found, when its layer closes, and after the content reset.
/// </summary>
public sealed class RecordingProcedures : LayerProcedures
{
    public RecordingController? recordingController;
    public RecordingController? recordingControllerMinimized;
    public GameObject? RecordingControls;
    public GameObject? RecordingControlsMinimized;
    public GameObject? ScanButton;

    public RecordingProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    /// <summary>A trigger was found: by the stored choice, the minimized controls replace the scan button, or it just hides.</summary>
    public void Found()
    {
        var controls = Preferences.Current.GetInt(Constants.Is_Recording_Controls_Enabled, 0);
        if (controls == 0) ScanButton?.SetActive(false);
        else if (controls == 1) EnableMinimizedRecordingControls();
    }

    /// <summary>A found trigger showed nothing: the scan button comes back and the message says why.</summary>
    public void NothingToShow(string message)
    {
        DisableMinimizedRecordingControls();
        RecordingControls?.SetActive(false);
        ScanButton?.SetActive(true);
        MessageBox.PumpMessage(message, true);
    }

    public void EnableRecordingControls()
    {
        RecordingControls?.SetActive(true);
        ScanButton?.SetActive(false);
    }

    public void DisableRecordingControls()
    {
        RecordingControls?.SetActive(false);
        ScanButton?.SetActive(true);
    }

    public void EnableMinimizedRecordingControls()
    {
        RecordingControlsMinimized?.SetActive(true);
        RecordingControls?.SetActive(false);
        ScanButton?.SetActive(false);
    }

    public void DisableMinimizedRecordingControls() => RecordingControlsMinimized?.SetActive(false);

    /// <summary>A layer closed: both control bars away, the scan button back.</summary>
    public void Hide()
    {
        DisableRecordingControls();
        DisableMinimizedRecordingControls();
    }

    public override void Reset(ContentReset reset)
    {
        reset.At(13.2, () => RecordingControlsMinimized?.SetActive(false));
        // A running recording ends, the full controls first.
        reset.At(14, () =>
        {
            if (!RecordingController.isRecording) return;
            if (ContentReset.Need(recordingController, nameof(recordingController))) recordingController!.StopRecording();
            if (ContentReset.Need(recordingControllerMinimized, nameof(recordingControllerMinimized))) recordingControllerMinimized!.StopRecording();
        });
        reset.At(16, () => Dispatcher.DisableRecordingControls());
    }
}
