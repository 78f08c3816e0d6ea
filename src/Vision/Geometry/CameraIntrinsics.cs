namespace Pellam.Vision.Geometry;

/// <summary>A pinhole camera without lens distortion, in pixels of a frame of the given size.</summary>
public sealed record CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Square pixels, principal point in the middle, focal length from the horizontal field of view.</summary>
    public static CameraIntrinsics FromHorizontalFieldOfView(int width, int height, double horizontalFovDegrees)
    {
        if (horizontalFovDegrees <= 1 || horizontalFovDegrees >= 179)
        {
            throw new ArgumentOutOfRangeException(nameof(horizontalFovDegrees), "the field of view must lie between 1 and 179 degrees");
        }

        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
    }

    /// <summary>The same camera for frames scaled to another size.</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        double sx = (double)width / Width;
        double sy = (double)height / Height;
        return new CameraIntrinsics(width, height, Fx * sx, Fy * sy, Cx * sx, Cy * sy);
    }
}
