using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>Asks the AR camera for continuous auto-focus once it has started and again after each resume.</summary>
public class CameraFocusController : Behaviour
{
    public bool mCameraStarted;

    protected override void Start() => ArSession.Current?.Device.RegisterStartedCallback(StartAfterCamera);

    public void StartAfterCamera()
    {
        mCameraStarted = true;
        SetAutofocus();
    }

    public void SetAutofocus()
    {
        var device = ArSession.Current?.Device;
        if (device is not null && device.SetFocusMode(FocusMode.ContinuousAuto)) Log.Info("Autofocus set");
        else Log.Info("this device doesn't support auto focus");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && mCameraStarted) SetAutofocus();
    }
}
