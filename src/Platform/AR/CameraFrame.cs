using System.Numerics;

namespace Pellam.Platform.AR;

/// <summary>Pinhole intrinsics of the camera in pixels of its frames.</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy, int Width, int Height)
{
    /// <summary>Intrinsics for a given horizontal field of view, principal point at the centre.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, float horizontalFovDegrees)
    {
        var f = width / 2f / MathF.Tan(horizontalFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width / 2f, height / 2f, width, height);
    }

    /// <summary>Vertical field of view in degrees, for the engine camera that draws over the picture.</summary>
    public float VerticalFovDegrees => 2f * MathF.Atan(Height / 2f / Fy) * 180f / MathF.PI;
}

/// <summary>One camera picture: RGBA bytes, rows from the top, with a sequence number and a time stamp.</summary>
public sealed class CameraFrame
{
    public CameraFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public long Sequence { get; set; }

    /// <summary>
    /// Set by a source that knows this frame's pixels are the previous frame's (a still scene): the
    /// session then leaves the camera texture as it is instead of copying and uploading it again.
    /// </summary>
    public bool PictureUnchanged { get; set; }

    /// <summary>Seconds on the engine's clock when the frame was taken.</summary>
    public double Timestamp { get; set; }

    public CameraIntrinsics Intrinsics { get; set; }

    /// <summary>
    /// Shows the picture in <paramref name="texture"/> (sized to it); false, and nothing copied or
    /// uploaded, when the source said the picture is unchanged and the texture already has its size.
    /// </summary>
    public bool CopyInto(Engine.Texture2D texture)
    {
        if (PictureUnchanged && texture.Width == Width && texture.Height == Height) return false;
        texture.Reinitialize(Width, Height);
        Buffer.BlockCopy(Rgba, 0, texture.Pixels, 0, Math.Min(Rgba.Length, texture.Pixels.Length));
        texture.MarkChanged();
        return true;
    }
}

/// <summary>Where pictures come from: the simulator, a file, a still image or a webcam.</summary>
public interface ICameraSource
{
    string Name { get; }

    /// <summary>True once the source delivers frames.</summary>
    bool IsStarted { get; }

    /// <summary>The newest frame; the same object may be reused by the source, so read it on the main thread only.</summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>Whether the device would accept the focus mode.</summary>
    bool SupportsFocusMode(FocusMode mode);
}

public enum FocusMode
{
    Normal,
    TriggerAuto,
    ContinuousAuto,
    Infinity,
    Macro,
}

/// <summary>A pose of a trigger relative to the camera, in the engine's axes (x right, y up, z forward).</summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation);
