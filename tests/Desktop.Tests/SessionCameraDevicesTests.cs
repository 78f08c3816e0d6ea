/*
 * Runs DeviceCameras on top of an ArSession through SessionCameraDevices, so that an app asking
 * for a device camera gets the session's own. Stepping the world brings the frames: a playing
 * texture is compared with the desk's latest frame after a step, and a session without a camera
 * must list no device.
 */
using Pellam.Desktop.CameraSources;
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Platform.Cameras;

namespace Pellam.Desktop.Tests;

/// <summary>The machine's camera offered as the device camera: whichever camera the AR session has (the desk, a webcam, a film).</summary>
public sealed class SessionCameraDevicesTests
{
    [Fact]
    public void TheSessionsCameraIsTheOneDeviceAndItsPicturesAreTheSessions()
    {
        using var world = new World();
        var desk = new DeskSimulator();
        var session = world.AddSystem(new ArSession { Camera = desk });
        world.AddSystem(new CameraSourceSystem());
        var cameras = world.AddSystem(new DeviceCameras { Backend = new SessionCameraDevices(session) });
        Assert.Equal(new[] { "simulator" }, cameras.Devices);

        // A name that is not in the device list makes Play return false rather than throw.
        Assert.False(new DeviceCameraTexture("webcam 3", 480, 640, 30).Play());
        var texture = new DeviceCameraTexture(cameras.Devices[0], 480, 640, 30);
        Assert.True(texture.Play());
        world.Step(1.0 / 30);
        Assert.True(texture.DidUpdateThisFrame);
        // The expected size is the desk frame's own, not the 480 by 640 asked for.
        Assert.Equal((desk.LatestFrame!.Width, desk.LatestFrame.Height), (texture.Texture.Width, texture.Texture.Height));
        Assert.Equal(desk.LatestFrame.Rgba, texture.Texture.Pixels);
        texture.Stop();
        // Another step is needed here, as the flag speaks of the latest frame only.
        world.Step(1.0 / 30);
        Assert.False(texture.DidUpdateThisFrame);
    }

    [Fact]
    public void WithoutACameraThereIsNoDevice()
    {
        using var world = new World();
        var session = world.AddSystem(new ArSession());
        Assert.Empty(world.AddSystem(new DeviceCameras { Backend = new SessionCameraDevices(session) }).Devices);
    }
}
