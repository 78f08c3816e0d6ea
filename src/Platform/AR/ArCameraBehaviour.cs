using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// The AR camera of a scene: tracked poses are taken relative to it, and its field of view
/// follows the camera picture as the window shows it (the picture covers the screen, cropped),
/// so that content drawn over a trigger sits exactly on it.
/// </summary>
public sealed class ArCameraBehaviour : Behaviour
{
    protected override void OnEnable()
    {
        if (ArSession.Current is { } s) s.ArCamera = Transform;
    }

    protected override void LateUpdate()
    {
        var frame = ArSession.Current?.LatestFrame;
        var camera = GetComponent<Camera>();
        if (frame is null || camera is null) return;
        var screen = World.Screen;
        var i = frame.Intrinsics;
        if (i.Fy <= 0 || frame.Width <= 0) return;
        // Cover scaling: the picture is enlarged until it fills both screen sides.
        var scale = MathF.Max(screen.Width / (float)frame.Width, screen.Height / (float)frame.Height);
        var fov = 2f * MathF.Atan(screen.Height / 2f / (i.Fy * scale)) * 180f / MathF.PI;
        camera.FieldOfView = fov;
    }
}
