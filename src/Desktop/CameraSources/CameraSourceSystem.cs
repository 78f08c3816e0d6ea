using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Desktop.CameraSources;

/// <summary>Asks the session's camera source for its picture at the start of each frame, before tracking reads it.</summary>
public sealed class CameraSourceSystem : EngineSystem
{
    public override int Order => -300;

    public override void BeforeUpdate()
    {
        if (World.GetSystem<ArSession>()?.Camera is ITickingCameraSource source) source.Tick(World.Time.RealtimeSinceStartup);
    }
}
