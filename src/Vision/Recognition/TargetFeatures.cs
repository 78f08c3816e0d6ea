namespace Pellam.Vision.Recognition;

/// <summary>
/// The stored description of one trigger: binary ORB descriptors (32 bytes each) and where each
/// lies in the trigger image, in the image's own pixels. Computing these is the slow part of
/// indexing, and it is thread-safe, so callers may extract many in parallel.
/// </summary>
public sealed class TargetFeatures
{
    internal TargetFeatures(int imageWidth, int imageHeight, byte[] descriptors, float[] points)
    {
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        Descriptors = descriptors;
        Points = points;
    }

    public int ImageWidth { get; }

    public int ImageHeight { get; }

    public int Count => Points.Length / 2;

    internal byte[] Descriptors { get; }

    /// <summary>x, y pairs in trigger image pixels.</summary>
    internal float[] Points { get; }
}
