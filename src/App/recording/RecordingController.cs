using Pellam.Engine;

namespace Pellam.App;

/// <summary>Screen recording and photo capture controls.</summary>
public class RecordingController : Behaviour
{
    /// <summary>True from the start of a recording until its thumbnail is shown.</summary>
    public static bool isRecording;

    public virtual void StopRecording()
    {
        Log.Info("StopRecording");
    }
}
