using Pellam.Engine;
using Pellam.Platform.Recording;

namespace Pellam.App;

/// <summary>Asks for the face camera when it starts and switches its capture on, or off when it was running.</summary>
public class FaceCamStarter : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        if (ScreenRecorder.Current is not { } sdk)
        {
            Log.Warning("No screen recorder: the face camera stays off");
            return;
        }
        sdk.RequestFaceCamPermission();
        if (sdk.IsFaceCamCapturing) sdk.StopFaceCamCapture();
        else sdk.StartFaceCamCapture();
    }
}
