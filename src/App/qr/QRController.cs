using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>
/// Leaves the AR scene for the QR scanner and brings the user back to an AR scene started
/// afresh: the application manager goes with the scanner, so the next AR scene builds a new one.
/// </summary>
public class QRController : GenericSingletonClass<QRController>
{
    /// <summary>The AR scene's camera component; switched off so the tracker lets the camera go.</summary>
    public ArCameraBehaviour? beh;
    public bool isScanning;

    /// <summary>Switches the AR camera off and loads the QR scene in place of the AR scene.</summary>
    public void QRScanning()
    {
        if (beh is not null) beh.Enabled = false;
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(beh));
        isScanning = true;
        World.Scenes.LoadScene(SceneNames.QRScanning);
    }

    /// <summary>Removes this singleton and the application manager, then loads the AR scene anew.</summary>
    public void StopScanning()
    {
        isScanning = false;
        // At once, not at the end of the frame: the AR scene built next must not find the old manager.
        if (ApplicationManager.Instance is { } manager) DestroyImmediate(manager.GameObject);
        var world = World;
        DestroyImmediate(GameObject);
        world.Scenes.LoadScene(SceneNames.Main);
    }
}
