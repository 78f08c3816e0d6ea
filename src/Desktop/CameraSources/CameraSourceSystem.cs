using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// Asks the session's camera source for its picture at the start of each frame, before tracking
/// reads it; not when the session's tracking loop takes the pictures itself.
/// </summary>
public sealed class CameraSourceSystem : EngineSystem
{
    public override int Order => -300;

    public override void BeforeUpdate()
    {
        var session = World.GetSystem<ArSession>();
        if (session?.Loop is null && session?.Camera is ITickingCameraSource source) source.Tick(World.Time.RealtimeSinceStartup);
    }
}
